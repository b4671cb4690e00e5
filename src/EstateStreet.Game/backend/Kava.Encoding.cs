using System.Globalization;
using System.Text;

namespace KavaSDK;

/// <summary>How fields are written on the wire and escaped for the signature.</summary>
public sealed partial class Kava
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The signature's URL escaping of one value's UTF-8 bytes: space as "+", the rest as "%xx" (lower case).</summary>
    public static void UrlEscape(string value, StringBuilder into)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(into);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == (byte)' ')
            {
                into.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                into.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                into.Append((char)b);
            }
        }
    }

    private static string ToJson(ReqFields map)
    {
        var body = new StringBuilder("{");
        foreach (var (key, value) in map)
        {
            if (body.Length > 1)
            {
                body.Append(',');
            }

            JsonString(key, body);
            body.Append(':');
            if (ReqFields.IsNumber(value))
            {
                body.Append(ReqFields.TextOf(value));
            }
            else
            {
                JsonString(ReqFields.TextOf(value), body);
            }
        }

        return body.Append('}').ToString();
    }

    private static void JsonString(string text, StringBuilder into)
    {
        into.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': into.Append("\\\""); break;
                case '\\': into.Append("\\\\"); break;
                case '\n': into.Append("\\n"); break;
                case '\r': into.Append("\\r"); break;
                case '\t': into.Append("\\t"); break;
                case '\b': into.Append("\\b"); break;
                case '\f': into.Append("\\f"); break;
                case < ' ': into.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: into.Append(c); break;
            }
        }

        into.Append('"');
    }

    private static string ToQuery(ReqFields map)
    {
        // Percent-encoded so that a value holding "&", "+", "#" or a space arrives as it was signed; the values the
        // game sends by GET (digits, hex, names, versions) come out unchanged.
        return string.Join('&', map.Select(e => Uri.EscapeDataString(e.Key) + "=" + Uri.EscapeDataString(ReqFields.TextOf(e.Value))));
    }
}
