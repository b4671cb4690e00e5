using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;
using SkiaSharp;

namespace EstateStreet.Levels;

/// <summary>
/// Builds the level bar's slider, level-up and "Max" buttons inside the top bar's "LevelBar", the floor-unlock
/// button above the street's floors, and the <see cref="LevelProgression"/> that drives them.
/// </summary>
public static class LevelProgressionBuilder
{
    public const string FloorButtonName = "requireForNextLevel";
    public const float FloorButtonMargin = 30;
    public const float LockSize = 44;
    public static readonly Vector2 FloorButtonSize = new(480, 190);

    /// <summary>Adds the level progression for <paramref name="manager"/>, which is not yet awake; <paramref name="canvas"/> holds "TopBar" and "Street".</summary>
    public static LevelProgression Build(GameObject canvas, GameServices services, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var bar = canvas.FindPath("TopBar/LevelBar") ?? throw new InvalidOperationException("the top bar has no \"LevelBar\"");
        var size = bar.GetComponent<RectTransform>()!.SizeDelta;
        var levels = new LevelProgression(manager, services.Settings, services.Analytics, services.Application);
        BuildBar(bar, services, levels, size);

        if (canvas.FindPath("Street/Content") is { } street)
        {
            manager.requireForNextLevel = BuildFloorButton(street, services, levels);
        }

        manager.LevelProcess = bar;
        return bar.AddComponent(levels);
    }

    private static void BuildBar(GameObject bar, GameServices services, LevelProgression levels, Vector2 size)
    {
        var track = UiKit.Fill(bar, "Slider");
        UiKit.Fill(track, Palette.TextDark.WithAlpha(0.5f), cornerRadius: 20);
        var fill = UiKit.Fill(track.GameObject, "Fill", 6, 6, 6, 6);
        var fillImage = UiKit.Fill(fill, Palette.Coin, cornerRadius: 14);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;

        // Progress is earned, never dragged.
        var slider = track.GameObject.AddComponent(new Slider { MinValue = 0, MaxValue = 1, Interactable = false });
        slider.OnValueChanged.AddListener(v => fillImage.FillAmount = v);
        levels.Slider = slider;

        var height = size.Y + 40;
        var levelUp = UiKit.Box(bar, "LevelUp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, height));
        UiKit.Picture(levelUp, services.Art.Button((int)size.X, (int)height, Palette.Primary), receivesEvents: true);
        levels.LevelUp = levelUp.GameObject.AddComponent(new Button());

        // The gem hints at the bonus; it goes after the first level-up, once the player knows.
        var icon = UiKit.Box(levelUp.GameObject, "Image", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(height - 20, height - 20));
        levels.LevelUpImage = UiKit.Picture(icon, services.Art.Gem((int)height - 20));
        var caption = UiKit.Fill(levelUp.GameObject, "Text");
        levels.LevelUpText = UiKit.Label(caption, "Level UP", UiKit.RowSize, Palette.TextLight, bold: true, outline: true);

        // Left shown: the manager's first redraw hides what does not apply. Hidden here, the buttons would miss
        // their wake-up in the scene's build pass and never take a click.
        var max = UiKit.Button(services, bar, "Max", "Max", Palette.Upgrade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, height));
        levels.Max = max.GameObject;
    }

    private static GameObject BuildFloorButton(GameObject street, GameServices services, LevelProgression levels)
    {
        // Placed on the top floor's roof by the progression whenever it redraws; on its left half, since the booster
        // row holds the right of the sky.
        var root = UiKit.Box(street, FloorButtonName, Vector2.Zero, new Vector2(FloorButtonMargin, StreetLayout.GroundHeight), FloorButtonSize);
        root.Pivot = Vector2.Zero;
        var button = UiKit.Fill(root.GameObject, "RequireLevel");
        var open = services.Art.Button((int)FloorButtonSize.X, (int)FloorButtonSize.Y, Palette.Upgrade);
        levels.FloorFace = UiKit.Picture(button, open, receivesEvents: true);
        levels.UnlockFace = open;
        levels.LockedFace = services.Art.Button((int)FloorButtonSize.X, (int)FloorButtonSize.Y, Palette.Disabled);
        levels.RequireLevel = button.GameObject.AddComponent(new Button());

        var title = UiKit.Fill(button.GameObject, "Title", 20, 70, 20, 10);
        levels.Title = UiKit.Label(title, LevelProgression.RequireLevelTitle, UiKit.RowSize, Palette.TextLight, bold: true, outline: true);
        levels.Title.BestFit = true;

        var level = UiKit.Box(button.GameObject, "Level", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 60));
        level.Pivot = new Vector2(0.5f, 0);
        UiKit.Fill(level, Palette.TextDark.WithAlpha(0.5f), cornerRadius: 20);
        var padlock = UiKit.Box(level.GameObject, "Lock", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(LockSize, LockSize));
        UiKit.Picture(padlock, Padlock(services.Art));
        var badge = UiKit.Fill(level.GameObject, "Value", LockSize, 0, 0, 0);
        levels.LevelText = UiKit.Label(badge, "", UiKit.RowSize, Palette.TextLight, bold: true);
        levels.Level = level.GameObject;
        return root.GameObject;
    }

    // A small white padlock: the floor waits for a level, nothing to press yet.
    private static Texture Padlock(ArtKit art) => art.Get($"ui/padlock-{(int)LockSize}", (int)LockSize, (int)LockSize, (canvas, w, h) =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.12f };
        canvas.DrawArc(new SKRect(w * 0.28f, h * 0.1f, w * 0.72f, h * 0.6f), 180, 180, false, paint);
        canvas.DrawLine(w * 0.28f, h * 0.35f, w * 0.28f, h * 0.48f, paint);
        canvas.DrawLine(w * 0.72f, h * 0.35f, w * 0.72f, h * 0.48f, paint);
        paint.Style = SKPaintStyle.Fill;
        canvas.DrawRoundRect(new SKRect(w * 0.16f, h * 0.44f, w * 0.84f, h * 0.92f), w * 0.1f, w * 0.1f, paint);
        paint.Color = Pictures.Sk(Palette.Disabled).WithAlpha(255);
        canvas.DrawCircle(w * 0.5f, h * 0.66f, w * 0.08f, paint);
    });
}
