
namespace EstateStreet.Engine.Raylib;

/// <summary>Text metrics from the real font, so layout and drawing agree.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineFactor = 1.2f;

    public float MeasureWidth(string text, float fontSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib_cs.Raylib.MeasureTextEx(bold ? fonts.Bold : fonts.Regular, text, fontSize, 0).X;

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
