using System.Globalization;
using System.Text;

namespace EstateStreet;

/// <summary>Outside text made safe for a terminal or a log line; compiled into the game and the service.</summary>
internal static class PrintableText
{
    /// <summary>
    /// A stored text as it may reach a terminal: control and formatting characters (escape sequences, bidi overrides,
    /// tabs that would shift the columns) and lone surrogates are written as \u{XXXX}, and a backslash as \\.
    /// </summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var rune = new Rune(c, text[i + 1]);
                i++;
                if (Visible(Rune.GetUnicodeCategory(rune)))
                {
                    builder.Append(c).Append(text[i]);
                }
                else
                {
                    builder.Append(CultureInfo.InvariantCulture, $"\\u{{{rune.Value:X4}}}");
                }
            }
            else if (c == '\\')
            {
                builder.Append("\\\\");
            }
            else if (char.IsSurrogate(c) || !Visible(char.GetUnicodeCategory(c)))
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{{{(int)c:X4}}}");
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    private static bool Visible(UnicodeCategory category) =>
        category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate);
}
