using System.Numerics;

namespace EstateStreet.Engine.Tests.UI;

/// <summary>
/// A slot holding at most one item that can be dragged to another slot, in the way the street's slots work:
/// the item rides on top of the canvas, transparent to the pointer, and lands where the last entered slot was.
/// </summary>
internal sealed class DragSlot(List<string> journal, DragSlot.Shared drag) : Component,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public RectTransform? Item => GameObject.Children.FirstOrDefault()?.GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        journal.Add($"{GameObject.Name}:BeginDrag");
        if (Item is not { } item)
        {
            return;
        }

        drag.Dragged = item;
        drag.Start = this;
        item.SetParent(Canvas.FindCanvas(GameObject)!.RectTransform);
        item.GetComponent<Image>()!.RaycastTarget = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (drag.Dragged is not null)
        {
            drag.Dragged.WorldPosition = eventData.WorldPosition;
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        journal.Add($"{GameObject.Name}:Enter");
        if (drag.Dragged is not null)
        {
            drag.Target = this;
        }
    }

    public void OnPointerExit(PointerEventData eventData) => journal.Add($"{GameObject.Name}:Exit");

    public void OnDrop(PointerEventData eventData)
    {
        journal.Add($"{GameObject.Name}:Drop");
        Land();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        journal.Add($"{GameObject.Name}:EndDrag");
        Land();
    }

    private void Land()
    {
        if (drag.Dragged is null || drag.Start is null)
        {
            return;
        }

        var home = drag.Target ?? drag.Start;
        drag.Dragged.SetParent(home.GetComponent<RectTransform>(), worldPositionStays: false);
        drag.Dragged.AnchoredPosition = Vector2.Zero;
        drag.Dragged.OffsetMin = Vector2.Zero;
        drag.Dragged.OffsetMax = Vector2.Zero;
        drag.Dragged.GetComponent<Image>()!.RaycastTarget = true;
        (drag.Target, drag.Dragged, drag.Start) = (null, null, null);
    }

    /// <summary>The one drag in progress, shared by the slots of a street.</summary>
    internal sealed class Shared
    {
        public DragSlot? Target { get; set; }

        public RectTransform? Dragged { get; set; }

        public DragSlot? Start { get; set; }
    }
}
