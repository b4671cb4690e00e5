using EstateStreet.Engine;

namespace EstateStreet.Art;

/// <summary>
/// The high-contrast variant of the palette: black text on white panels and action colours dark enough for white
/// captions. Applied at draw time through the UI's colour and texture swaps, so every screen changes at once.
/// </summary>
public static class HighContrast
{
    public static readonly Color TextDark = Color.FromHex("#000000");
    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color PanelEdge = Color.FromHex("#D0D0D0");
    public static readonly Color Primary = Color.FromHex("#1E6B38");
    public static readonly Color Upgrade = Color.FromHex("#8A4B00");
    public static readonly Color Accelerate = Color.FromHex("#4B2A9E");
    public static readonly Color Disabled = Color.FromHex("#595959");
    public static readonly Color Gem = Color.FromHex("#A3124F");

    private static readonly Dictionary<uint, Color> Swaps = new()
    {
        [Key(Palette.TextDark)] = TextDark,
        [Key(Palette.Panel)] = Panel,
        [Key(Palette.PanelEdge)] = PanelEdge,
        [Key(Palette.Primary)] = Primary,
        [Key(Palette.Upgrade)] = Upgrade,
        [Key(Palette.Accelerate)] = Accelerate,
        [Key(Palette.Disabled)] = Disabled,
        [Key(Palette.Gem)] = Gem,
    };

    /// <summary>Every text colour with the background it is drawn on, as the game pairs them (captions on buttons, text on panels).</summary>
    public static IReadOnlyList<(string Name, Color Text, Color Background)> TextPairs { get; } =
    [
        ("text on panel", Map(Palette.TextDark), Map(Palette.Panel)),
        ("text on row", Map(Palette.TextDark), Blend(Map(Palette.PanelEdge.WithAlpha(0.45f)), Map(Palette.Panel))),
        ("caption on build", Map(Palette.TextLight), Map(Palette.Primary)),
        ("caption on upgrade", Map(Palette.TextLight), Map(Palette.Upgrade)),
        ("caption on accelerate", Map(Palette.TextLight), Map(Palette.Accelerate)),
        ("caption on disabled", Map(Palette.TextLight), Map(Palette.Disabled)),
        ("caption on gem", Map(Palette.TextLight), Map(Palette.Gem)),
        ("counter on top bar over the sky", Map(Palette.TextLight), Blend(Map(Palette.TopBar), Palette.SkyTop)),
        ("toast text on its pill", Map(Palette.TextLight), Blend(Map(Palette.TextDark.WithAlpha(0.9f)), Palette.SkyBottom)),
    ];

    /// <summary>The high-contrast colour for <paramref name="color"/>: a palette colour's variant (a translucent dark as if laid twice), others as they are.</summary>
    public static Color Map(Color color)
    {
        if (!Swaps.TryGetValue(Key(color), out var swap))
        {
            return color;
        }

        var alpha = swap == TextDark ? 1 - ((1 - color.A) * (1 - color.A)) : color.A;
        return swap.WithAlpha(alpha);
    }

    /// <summary>The WCAG contrast ratio of two opaque colours (1 to 21).</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="top"/> laid over the opaque <paramref name="under"/> by its alpha.</summary>
    public static Color Blend(Color top, Color under) =>
        new(under.R + ((top.R - under.R) * top.A), under.G + ((top.G - under.G) * top.A), under.B + ((top.B - under.B) * top.A), 1);

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    private static uint Key(Color c) => ((uint)Math.Round(c.R * 255) << 16) | ((uint)Math.Round(c.G * 255) << 8) | (uint)Math.Round(c.B * 255);
}
