using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// Puts the street's mode controls just above the lower menu: the move button at the lower left with its indicator
/// above it, and, in the same row as the indicator, the placing hint with its Cancel button.
/// </summary>
public static class MoveModeBuilder
{
    public const string ButtonName = "MoveButton";
    public const string IndicatorName = "MoveIndicator";
    public const string IndicatorText = "Move mode: drag an estate";
    public const string PlacingName = "Placing";
    public const string PlacingBarName = "Bar";
    public const string CancelName = "Cancel";
    public const string CancelText = "Cancel";

    public static readonly Vector2 ButtonSize = new(200, 110);
    public static readonly Vector2 IndicatorSize = new(560, 80);
    public const float Margin = 30;
    public static readonly Vector2 CancelSize = new(240, 110);
    public const float Gap = 20;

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
        mode = button.GameObject.AddComponent(new MoveMode
        {
            Indicator = indicator.GameObject,
            Face = services.Art.Button((int)ButtonSize.X, (int)ButtonSize.Y, Palette.Primary),
            OffFace = services.Art.Button((int)ButtonSize.X, (int)ButtonSize.Y, Palette.Disabled),
        });
        BuildPlacingHint(root, services);
        return mode;
    }

    /// <summary>The placing hint: a dark pill saying what is being placed, the Cancel button at its right; hidden until placing.</summary>
    public static PlacingHint BuildPlacingHint(GameObject root, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        var bottom = StreetLayout.LowerMenuHeight + Margin + ButtonSize.Y + 16;
        var holder = UiKit.Fill(root, PlacingName);
        var hint = UiKit.Fill(holder.GameObject, PlacingBarName);
        var pillSize = new Vector2(1080 - (2 * Margin) - Gap - CancelSize.X, CancelSize.Y);
        var pill = UiKit.Box(hint.GameObject, "Pill", Vector2.Zero, new Vector2(Margin, bottom), pillSize);
        UiKit.Fill(pill, Palette.TextDark.WithAlpha(0.85f), cornerRadius: pillSize.Y / 2);
        var label = UiKit.Fill(pill.GameObject, "Caption", 40, 0, 30, 0);
        var caption = UiKit.Label(label, "", UiKit.SmallSize, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        caption.BestFit = true;
        var cancel = UiKit.Button(services, hint.GameObject, CancelName, CancelText, Palette.PanelEdge, Vector2.Zero, new Vector2(Margin + pillSize.X + Gap, bottom), CancelSize);
        hint.GameObject.SetActive(false);

        // Placing lies under every other screen: an open menu or dialog takes the back key first.
        holder.GameObject.AddComponent(new ScreenEntry { IsOpen = () => hint.GameObject.ActiveSelf, Close = PlacingHint.CancelBuild, Layer = -1 });
        return holder.GameObject.AddComponent(new PlacingHint { Hint = hint.GameObject, Caption = caption, Cancel = cancel });
    }
}
