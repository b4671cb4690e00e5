/*
 * Appends a line to the caller's list for each pointer callback, so components that share one list
 * show the order of events across objects. It implements the click, drag and drop interfaces
 * together, which makes its object a candidate receiver for all of them.
 */
namespace EstateStreet.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "name:Event" into a shared journal.</summary>
internal sealed class EventJournal(List<string> journal, string name) : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public void OnPointerEnter(PointerEventData eventData) => journal.Add($"{name}:Enter");

    public void OnPointerExit(PointerEventData eventData) => journal.Add($"{name}:Exit");

    public void OnPointerDown(PointerEventData eventData) => journal.Add($"{name}:Down");

    public void OnPointerUp(PointerEventData eventData) => journal.Add($"{name}:Up");

    public void OnPointerClick(PointerEventData eventData) => journal.Add($"{name}:Click");

    public void OnBeginDrag(PointerEventData eventData) => journal.Add($"{name}:BeginDrag");

    public void OnDrag(PointerEventData eventData) => journal.Add($"{name}:Drag");

    public void OnEndDrag(PointerEventData eventData) => journal.Add($"{name}:EndDrag");

    /// <summary>
    /// The dragged object's name goes in the brackets, as in "p:Drop(p)"; they stay empty when
    /// there is none.
    /// </summary>
    public void OnDrop(PointerEventData eventData) => journal.Add($"{name}:Drop({eventData.PointerDrag?.Name})");
}
