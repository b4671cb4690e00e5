using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// The player's display choices besides the amounts: the UI scale, the high-contrast palette and reduced motion.
/// One per game loop, read from the settings on first use; <see cref="Apply"/> puts them into the UI at once.
/// </summary>
public sealed class DisplayPrefs
{
    public const string UiScaleKey = "uiScale";
    public const string HighContrastKey = "highContrast";
    public const string ReducedMotionKey = "reducedMotion";

    /// <summary>The scales offered, in percent.</summary>
    public static IReadOnlyList<int> Scales { get; } = [90, 100, 125, 150];

    /// <summary>Tweens run this share of their time under reduced motion.</summary>
    public const float ReducedTweenShare = 0.4f;

    /// <summary>The UI scale in percent, one of <see cref="Scales"/>.</summary>
    public int ScalePercent { get; private set; } = 100;

    public bool HighContrast { get; private set; }

    /// <summary>True drops screen shakes and flying icons and shortens tweens.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>True when the game on <paramref name="loop"/> asks for reduced motion.</summary>
    public static bool Reduced(EngineLoop loop) => LoopSingletons.Of(loop).Get<DisplayPrefs>()?.ReducedMotion == true;

    /// <summary><paramref name="seconds"/> of a tween on <paramref name="loop"/>, shortened under reduced motion.</summary>
    public static float TweenSeconds(EngineLoop loop, float seconds) => Reduced(loop) ? seconds * ReducedTweenShare : seconds;

    /// <summary>The choices of <paramref name="loop"/>, read from <paramref name="settings"/> and applied on first use.</summary>
    public static DisplayPrefs Of(EngineLoop loop, Settings settings, ArtKit art)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var registry = LoopSingletons.Of(loop);
        if (registry.Get<DisplayPrefs>() is { } prefs)
        {
            return prefs;
        }

        var stored = settings.GetInt(UiScaleKey, 100);
        prefs = new DisplayPrefs(loop, art)
        {
            ScalePercent = Scales.Contains(stored) ? stored : 100,
            HighContrast = settings.GetInt(HighContrastKey) == 1,
            ReducedMotion = settings.GetInt(ReducedMotionKey) == 1,
        };
        registry.Set(prefs);
        prefs.Apply();
        return prefs;
    }

    private readonly EngineLoop _loop;
    private readonly ArtKit _art;

    private DisplayPrefs(EngineLoop loop, ArtKit art)
    {
        _loop = loop;
        _art = art;
    }

    /// <summary>Sets the scale (snapped to the nearest offered one), stores it and applies it.</summary>
    public void SetScale(int percent, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ScalePercent = Scales.MinBy(s => Math.Abs(s - percent));
        settings.SetInt(UiScaleKey, ScalePercent);
        settings.Save();
        Apply();
    }

    public void SetHighContrast(bool on, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        HighContrast = on;
        settings.SetInt(HighContrastKey, on ? 1 : 0);
        settings.Save();
        Apply();
    }

    public void SetReducedMotion(bool on, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ReducedMotion = on;
        settings.SetInt(ReducedMotionKey, on ? 1 : 0);
        settings.Save();
    }

    /// <summary>Puts the scale and the palette into the loop's UI.</summary>
    public void Apply()
    {
        var ui = UiSystem.Of(_loop);
        ui.UiScale = ScalePercent / 100f;
        ui.ColorMap = HighContrast ? Art.HighContrast.Map : null;
        ui.TextureMap = HighContrast ? _art.HighContrastOf : null;
    }
}
