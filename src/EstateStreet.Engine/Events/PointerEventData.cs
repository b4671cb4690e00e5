using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// The state of the pointer as handlers see it: where it is (window pixels, y-down, and canvas units, y-up),
/// how far it moved, where the press began and what it was over, who takes the drag, and whether one is running.
/// One instance lives with the event system and is updated in place.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Pointer data for <paramref name="eventSystem"/>.</summary>
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>Current position in window pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Current position in canvas units.</summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>What the pointer is over now, or null.</summary>
    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    /// <summary>What the pointer was over when the press began, or null.</summary>
    public RaycastResult? PointerPressRaycast { get; internal set; }

    /// <summary>The object the pointer has entered (the hit object), or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object directly hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that gets the click when the release lands on it too.</summary>
    public GameObject? PointerClick { get; internal set; }

    /// <summary>The object that takes a drag of the current press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>True once the current press has turned into a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press can no longer end in a click (it became a drag).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Every object the pointer is over, the hit object first, then its ancestors.</summary>
    public IReadOnlyList<GameObject> Hovered => HoveredList;

    internal List<GameObject> HoveredList { get; } = [];
}
