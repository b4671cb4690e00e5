using System.Collections.Concurrent;
using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Turns raw input into UI events. The input backend (and tests) call the plain methods —
/// <see cref="PointerMove"/>, <see cref="PointerDown"/>, <see cref="PointerUp"/>, <see cref="Scroll"/>,
/// <see cref="TypeText"/>, <see cref="Backspace"/>, <see cref="Submit"/>, <see cref="Back"/> — at any time;
/// they are queued and sent, in order, at the input phase of the next frame. Hit tests go front to back over
/// the graphics that are raycast targets; handlers are found on the hit object or its nearest ancestor.
/// A press that moves past <see cref="DragThreshold"/> pixels becomes a drag and no longer clicks.
/// Lifecycle: one per loop, made with the loop's <see cref="UiSystem"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private GameObject? _lastClicked;
    private double _lastClickTime = double.NegativeInfinity;
    private bool _hasPointer;

    internal EventSystem(UiSystem ui)
    {
        _ui = ui;
        Pointer = new PointerEventData(this);
    }

    private enum InputKind
    {
        Move,
        Down,
        Up,
        Scroll,
        Text,
        Backspace,
        Submit,
        Back,
        Focus,
        Activate,
    }

    /// <summary>The pointer's state, as last sent to handlers.</summary>
    public PointerEventData Pointer { get; }

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Seconds (unscaled) within which a second click on the same object counts as a double click.</summary>
    public float MultiClickSeconds { get; set; } = 0.3f;

    /// <summary>The selected object (the focused input field, say), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>True when the pointer is over a raycast target.</summary>
    public bool IsPointerOverGameObject => Pointer.PointerEnter is { IsDestroyed: false };

    /// <summary>Called when Back is pressed and the selected object does not handle it (e.g. to ask about quitting).</summary>
    public UiEvent OnUnhandledBack { get; } = new();

    /// <summary>The event system of <paramref name="loop"/>.</summary>
    public static EventSystem Of(EngineLoop loop) => UiSystem.Of(loop).Events;

    /// <summary>The pointer moved to a window pixel.</summary>
    public void PointerMove(Vector2 screenPosition) => _queue.Enqueue(new InputEvent(InputKind.Move, screenPosition));

    /// <summary>The (primary) button went down at a window pixel.</summary>
    public void PointerDown(Vector2 screenPosition) => _queue.Enqueue(new InputEvent(InputKind.Down, screenPosition));

    /// <summary>The button came up at a window pixel.</summary>
    public void PointerUp(Vector2 screenPosition) => _queue.Enqueue(new InputEvent(InputKind.Up, screenPosition));

    /// <summary>The wheel turned at a window pixel (y positive: away from the user, i.e. scroll up).</summary>
    public void Scroll(Vector2 screenPosition, Vector2 delta) => _queue.Enqueue(new InputEvent(InputKind.Scroll, screenPosition, delta));

    /// <summary>Characters were typed or pasted; they go to the selected object.</summary>
    public void TypeText(string text) => _queue.Enqueue(new InputEvent(InputKind.Text, default, default, text));

    /// <summary>Backspace was pressed.</summary>
    public void Backspace() => _queue.Enqueue(new InputEvent(InputKind.Backspace, default));

    /// <summary>Enter was pressed.</summary>
    public void Submit() => _queue.Enqueue(new InputEvent(InputKind.Submit, default));

    /// <summary>Tab (forwards) or Shift+Tab was pressed: the focus moves to the next or previous button of the front-most screen.</summary>
    public void FocusNext(bool backwards = false) => _queue.Enqueue(new InputEvent(InputKind.Focus, default, new Vector2(backwards ? -1 : 1, 0)));

    /// <summary>Space was pressed: presses the focused button (a text field takes the space as typed text instead).</summary>
    public void Activate() => _queue.Enqueue(new InputEvent(InputKind.Activate, default));

    /// <summary>True while the focus was last moved by the keyboard: the renderer draws the focus ring then.</summary>
    public bool ShowFocusRing { get; private set; }

    /// <summary>Typed text no selected text field took (game shortcuts such as "1" or "b").</summary>
    public UiEvent<string> OnUnhandledText { get; } = new();

    /// <summary>Escape (or the phone's back key) was pressed.</summary>
    public void Back() => _queue.Enqueue(new InputEvent(InputKind.Back, default));

    /// <summary>Makes <paramref name="selected"/> the selected object (null: none), with deselect and select events.</summary>
    public void SetSelected(GameObject? selected)
    {
        if (CurrentSelected == selected)
        {
            return;
        }

        var previous = CurrentSelected;
        CurrentSelected = selected;
        var data = new BaseEventData(this);
        if (previous is { IsDestroyed: false })
        {
            EventRouting.Execute<IDeselectHandler>(previous, h => h.OnDeselect(data), _ui.Loop.Log);
        }

        if (selected is not null)
        {
            EventRouting.Execute<ISelectHandler>(selected, h => h.OnSelect(data), _ui.Loop.Log);
        }
    }

    /// <summary>The front-most raycast target under a window pixel, or null.</summary>
    public RaycastResult? Raycast(Vector2 screenPosition)
    {
        var canvases = _ui.GetCanvasesInDrawOrder();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var point = canvas.ScreenToCanvas(screenPosition);
            if (FrontmostTarget(canvas.GameObject, point) is { } graphic)
            {
                return new RaycastResult(graphic.GameObject, graphic, canvas, point, screenPosition);
            }
        }

        return null;
    }

    /// <summary>Converts a window pixel to canvas units through the front-most canvas (the reference canvas when there is none).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPosition)
    {
        var canvases = _ui.GetCanvasesInDrawOrder();
        if (canvases.Count > 0)
        {
            return canvases[^1].ScreenToCanvas(screenPosition);
        }

        var scale = Math.Min(_ui.ScreenWidth / 1080f, _ui.ScreenHeight / 1920f);
        return new Vector2((screenPosition.X - ((_ui.ScreenWidth - (1080 * scale)) / 2)) / scale, 1920 - ((screenPosition.Y - ((_ui.ScreenHeight - (1920 * scale)) / 2)) / scale));
    }

    /// <summary>Sends everything queued so far; the loop calls it at the input phase.</summary>
    internal void Process()
    {
        if (CurrentSelected is { IsDestroyed: true })
        {
            CurrentSelected = null;
        }

        if (_queue.IsEmpty)
        {
            // Things move under a resting pointer too; keep enter and exit true to what is under it now
            // (by the layout of the frame before, which is what the player sees).
            if (_hasPointer)
            {
                UpdateHover(Raycast(Pointer.Position));
            }

            return;
        }

        _ui.RebuildLayout();
        while (_queue.TryDequeue(out var input))
        {
            switch (input.Kind)
            {
                case InputKind.Move:
                    Move(input.Position);
                    break;
                case InputKind.Down:
                    Move(input.Position);
                    ShowFocusRing = false;

                    // A press without the release before it (a lost touch): end the old one first.
                    Release();
                    Press();
                    break;
                case InputKind.Up:
                    Move(input.Position);
                    Release();
                    break;
                case InputKind.Scroll:
                    Move(input.Position);
                    ScrollAt(input.Delta);
                    break;
                case InputKind.Text:
                    if (!SendToSelected<ITextInputHandler>(h => h.OnTextInput(input.Text!)))
                    {
                        OnUnhandledText.Invoke(input.Text!);
                    }

                    break;
                case InputKind.Focus:
                    MoveFocus(input.Delta.X < 0 ? -1 : 1);
                    break;
                case InputKind.Activate:
                    if (EventRouting.GetHandler<ITextInputHandler>(CurrentSelected) is null)
                    {
                        SendToSelected<ISubmitHandler>(h => h.OnSubmit(new BaseEventData(this)));
                    }

                    break;
                case InputKind.Backspace:
                    SendToSelected<ITextInputHandler>(h => h.OnBackspace());
                    break;
                case InputKind.Submit:
                    SendToSelected<ISubmitHandler>(h => h.OnSubmit(new BaseEventData(this)));
                    break;
                case InputKind.Back:
                    if (!SendToSelected<ICancelHandler>(h => h.OnCancel(new BaseEventData(this))))
                    {
                        OnUnhandledBack.Invoke();
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// The buttons the keyboard can reach: the interactable selectables of the front-most canvas that has any, shown
    /// and not clipped away, in reading order (top row first, left to right).
    /// </summary>
    public IReadOnlyList<Selectable> Focusables()
    {
        var canvases = _ui.GetCanvasesInDrawOrder();
        var found = new List<Selectable>();
        for (var i = canvases.Count - 1; i >= 0 && found.Count == 0; i--)
        {
            var canvas = canvases[i];
            var bounds = canvas.RectTransform.WorldRect;
            CollectFocusables(canvas.GameObject, found);
            found.RemoveAll(s => !Reachable(s, bounds));
        }

        return [.. found.OrderBy(s => MathF.Round(-s.GetComponent<RectTransform>()!.WorldRect.Center.Y / FocusRowHeight)).ThenBy(s => s.GetComponent<RectTransform>()!.WorldRect.Center.X)];
    }

    /// <summary>Canvas units within which buttons count as one row for the focus order.</summary>
    public const float FocusRowHeight = 60;

    private static bool Reachable(Selectable selectable, Rect bounds)
    {
        if (selectable.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var centre = rect.WorldRect.Center;
        return bounds.Contains(centre) && (RectMask.GetClipRect(selectable.GameObject) is not { } clip || clip.Contains(centre));
    }

    private static void CollectFocusables(GameObject obj, List<Selectable> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is Selectable { IsActiveAndEnabled: true } selectable && selectable.IsInteractable())
            {
                result.Add(selectable);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectFocusables(child, result);
        }
    }

    private void MoveFocus(int step)
    {
        var all = Focusables();
        if (all.Count == 0)
        {
            SetSelected(null);
            return;
        }

        var at = -1;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].GameObject == CurrentSelected)
            {
                at = i;
            }
        }

        var next = at < 0 ? (step > 0 ? 0 : all.Count - 1) : (at + step + all.Count) % all.Count;
        SetSelected(all[next].GameObject);
        ShowFocusRing = true;
    }

    // Draw order backwards (children last to first, then the object's own graphics last to first), stopping at the
    // first hit: a resting pointer is tested every frame, and gathering every target of the street first cost more
    // than the rest of the frame's input.
    private static Graphic? FrontmostTarget(GameObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (FrontmostTarget(children[i], point) is { } hit)
            {
                return hit;
            }
        }

        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic
                && graphic.Raycast(point)
                && (RectMask.GetClipRect(graphic.GameObject) is not { } clip || clip.Contains(point))
                && CanvasGroup.AllowsRaycasts(graphic.GameObject))
            {
                return graphic;
            }
        }

        return null;
    }

    private bool SendToSelected<T>(Action<T> send)
        where T : class, IEventSystemHandler =>
        CurrentSelected is { IsDestroyed: false } selected && EventRouting.Execute(selected, send, _ui.Loop.Log);

    private void Move(Vector2 position)
    {
        var data = Pointer;
        data.Delta = _hasPointer ? position - data.Position : Vector2.Zero;
        data.Position = position;
        _hasPointer = true;
        var hit = Raycast(position);
        UpdateHover(hit);
        if (data.IsPressed && data.Delta != Vector2.Zero)
        {
            Drag();
        }
    }

    private void UpdateHover(RaycastResult? hit)
    {
        var data = Pointer;
        data.PointerCurrentRaycast = hit;
        data.WorldPosition = hit?.WorldPosition ?? ScreenToCanvas(data.Position);
        var target = hit?.GameObject;
        var log = _ui.Loop.Log;
        // Compare against what was entered, not the old target's ancestors: a dragged item may have moved elsewhere.
        if (data.PointerEnter == target && IsHovered(target, data.HoveredList))
        {
            return;
        }

        var chain = new List<GameObject>();
        for (var o = target; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }

        foreach (var left in data.HoveredList.ToArray())
        {
            if (!left.IsDestroyed && !chain.Contains(left))
            {
                EventRouting.Execute<IPointerExitHandler>(left, h => h.OnPointerExit(data), log);
            }
        }

        var before = data.HoveredList.ToHashSet();
        data.PointerEnter = target;
        data.HoveredList.Clear();
        data.HoveredList.AddRange(chain);
        foreach (var entered in chain)
        {
            if (!before.Contains(entered))
            {
                EventRouting.Execute<IPointerEnterHandler>(entered, h => h.OnPointerEnter(data), log);
            }
        }
    }

    // True when hovered holds exactly target and its ancestors, nearest first: nothing to enter or leave.
    private static bool IsHovered(GameObject? target, List<GameObject> hovered)
    {
        var i = 0;
        for (var o = target; o is not null; o = o.Parent, i++)
        {
            if (i >= hovered.Count || hovered[i] != o)
            {
                return false;
            }
        }

        return i == hovered.Count;
    }

    private void Press()
    {
        var data = Pointer;
        var log = _ui.Loop.Log;
        var over = data.PointerCurrentRaycast?.GameObject;
        data.Reset();
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.RawPointerPress = over;

        // Pressing anywhere but the selected object (or its parts) drops the selection.
        if (EventRouting.GetHandler<ISelectHandler>(over) != CurrentSelected)
        {
            SetSelected(null);
        }

        data.PointerClick = EventRouting.GetHandler<IPointerClickHandler>(over);
        data.PointerPress = EventRouting.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data), log) ?? data.PointerClick;
        var now = _ui.Loop.Time.UnscaledSeconds;
        data.ClickCount = data.PointerClick is not null && data.PointerClick == _lastClicked && now - _lastClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
        data.PointerDrag = EventRouting.GetDragHandler(over);
        if (data.PointerDrag is { } drag)
        {
            EventRouting.Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data), log);
        }
    }

    private void Drag()
    {
        var data = Pointer;
        var log = _ui.Loop.Log;
        if (data.PointerDrag is not { IsDestroyed: false } drag)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            EventRouting.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data), log);
            data.Dragging = true;
            data.EligibleForClick = false;
            if (data.PointerPress is { } press && press != drag)
            {
                // The drag belongs to someone else now: the pressed control lets go without a click.
                EventRouting.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data), log);
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Dragging)
        {
            EventRouting.Execute<IDragHandler>(drag, h => h.OnDrag(data), log);
        }
    }

    private void Release()
    {
        var data = Pointer;
        var log = _ui.Loop.Log;
        if (!data.IsPressed)
        {
            return;
        }

        var over = data.PointerCurrentRaycast?.GameObject;
        if (data.PointerPress is { IsDestroyed: false } press)
        {
            EventRouting.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data), log);
        }

        var clickHere = EventRouting.GetHandler<IPointerClickHandler>(over);
        var dragging = data.Dragging && data.PointerDrag is { IsDestroyed: false };
        if (data.EligibleForClick && clickHere is not null && clickHere == data.PointerClick)
        {
            _lastClicked = clickHere;
            _lastClickTime = _ui.Loop.Time.UnscaledSeconds;
            EventRouting.Execute<IPointerClickHandler>(clickHere, h => h.OnPointerClick(data), log);
        }
        else if (dragging)
        {
            EventRouting.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(data), log);
        }

        if (dragging)
        {
            EventRouting.Execute<IEndDragHandler>(data.PointerDrag!, h => h.OnEndDrag(data), log);
        }

        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void ScrollAt(Vector2 delta)
    {
        var data = Pointer;
        data.ScrollDelta = delta;
        data.Reset();
        EventRouting.ExecuteHierarchy<IScrollHandler>(data.PointerCurrentRaycast?.GameObject, h => h.OnScroll(data), _ui.Loop.Log);
        data.ScrollDelta = Vector2.Zero;
    }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Position, Vector2 Delta = default, string? Text = null);
}
