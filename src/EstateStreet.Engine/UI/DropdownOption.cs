namespace EstateStreet.Engine;

/// <summary>One choice of a <see cref="Dropdown"/>: a text and an optional picture.</summary>
/// <param name="Text">the label</param>
/// <param name="Image">the picture, or null</param>
public sealed record DropdownOption(string Text, Texture? Image = null);
