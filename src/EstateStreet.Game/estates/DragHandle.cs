using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// One slot of the street: the target of construct mode, where a click on an empty slot builds the chosen estate
/// (and, in move mode, of dragged estates). Its own picture marks empty slots in construct mode: opaque black over
/// the lot's translucent marker picture, pulsing gently.
/// Lifecycle: built with its floor; Awake takes the slot's picture; the controller enables it only while construct
/// or move mode is on (HouseController.EnableContruct / EnableMove), so outside them it takes no pointer events.
/// Dragging estates between slots plugs in beside the click handler with move mode.
/// </summary>
public sealed class DragHandle : Component, IPointerClickHandler
{
    public const float PulseScale = 0.92f;
    public const float PulseSeconds = 0.6f;

    /// <summary>Darkens an empty slot in construct mode.</summary>
    public static readonly Color ConstructColor = new(0, 0, 0, 1);

    /// <summary>Every other time the slot's own picture is invisible.</summary>
    public static readonly Color HiddenColor = new(0, 0, 0, 0);

    private Tween? _pulse;

    /// <summary>The slot's (row, column) in the slot grid, set when the floors are built.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The slot's own picture: it marks the empty slot in construct mode and receives the pointer.</summary>
    public Image? image { get; private set; }

    /// <summary>The empty-lot picture drawn behind this slot; hidden while an estate stands here.</summary>
    public GameObject? Lot { get; set; }

    /// <summary>The estate standing in this slot, if any (one being destroyed does not count).</summary>
    public House? HouseInSlot
    {
        get
        {
            foreach (var child in GameObject.Children)
            {
                if (!child.IsDestroying && child.GetComponent<House>() is { } house)
                {
                    return house;
                }
            }

            return null;
        }
    }

    /// <summary>Puts <paramref name="child"/> into <paramref name="parent"/> and makes it fill it.</summary>
    public static void SetParentAndResetPosition(GameObject child, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(parent);
        if (child.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>Construct mode's look: an empty slot darkens, pulses and takes clicks; otherwise it is invisible and takes none.</summary>
    public void EnableContruct(bool isEnable)
    {
        if (image is null)
        {
            return;
        }

        _pulse?.Kill();
        _pulse = null;

        // Every placement ends with this call, so it is where the lot learns whether it is built on.
        Lot?.SetActive(HouseInSlot is null);
        var rect = image.RectTransform;
        rect.LocalScale = Vector2.One;
        if (isEnable && HouseInSlot is null)
        {
            image.Color = ConstructColor;
            image.RaycastTarget = true;
            _pulse = rect.TweenScale(PulseScale, PulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(GameObject);
        }
        else
        {
            image.Color = HiddenColor;
            image.RaycastTarget = false;
        }
    }

    /// <summary>Move mode's pointer reception for this slot.</summary>
    public void EnableMove(bool isEnable)
    {
        if (image is not null)
        {
            image.RaycastTarget = isEnable;
        }
    }

    /// <summary>A click on an empty slot builds the estate chosen for construction here and ends construct mode.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var controller = HouseController.Instance;
        if (HouseInSlot is not null || controller is null || controller.houseToBuidingIndex == -1)
        {
            return;
        }

        controller.CreateHouses(Position.X, Position.Y);
        controller.EnableContruct(false, -1);
        Tutorials.Instance?.Tutortial(-1);
        VibrationsManager.TriggerLightImpact();
    }

    /// <inheritdoc/>
    protected override void Awake() => image = GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnDestroy() => _pulse?.Kill();
}
