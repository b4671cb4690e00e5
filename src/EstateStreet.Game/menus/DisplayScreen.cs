/*
 * Builds a hidden window of display options and ties its controls to the loop's shared
 * preferences. Build puts the opening row on the settings panel, then stacks three switches and a
 * scale row by index through Switch and ScaleRow. The controls take their starting state from
 * AmountStyle and DisplayPrefs, and their handlers write back to those same objects. The
 * exact-amounts handler stores its own value, while the others pass the settings store to
 * DisplayPrefs. The class holds no mutable state; the handlers capture what they need.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// The settings' display section: a "Display" row on the settings panel opens a panel of its own with the
/// switches for how the game writes and draws things ("Exact amounts"). Each switch is stored and applied at once.
/// </summary>
public static class DisplayScreen
{
    public const string CanvasName = "Display";
    public const int SortOrder = SettingsScreen.SortOrder + 1;
    public const float PanelWidth = 900;
    public const float PanelHeight = 900;
    public const float RowHeight = 120;

    /// <summary>Adds the entry row to <paramref name="settingsPanel"/> at <paramref name="top"/> from its top, and builds the display panel.</summary>
    public static SettingsDialog Build(GameObject settingsPanel, GameServices services, SoundController sound, float top)
    {
        ArgumentNullException.ThrowIfNull(settingsPanel);
        ArgumentNullException.ThrowIfNull(services);
        var loop = settingsPanel.Loop;
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var dialog = canvas.GameObject.AddComponent(new SettingsDialog());

        // Centred at -205 and 390 wide, the row spans -400 to -10 from the panel's middle, so it
        // fills only the left half.
        var entry = UiKit.Button(services, settingsPanel, "Display", "Display", Palette.Accelerate, new Vector2(0.5f, 1), new Vector2(-205, -top), new Vector2(390, RowHeight));
        entry.OnClick.AddListener(() =>
        {
            sound.PlayFX("click");
            dialog.Open();
        });

        var panel = SettingsScreen.BuildWindowPanel(canvas.GameObject, services, sound, dialog, "Display", new Vector2(PanelWidth, PanelHeight), SortOrder);

        var settings = services.Settings;
        var style = AmountStyle.Of(loop, settings);
        var exact = Switch(panel.GameObject, services, "ExactAmounts", "Exact amounts", 0, style.Exact);
        exact.OnValueChanged.AddListener(on =>
        {
            // The style changes before RefreshAmounts, so amounts redrawn by that call can use the
            // new choice. The flag is stored as 1 or 0 and saved on each flip; with no GameManager
            // alive only the redraw is skipped.
            style.Exact = on;
            settings.SetInt(AmountStyle.ExactKey, on ? 1 : 0);
            settings.Save();
            GameManager.Instance?.RefreshAmounts();
            sound.PlayFX("click");
        });

        var prefs = DisplayPrefs.Of(loop, settings, services.Art);
        var contrast = Switch(panel.GameObject, services, "HighContrast", "High contrast", 1, prefs.HighContrast);
        contrast.OnValueChanged.AddListener(on =>
        {
            prefs.SetHighContrast(on, settings);
            sound.PlayFX("click");
        });
        var motion = Switch(panel.GameObject, services, "ReducedMotion", "Reduced motion", 2, prefs.ReducedMotion);
        motion.OnValueChanged.AddListener(on =>
        {
            prefs.SetReducedMotion(on, settings);
            sound.PlayFX("click");
        });
        ScaleRow(panel.GameObject, services, prefs, 3, () => sound.PlayFX("click"));

        // Window has to be set by this point, or the call throws. Hiding it last leaves the
        // finished panel closed until the entry row opens it.
        dialog.Window!.SetActive(false);
        return dialog;
    }

    /// <summary>The "UI scale" row: the caption at the left, one button per offered scale, the chosen one green.</summary>
    internal static void ScaleRow(GameObject panel, GameServices services, DisplayPrefs prefs, int index, Action clicked)
    {
        var row = UiKit.Box(panel, "UiScale", new Vector2(0.5f, 1), new Vector2(0, -160 - (index * (RowHeight + 16))), new Vector2(800, RowHeight));
        UiKit.Fill(row, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 32, receivesEvents: true);
        var label = UiKit.Box(row.GameObject, "Label", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(260, 80));
        UiKit.Label(label, "UI scale", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        const float width = 116;
        var buttons = new List<(int Percent, Image Face)>();
        for (var i = 0; i < DisplayPrefs.Scales.Count; i++)
        {
            // Declared inside the loop so that each button's handler captures its own percentage.
            var percent = DisplayPrefs.Scales[i];
            // Counts back from the right edge: the last button sits at -16, the one before it at
            // -16 - 126 = -142, so adding a scale pushes the earlier ones left.
            var x = -16 - ((DisplayPrefs.Scales.Count - 1 - i) * (width + 10));
            var button = UiKit.Button(services, row.GameObject, $"Scale{percent}", $"{percent}%", Palette.Disabled, new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(width, 96));
            buttons.Add((percent, button.GetComponent<Image>()!));
            button.OnClick.AddListener(() =>
            {
                // SetScale comes before Paint because Paint picks the highlighted button by
                // reading prefs.ScalePercent, not the button clicked.
                prefs.SetScale(percent, services.Settings);
                Paint();
                clicked();
            });
        }

        // Every button is created with the disabled face, so this first pass is what marks the
        // current scale.
        Paint();

        void Paint()
        {
            foreach (var (percent, face) in buttons)
            {
                face.Texture = services.Art.Button((int)width, 96, percent == prefs.ScalePercent ? Palette.Primary : Palette.Disabled);
            }
        }
    }

    /// <summary>A row that flips its switch wherever it is clicked: the caption at the left, the box with its tick at the right.</summary>
    internal static Toggle Switch(GameObject panel, GameServices services, string name, string caption, int index, bool isOn)
    {
        // Rows step down by 120 + 16 = 136: index 0 starts at -160, index 2 at -432. ScaleRow uses
        // the same formula, so an index must not be shared between the two kinds of row.
        var row = UiKit.Box(panel, name, new Vector2(0.5f, 1), new Vector2(0, -160 - (index * (RowHeight + 16))), new Vector2(800, RowHeight));
        UiKit.Fill(row, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 32, receivesEvents: true);
        var label = UiKit.Box(row.GameObject, "Label", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(600, 80));
        UiKit.Label(label, caption, UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);

        var box = UiKit.Box(row.GameObject, "Box", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(96, 96));
        var background = UiKit.Picture(box, services.Art.SwitchBox(96), Palette.Disabled);
        // Side margins of 9 leave 96 - 18 = 78, the width the tick is drawn at; change the box and
        // both must follow.
        var tick = UiKit.Picture(UiKit.Fill(box.GameObject, "Tick", 9, 12, 9, 5), services.Art.Tick(78));
        var toggle = row.GameObject.AddComponent(new Toggle());
        toggle.SetIsOnWithoutNotify(isOn);
        row.GameObject.AddComponent(new ToggleTab { Checkmark = tick, Background = background });
        // The silent set above raises no change event, so the tick is matched to the starting
        // state by hand.
        tick.Enabled = isOn;
        return toggle;
    }
}
