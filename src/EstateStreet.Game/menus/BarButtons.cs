using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.Menus;

/// <summary>
/// Keeps the lower menu bar's shown buttons side by side and centred: a button that shows only from a later level
/// leaves no gap, so the first tutorial's arrow still meets the Estates button at level 1.
/// Lifecycle: added to the lower menu after its buttons; each late update re-places them when the shown set changed.
/// </summary>
public sealed class BarButtons : Component
{
    private int _shown = -1;

    /// <summary>The bar's buttons, in their order.</summary>
    public IReadOnlyList<RectTransform> Buttons { get; set; } = [];

    /// <summary>The gap between two buttons.</summary>
    public float Gap { get; set; }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var shown = 0;
        for (var i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].GameObject.ActiveSelf)
            {
                shown |= 1 << i;
            }
        }

        if (shown == _shown)
        {
            return;
        }

        _shown = shown;
        var count = System.Numerics.BitOperations.PopCount((uint)shown);
        var slot = 0;
        for (var i = 0; i < Buttons.Count; i++)
        {
            if ((shown & (1 << i)) == 0)
            {
                continue;
            }

            var button = Buttons[i];
            var x = (slot - ((count - 1) / 2f)) * (button.SizeDelta.X + Gap);
            button.AnchoredPosition = new Vector2(x, button.AnchoredPosition.Y);
            slot++;
        }
    }
}
