using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>Puts the move button and its indicator at the lower left of the street, just above the lower menu.</summary>
public static class MoveModeBuilder
{
    public const string ButtonName = "MoveButton";
    public const string IndicatorName = "MoveIndicator";
    public const string IndicatorText = "Move mode: drag an estate";

    public static readonly Vector2 ButtonSize = new(200, 110);
    public static readonly Vector2 IndicatorSize = new(560, 80);
    public const float Margin = 30;

    /// <summary>Builds the button (with the scene's <see cref="MoveMode"/>) and the hidden indicator under <paramref name="root"/>.</summary>
    public static MoveMode Build(GameObject root, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        var indicator = UiKit.Box(root, IndicatorName, Vector2.Zero, new Vector2(Margin, StreetLayout.LowerMenuHeight + Margin + ButtonSize.Y + 16), IndicatorSize);
        UiKit.Fill(indicator, Palette.TextDark.WithAlpha(0.85f), cornerRadius: IndicatorSize.Y / 2);
        var label = UiKit.Fill(indicator.GameObject, "Caption", 24, 0, 24, 0);
        UiKit.Label(label, IndicatorText, UiKit.SmallSize, Palette.TextLight, bold: true).BestFit = true;

        MoveMode? mode = null;
        var button = UiKit.Button(services, root, ButtonName, "Move", Palette.Primary, Vector2.Zero, new Vector2(Margin, StreetLayout.LowerMenuHeight + Margin), ButtonSize, () => mode?.ActiveMoveMode());
        mode = button.GameObject.AddComponent(new MoveMode { Indicator = indicator.GameObject });
        return mode;
    }
}
