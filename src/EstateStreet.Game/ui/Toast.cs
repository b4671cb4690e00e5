using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// The in-game toast: a short message that pops up, stays a moment and goes away.
/// Lifecycle: built hidden with the game scene; each <see cref="Show"/> activates it and plays its own pop-in,
/// pause and hide sequence; destroyed with the scene (which ends any sequence still playing).
/// </summary>
public sealed class Toast : Component
{
    public const float PopSeconds = 0.2f;
    public const float HoldSeconds = 1.5f;

    /// <summary>Widest the pill gets, in canvas units; longer texts wrap inside it.</summary>
    public const float MaxWidth = 960;

    public const float MinHeight = 120;

    /// <summary>Room between the pill's edge and its label, left and right.</summary>
    public const float PaddingX = 56;

    /// <summary>Room between the pill's edge and its label, top and bottom.</summary>
    public const float PaddingY = 30;

    /// <summary>Room kept between the pill and the front-most screen's panel.</summary>
    public const float PanelClearance = 30;

    /// <summary>The message label.</summary>
    public Text? text { get; set; }

    private RectTransform Rect => GetComponent<RectTransform>() ?? throw new InvalidOperationException("A toast needs a rect transform.");

    /// <summary>Shows <paramref name="content"/>; <paramref name="callback"/> runs when this showing has gone.</summary>
    public void Show(string content, Action? callback = null)
    {
        GameObject.SetActive(true);
        if (text is not null)
        {
            text.Content = content;
            FitToText(text);
        }

        var rect = Rect;
        rect.LocalScale = Vector2.Zero;
        KeepClear();

        // A second toast does not stop the first one's sequence: that one still hides the object when it ends,
        // as players of the phone version are used to.
        Sequence.Create(Loop)
            .Append(rect.TweenScale(1f, PopSeconds).SetEase(Ease.InBack))
            .AppendInterval(HoldSeconds)
            .AppendCallback(() =>
            {
                GameObject.SetActive(false);
                callback?.Invoke();
            })
            .SetTarget(this);
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => KeepClear();

    // A third of the way up, unless the front-most screen's panel is there: then under the panel where there is room,
    // otherwise over it, so that the toast never covers the buttons it may be about ("Ads are not ready!" over x2).
    private void KeepClear()
    {
        var rect = Rect;
        var height = rect.Parent?.Size.Y ?? 1920;
        var home = height / 3;
        var y = home;
        if (ScreenStack.Instance?.Front?.PanelRect is { } panel)
        {
            var half = rect.Size.Y / 2;
            var pill = new Rect(rect.WorldPosition.X - (rect.Size.X / 2), home - half, rect.Size.X, rect.Size.Y);
            if (pill.Overlaps(new Rect(panel.X, panel.Y - PanelClearance, panel.Width, panel.Height + (2 * PanelClearance))))
            {
                var below = panel.Y - PanelClearance - half;
                y = below - half >= PanelClearance ? below : panel.YMax + PanelClearance + half;
            }
        }

        rect.AnchoredPosition = rect.AnchoredPosition with { Y = y - home };
    }

    // The pill hugs short messages and wraps long ones; the label fills it less the padding.
    private void FitToText(Text label)
    {
        var rect = Rect;
        var width = Math.Min(label.PreferredWidth + (2 * PaddingX), MaxWidth);

        // The label's height depends on the width it wraps in, so the width goes first.
        rect.SizeDelta = rect.SizeDelta with { X = width };
        var height = Math.Max(label.PreferredHeight + (2 * PaddingY), MinHeight);
        rect.SizeDelta = new Vector2(width, height);
        if (GetComponent<Image>() is { } pill)
        {
            pill.CornerRadius = Math.Min(height / 2, MinHeight / 2);
        }
    }
}
