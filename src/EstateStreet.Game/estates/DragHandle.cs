using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// One slot of the street: the target of construct mode, where a click on an empty slot builds the chosen estate
/// (and, in move mode, of dragged estates). Its own picture marks empty slots in construct mode: opaque black over
/// the lot's translucent marker picture, pulsing gently.
/// Lifecycle: built with its floor; Awake takes the slot's picture; the controller enables it only while construct
/// or move mode is on (HouseController.EnableContruct / EnableMove), so outside them it takes no pointer events.
/// In move mode an estate is dragged out of its slot onto another: onto an empty slot it moves there, onto an occupied
/// one the two swap, and with no target it goes home; every move is saved at once. The drag's state is shared by all
/// slots through <see cref="MoveMode"/>.
/// </summary>
public sealed class DragHandle : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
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

    /// <summary>Picks up the estate in this slot: it goes to the top of the scene, transparent to the pointer, so the slots beneath it see enter and exit.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (MoveMode.Instance is not { isActive: true } move || HouseInSlot is not { } house)
        {
            return;
        }

        move.itemDragged = house;
        move.startParent = this;
        var root = GameObject;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (house.GetComponent<RectTransform>() is { } rect && root.GetComponent<RectTransform>() is { } top)
        {
            rect.SetParent(top, worldPositionStays: true);
        }
        else
        {
            house.GameObject.SetParent(root);
        }

        BlockRaycasts(house, false);
        Lot?.SetActive(true);
    }

    /// <summary>Keeps the dragged estate under the pointer.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MoveMode.Instance is not { isActive: true, itemDragged: { } house }
            || house.GetComponent<RectTransform>() is not { } rect
            || Canvas.FindCanvas(house.GameObject) is not { } canvas)
        {
            return;
        }

        // No camera in the game scene: the pointer goes to canvas units through the estate's own canvas.
        rect.WorldPosition = canvas.ScreenToCanvas(eventData.Position);
    }

    /// <summary>While dragging, this slot becomes the drop target, with the estate standing in it.</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (MoveMode.Instance is not { isActive: true, itemDragged: not null } move)
        {
            return;
        }

        move.endParent = this;
        move.itemAtEndParent = HouseInSlot;
    }

    /// <summary>While dragging, leaving an occupied slot forgets the target; an empty one stays the target until another slot is entered.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        if (MoveMode.Instance is not { isActive: true, itemDragged: not null } move || HouseInSlot is null)
        {
            return;
        }

        move.endParent = null;
        move.itemAtEndParent = null;
    }

    /// <summary>Lands the dragged estate in the remembered target (swapping with its estate) or back home, and saves both positions.</summary>
    public void OnDrop(PointerEventData eventData)
    {
        if (MoveMode.Instance is not { isActive: true } move || move.itemDragged is not { } dragged || move.startParent is not { } start)
        {
            return;
        }

        var moved = new List<House> { dragged };
        if (move.endParent is { IsDestroyed: false } end)
        {
            SetParentAndResetPosition(dragged.GameObject, end.GameObject);
            if (move.itemAtEndParent is { IsDestroyed: false } other && other != dragged)
            {
                SetParentAndResetPosition(other.GameObject, start.GameObject);
                moved.Add(other);
            }

            end.Lot?.SetActive(end.HouseInSlot is null);
        }
        else
        {
            SetParentAndResetPosition(dragged.GameObject, start.GameObject);
        }

        start.Lot?.SetActive(start.HouseInSlot is null);
        BlockRaycasts(dragged, true);
        foreach (var house in moved)
        {
            house.UpdatePosition();
        }

        move.Clear();
    }

    /// <summary>Ends the drag: the estate takes the pointer again, then lands (a drop already handled finds nothing left to do).</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (MoveMode.Instance is not { isActive: true, itemDragged: { } dragged })
        {
            return;
        }

        BlockRaycasts(dragged, true);
        OnDrop(eventData);
    }

    /// <inheritdoc/>
    protected override void Awake() => image = GetComponent<Image>();

    private static void BlockRaycasts(House house, bool blocks)
    {
        var group = house.GetComponent<CanvasGroup>() ?? house.GameObject.AddComponent(new CanvasGroup());
        group.BlocksRaycasts = blocks;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _pulse?.Kill();

        // Floors rebuilt mid-drag: the estate in hand is placed again from the save, so this copy goes too.
        if (MoveMode.Instance is { } move && move.startParent == this)
        {
            move.itemDragged?.GameObject.Destroy();
            move.Clear();
        }
    }
}
