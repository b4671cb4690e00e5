namespace EstateStreet.Engine;

/// <summary>The visual state of a control, for the renderer to tint or press it.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Held down with the pointer over it.</summary>
    Pressed,

    /// <summary>The selected object (a focused field).</summary>
    Selected,

    /// <summary>Not interactable.</summary>
    Disabled,
}
