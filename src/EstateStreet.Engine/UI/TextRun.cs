namespace EstateStreet.Engine;

/// <summary>A stretch of text in one style, as the renderer draws it.</summary>
/// <param name="Text">the characters (no line breaks)</param>
/// <param name="FontSize">size in canvas units</param>
/// <param name="Bold">bold face</param>
/// <param name="Color">its own colour from a colour tag, or null for the text's colour</param>
public readonly record struct TextRun(string Text, float FontSize, bool Bold, Color? Color = null);
