namespace EstateStreet.Engine;

/// <summary>
/// Font metrics without a font: a fixed advance per character class (narrow punctuation, wide capitals, the
/// rest), close enough to a plain sans face for headless layout.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <inheritdoc/>
    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        var ems = 0f;
        foreach (var c in text)
        {
            ems += c switch
            {
                ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                _ when char.IsUpper(c) => 0.65f,
                _ => 0.55f,
            };
        }

        return ems * fontSize * (bold ? 1.05f : 1f);
    }

    /// <inheritdoc/>
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
