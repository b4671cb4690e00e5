namespace EstateStreet.Engine;

/// <summary>Font metrics for layout. The renderer installs one over its real font; headless runs use an approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> (one line) at a font size, in canvas units.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>The height of one line at a font size, in canvas units.</summary>
    float LineHeight(float fontSize);
}
