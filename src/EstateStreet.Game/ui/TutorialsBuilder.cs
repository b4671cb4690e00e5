using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.UI;

/// <summary>
/// Builds the first-time hints over the game scene: for each step a bobbing arrow that points at what to tap and a
/// short text bubble beside it. Places are in canvas units, taken from the street's frame.
/// </summary>
public static class TutorialsBuilder
{
    public const string ObjectName = "Tutorials";

    public static readonly Vector2 ArrowSize = new(110, 130);
    public static readonly Vector2 BubbleSize = new(720, 150);

    private const float BobDistance = 18;
    private const float BobSeconds = 0.55f;

    /// <summary>
    /// The hints in step order. Step 1's target, the first estate's button in the opened menu, is placed where the
    /// menu's first row puts it (the menu opens to 1100 units, its tabs on top). Each bubble and arrow stays clear of
    /// the controls it does not point at: step 0's bubble fits between the Move and settings buttons, step 2's lies on the
    /// road under the lots, between them and the placing bar, step 3's arrow
    /// points at the level bar's left end, clear of the booster row, and its bubble sits under the floor button.
    /// </summary>
    public static IReadOnlyList<HintPlace> Hints { get; } =
    [
        new("Tap Estates to build\nyour first estate!", new Vector2(540, StreetLayout.LowerMenuHeight - 55), PointsDown: true, new Vector2(540, 470), Width: 600),
        new("Your first estate is free:\ntap Build!", new Vector2(930, 925), PointsDown: true, new Vector2(620, 1180)),
        new("Now tap an empty lot\nto build it there.", new Vector2(SlotCentreX(0), StreetLayout.LowerMenuHeight + StreetLayout.GroundHeight + 20), PointsDown: false, new Vector2(660, 660)),
        new("Your level bar is full:\ntap to level up!", new Vector2(400, 1920 - StreetLayout.TopBarHeight + 12), PointsDown: false, new Vector2(540, 1250)),
    ];

    /// <summary>Adds the hints as the last child of <paramref name="parent"/> (a full-canvas object), all hidden.</summary>
    public static Tutorials Build(GameObject parent, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var overlay = UiKit.Fill(parent, ObjectName);
        var hints = new List<GameObject>();
        for (var step = 0; step < Hints.Count; step++)
        {
            hints.Add(BuildHint(overlay.GameObject, services, step, Hints[step]));
        }

        return overlay.GameObject.AddComponent(new Tutorials(services.Settings) { tutorials = hints });
    }

    private static GameObject BuildHint(GameObject overlay, GameServices services, int step, HintPlace place)
    {
        var hint = UiKit.Fill(overlay, $"Hint{step}");

        var size = BubbleSize with { X = place.Width };
        var bubble = UiKit.Box(hint.GameObject, "Bubble", Vector2.Zero, place.BubbleCentre - (size / 2), size);
        UiKit.Picture(bubble, services.Art.Panel((int)size.X, (int)size.Y));
        var label = UiKit.Fill(bubble.GameObject, "Text", 30, 16, 30, 12);
        UiKit.Label(label, place.Text, UiKit.RowSize, Palette.TextDark, bold: true);

        // The arrow's tip touches the target; its body lies on the side away from it.
        var corner = place.ArrowTip - new Vector2(ArrowSize.X / 2, place.PointsDown ? 0 : ArrowSize.Y);
        var arrow = UiKit.Box(hint.GameObject, "Arrow", Vector2.Zero, corner, ArrowSize);
        UiKit.Picture(arrow, Arrow(services.Art, place.PointsDown));
        var towards = place.PointsDown ? -BobDistance : BobDistance;
        arrow.TweenMoveY(corner.Y + towards, BobSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    private static float SlotCentreX(int column) => StreetLayout.SlotGap + (column * (StreetLayout.SlotSize + StreetLayout.SlotGap)) + (StreetLayout.SlotSize / 2);

    private static Texture Arrow(ArtKit art, bool pointsDown)
    {
        var (w, h) = ((int)ArrowSize.X, (int)ArrowSize.Y);
        return art.Get($"ui/hint-arrow-{(pointsDown ? "down" : "up")}-{w}x{h}", w, h, (canvas, width, height) => DrawArrow(canvas, width, height, pointsDown));
    }

    // A fat gold arrow with a dark rim and the soft shadow every picture has; drawn pointing down, flipped for up.
    private static void DrawArrow(SKCanvas canvas, int w, int h, bool pointsDown)
    {
        if (!pointsDown)
        {
            canvas.Scale(1, -1, 0, h / 2f);
        }

        var rim = Math.Max(4f, w / 18f);
        using var path = new SKPath();
        var shaft = w * 0.22f;
        var headTop = h * 0.48f;
        path.MoveTo((w / 2f) - shaft, rim);
        path.LineTo((w / 2f) + shaft, rim);
        path.LineTo((w / 2f) + shaft, headTop);
        path.LineTo(w - rim, headTop);
        path.LineTo(w / 2f, h - (rim * 2));
        path.LineTo(rim, headTop);
        path.LineTo((w / 2f) - shaft, headTop);
        path.Close();

        using var paint = new SKPaint { IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };
        canvas.Save();
        canvas.Translate(0, rim);
        paint.Color = Pictures.Sk(Palette.Shadow);
        canvas.DrawPath(path, paint);
        canvas.Restore();
        paint.Color = Pictures.Sk(Palette.Coin);
        canvas.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = rim;
        paint.Color = Pictures.Sk(Palette.TextDark);
        canvas.DrawPath(path, paint);
    }

    /// <summary>Where one step's hint goes.</summary>
    /// <param name="Text">the bubble's text</param>
    /// <param name="ArrowTip">the canvas point the arrow touches</param>
    /// <param name="PointsDown">true when the target lies below the arrow</param>
    /// <param name="BubbleCentre">the canvas point the bubble is centred on</param>
    /// <param name="Width">the bubble's width</param>
    public sealed record HintPlace(string Text, Vector2 ArrowTip, bool PointsDown, Vector2 BubbleCentre, float Width = 720);
}
