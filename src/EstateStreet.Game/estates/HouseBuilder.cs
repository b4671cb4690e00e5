/*
 * Assembles the object tree shown for one estate in a street slot and hands its pieces to a House
 * component. Create returns a Prefab whose callback, Build, lays out the picture, glint, income
 * label and construction overlay, with the small helpers making the parts that need more set-up.
 * The label and the overlay start inactive. House is added last because its initialiser takes
 * references to the finished pieces, and only then are the two buttons wired to it.
 * HouseController instantiates the template in a slot and then calls UpdateData on its House.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// The estate template: the picture that takes taps with its glint, the hidden income label whose copies float up,
/// and the construction overlay (scaffolding, progress bar, speed-up button for a video).
/// </summary>
public static class HouseBuilder
{
    public const float GlintSize = 48;
    public const float ProgressWidth = 200;
    public const float ProgressHeight = 26;
    public static readonly Vector2 SpeedUpSize = new(228, 76);

    /// <summary>The template placed into a slot for each estate; it fills the slot.</summary>
    public static Prefab Create(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // Made outside the callback, so the estates built from one template share this prefab
        // instead of each creating its own.
        var floating = FloatingLabel();
        return new Prefab("House", obj => Build(obj, services, floating));
    }

    private static void Build(GameObject obj, GameServices services, Prefab floating)
    {
        var size = (int)StreetLayout.SlotSize;
        var root = obj.AddComponent(new RectTransform());
        // Anchors at opposite corners with a zero SizeDelta make the rectangle exactly the size of
        // its parent, so the estate follows the slot's size.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;

        var gfxRect = UiKit.Fill(obj, "GFX");
        var gfx = UiKit.Picture(gfxRect, null, receivesEvents: true);
        gfx.PreserveAspect = true;
        var tap = gfxRect.GameObject.AddComponent(new Button { TargetGraphic = gfx });

        var glint = UiKit.Box(obj, "FxEarn", Vector2.One, new Vector2(-18, -14), new Vector2(GlintSize, GlintSize));
        UiKit.Picture(glint, EstateArt.Glint(services.Art, (int)GlintSize));
        // This scale is the low end of the pulse: the tween goes from 0.6 to 1.1 in 0.9 s and back
        // again, and -1 repeats it without end.
        glint.LocalScale = new Vector2(0.6f);
        glint.TweenScale(1.1f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(glint.GameObject);

        var labelRect = UiKit.Box(obj, "TextEarn", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(size, 60));
        var label = EarnLabel(labelRect);
        labelRect.GameObject.SetActive(false);

        var overlay = UiKit.Fill(obj, "AccBuidling");
        UiKit.Picture(UiKit.Fill(overlay.GameObject, "Scaffolding"), services.Art.Scaffolding());
        BuildProgress(overlay.GameObject);
        // The offset is 14 for the bar's own offset, 26 for its height and 2 for a gap, so 42
        // above the overlay's bottom edge. With the pivot at its bottom, the label's 40 units of
        // height extend upwards, clear of the bar.
        var timeLeft = UiKit.Box(overlay.GameObject, "TimeLeft", new Vector2(0.5f, 0), new Vector2(0, 14 + ProgressHeight + 2), new Vector2(ProgressWidth, 40));
        timeLeft.Pivot = new Vector2(0.5f, 0);
        var timeLabel = UiKit.Label(timeLeft, "", UiKit.SmallSize, Palette.TextLight, bold: true, outline: true);
        timeLabel.OutlineWidth = 4;
        var speedUp = BuildSpeedUp(overlay.GameObject, services);
        overlay.GameObject.SetActive(false);

        var house = obj.AddComponent(new House
        {
            GFX = gfx,
            fxEarn = glint.GameObject,
            textEarn = label,
            AccBuidling = overlay.GameObject,
            BuildTimeLeft = timeLabel,
            FloatingEarn = floating,
        });
        // The lambda captures the House, so this has to come after it is created, although the
        // button itself was added with the picture.
        tap.OnClick.AddListener(() => house.OnClick(true));
        speedUp.OnClick.AddListener(house.Acceleration);
    }

    /// <summary>The floating "+N" outline, thick enough to read on the brick and the green walls as it fades.</summary>
    public const float EarnOutline = 5;

    /// <summary>
    /// Used for both the hidden label and the floating copies, which keeps their font size, colour
    /// and outline the same.
    /// </summary>
    private static Text EarnLabel(RectTransform rect)
    {
        var label = UiKit.Label(rect, "+0", UiKit.RowSize + 4, Palette.Coin, bold: true, outline: true);
        label.OutlineWidth = EarnOutline;
        return label;
    }

    // Copies of the income label float up from where it sits; the copy takes the label's place when it is made.
    private static Prefab FloatingLabel() => new("EarnFloat", obj => EarnLabel(obj.AddComponent(new RectTransform())));

    private static Slider BuildProgress(GameObject overlay)
    {
        var track = UiKit.Box(overlay, "Progress", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(ProgressWidth, ProgressHeight));
        UiKit.Fill(track, Palette.TextDark.WithAlpha(0.6f), cornerRadius: ProgressHeight / 2);
        var area = UiKit.Fill(track.GameObject, "FillArea", 4, 4, 4, 4);
        var fill = UiKit.Fill(area.GameObject, "Fill");
        // The fill area is inset by 4 on each side, leaving 26 - 8 = 18 of height; a radius of 9
        // is half of that, so the fill's ends are rounded like the track's.
        UiKit.Fill(fill, Palette.Coin, cornerRadius: (ProgressHeight - 8) / 2);
        // Not interactable, so the player cannot drag the progress; the bar starts full at 1.
        return track.GameObject.AddComponent(new Slider { FillRect = fill, Interactable = false, Value = 1 });
    }

    private static Button BuildSpeedUp(GameObject overlay, GameServices services)
    {
        var rect = UiKit.Box(overlay, "Accelerate", new Vector2(0.5f, 0.5f), new Vector2(0, 26), SpeedUpSize);
        var picture = UiKit.Picture(rect, services.Art.Button((int)SpeedUpSize.X, (int)SpeedUpSize.Y, Palette.Accelerate), receivesEvents: true);
        var button = rect.GameObject.AddComponent(new Button { TargetGraphic = picture });
        var icon = UiKit.Box(rect.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(10, 4), new Vector2(44, 44));
        UiKit.Picture(icon, EstateArt.VideoIcon(services.Art, 44));
        var caption = UiKit.Fill(rect.GameObject, "Caption", 52, 8, 4, 0);
        UiKit.Label(caption, "Speed up", 32, Palette.TextLight, bold: true, outline: true);
        return button;
    }
}
