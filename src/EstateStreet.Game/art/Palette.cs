using EstateStreet.Engine;

namespace EstateStreet.Art;

/// <summary>The game's colours, in one place; every screen and picture takes its colours from here.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromHex("#6EC6FF");
    public static readonly Color SkyBottom = Color.FromHex("#BDE8FF");
    public static readonly Color Grass = Color.FromHex("#7CCB5B");
    public static readonly Color Road = Color.FromHex("#4A4F5A");
    public static readonly Color RoadDash = Color.FromHex("#F4D35E");
    public static readonly Color Water = Color.FromHex("#3FA7D6");
    public static readonly Color Panel = Color.FromHex("#FFF8EC");
    public static readonly Color PanelEdge = Color.FromHex("#E8D9C0");
    public static readonly Color Primary = Color.FromHex("#3DBE6A");
    public static readonly Color Upgrade = Color.FromHex("#F5A623");
    public static readonly Color Accelerate = Color.FromHex("#8E6CF0");
    public static readonly Color Disabled = Color.FromHex("#B9B9B9");
    public static readonly Color Coin = Color.FromHex("#FFC83D");
    public static readonly Color Gem = Color.FromHex("#FF5FA2");
    public static readonly Color TextDark = Color.FromHex("#2B2D42");
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");

    /// <summary>The soft shadow under panels, buttons and icons.</summary>
    public static readonly Color Shadow = new(0.169f, 0.176f, 0.259f, 0.25f);

    /// <summary>The top bar's strip behind the counters.</summary>
    public static readonly Color TopBar = Color.FromHex("#2B2D42").WithAlpha(0.35f);
}
