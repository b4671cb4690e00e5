using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// Builds the game scene's sound and vibration and the settings screen: the sound controller with its music
/// player and effect sounds, the vibrations manager on the haptics stand-in, the round gear button above the lower
/// menu, and the settings dialog with its three switches (music, sound effects, vibration) on a canvas of its own.
/// </summary>
public static class SettingsScreen
{
    public const string CanvasName = "Settings";
    public const int SortOrder = 20;
    public const float ButtonSize = 130;
    public const float PanelWidth = 900;
    public const float PanelHeight = 1050;
    public const float RowHeight = 150;

    /// <summary>
    /// Builds everything under the game scene's canvas object; the gear button sits <paramref name="aboveBottom"/> up
    /// from the bottom at the right. <paramref name="invite"/>, when given, opens the invitation screen from the dialog.
    /// </summary>
    public static SettingsDialog Build(GameObject gameRoot, GameServices services, float aboveBottom, Action? invite = null)
    {
        ArgumentNullException.ThrowIfNull(gameRoot);
        ArgumentNullException.ThrowIfNull(services);
        var loop = gameRoot.Loop;
        var sound = BuildSound(gameRoot, services);
        BuildVibration(gameRoot, loop);

        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var dialog = canvas.GameObject.AddComponent(new SettingsDialog());
        BuildWindow(canvas.GameObject, services, sound, dialog);
        if (invite is not null && dialog.Panel is { } panel)
        {
            UiKit.Button(services, panel.GameObject, "Invite", "Invite friends", Palette.Accelerate, new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(440, 110), () =>
            {
                sound.PlayFX("click");
                dialog.Close();
                invite();
            });
        }

        var gear = UiKit.Box(gameRoot, "SettingsButton", new Vector2(1, 0), new Vector2(-30, aboveBottom + 30), new Vector2(ButtonSize, ButtonSize));
        UiKit.Picture(gear, services.Art.GearButton((int)ButtonSize), receivesEvents: true);
        gear.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            sound.PlayFX("click");
            dialog.Open();
        });
        return dialog;
    }

    private static SoundController BuildSound(GameObject gameRoot, GameServices services)
    {
        var kit = services.Sounds();
        var obj = new GameObject("SoundController", gameRoot);
        obj.AddComponent(new AudioSource { Clip = kit.Music, IsLooping = true });
        var sound = obj.AddComponent(new SoundController(services.Settings));

        // Slots are fixed by the effect names; slot 5 has no name.
        sound.audioClips = [kit.Click, kit.Knock, kit.LevelUp, kit.CashRegister, kit.Upgrade, null, kit.Success, kit.Fanfare, kit.Whoosh];
        return sound;
    }

    private static void BuildVibration(GameObject gameRoot, EngineLoop loop)
    {
        var haptics = new LoggedHaptics(loop.Log);
        var obj = new GameObject("VibrationsManager", gameRoot);
        obj.AddComponent(new VibrationsManager(haptics));
        if (gameRoot.Find("Street")?.GetComponent<RectTransform>() is { } street)
        {
            obj.AddComponent(new ScreenNudge(haptics, street));
        }
    }

    private static void BuildWindow(GameObject root, GameServices services, SoundController sound, SettingsDialog dialog)
    {
        var panel = BuildWindowPanel(root, services, sound, dialog, "Settings", new Vector2(PanelWidth, PanelHeight), SortOrder);

        var music = Row(panel.GameObject, services, "Music", "Music", SettingIcon.Music, 0);
        var effects = Row(panel.GameObject, services, "Effects", "Sound effects", SettingIcon.Effects, 1);
        var vibration = Row(panel.GameObject, services, "Vibration", "Vibration", SettingIcon.Vibration, 2);
        effects.OnValueChanged.AddListener(sound.ChangeFXSetting);
        music.OnValueChanged.AddListener(sound.ChangeMusicSetting);
        vibration.OnValueChanged.AddListener(sound.ChangeVibrateSetting);
        sound.toggles = [effects, music, vibration];
        foreach (var toggle in sound.toggles)
        {
            // After the change itself: switching effects off is silent, switching them on clicks.
            toggle!.OnValueChanged.AddListener(_ =>
            {
                if (dialog.IsOpen)
                {
                    sound.PlayFX("click");
                }
            });
        }

        DisplayScreen.Build(panel.GameObject, services, sound, 170 + (3 * (RowHeight + 20)));
        StatisticsScreen.Build(panel.GameObject, services, sound, 170 + (3 * (RowHeight + 20)));

        var version = UiKit.Box(panel.GameObject, "Version", new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(700, 50));
        UiKit.Label(version, $"Version {services.Application.Version}", UiKit.SmallSize, Palette.TextDark.WithAlpha(0.55f));

        EstateStreet.Saves.SavesWindow.Build(panel.GameObject, services, () => sound.PlayFX("click"));

        dialog.Window!.SetActive(false);
    }

    /// <summary>
    /// A settings-style window on <paramref name="root"/>: the dim, a centred panel of <paramref name="size"/> with its
    /// title and close cross. The dialog gets its window, panel and dim, and the back key closes it while it is the
    /// front-most screen (<paramref name="layer"/> is its canvas order). Returns the panel for the window's content.
    /// </summary>
    public static RectTransform BuildWindowPanel(GameObject root, GameServices services, SoundController sound, SettingsDialog dialog, string title, Vector2 size, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(sound);
        ArgumentNullException.ThrowIfNull(dialog);
        var window = UiKit.Fill(root, "Window");
        var dim = UiKit.Fill(UiKit.Fill(window.GameObject, "Dim"), Palette.TextDark.WithAlpha(SettingsDialog.DimAlpha), receivesEvents: true);

        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Picture(panel, services.Art.Panel((int)size.X, (int)size.Y), receivesEvents: true);
        var caption = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(640, 80));
        UiKit.Label(caption, title, UiKit.TitleSize, Palette.TextDark, bold: true);

        var close = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-24, -24), new Vector2(110, 110));
        UiKit.Picture(close, services.Art.CloseButton(110), receivesEvents: true);
        close.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            sound.PlayFX("click");
            dialog.Close();
        });

        dialog.Window = window.GameObject;
        dialog.Panel = panel;
        dialog.Dim = dim;
        root.AddComponent(new ScreenEntry { IsOpen = () => dialog.IsOpen, Close = dialog.Close, Layer = layer, Panel = panel });
        return panel;
    }

    /// <summary>A row that flips its switch wherever it is clicked: icon, label, and the box with its tick at the right.</summary>
    private static Toggle Row(GameObject panel, GameServices services, string name, string caption, SettingIcon icon, int index)
    {
        var row = UiKit.Box(panel, name, new Vector2(0.5f, 1), new Vector2(0, -170 - (index * (RowHeight + 20))), new Vector2(800, RowHeight));
        UiKit.Fill(row, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 32, receivesEvents: true);

        var iconRect = UiKit.Box(row.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110));
        UiKit.Picture(iconRect, services.Art.RowIcon(icon, 110));
        var label = UiKit.Box(row.GameObject, "Label", new Vector2(0, 0.5f), new Vector2(156, 0), new Vector2(460, 80));
        UiKit.Label(label, caption, UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);

        var box = UiKit.Box(row.GameObject, "Box", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(110, 110));
        var background = UiKit.Picture(box, services.Art.SwitchBox(110), Palette.Disabled);
        var tick = UiKit.Picture(UiKit.Fill(box.GameObject, "Tick", 10, 14, 10, 6), services.Art.Tick(90));

        var toggle = row.GameObject.AddComponent(new Toggle());
        row.GameObject.AddComponent(new ToggleTab { Checkmark = tick, Background = background });
        tick.Enabled = false;
        return toggle;
    }
}
