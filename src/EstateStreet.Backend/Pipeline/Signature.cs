using System.Security.Cryptography;
using System.Text;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// The request signature, computed exactly as the client computes it: the fields sorted by key, each written as
/// key=escaped value, joined by "&amp;", then the timestamp and the secret, hashed with SHA-1 as lower-case hex.
/// </summary>
public static class Signature
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private static readonly bool[] Escaped = BuildTable();

    /// <summary>The text that is hashed, without the secret (the part that may be logged when debugging).</summary>
    public static string SigningText(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sorted = fields.Where(f => f.Key != "sign").OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        var text = new StringBuilder();
        string timestamp = "";
        foreach (var (key, value) in sorted)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(key).Append('=');
            Escape(value, text);
            if (key == "timestamp")
            {
                timestamp = value;
            }
        }
        return text.Append(timestamp).ToString();
    }

    /// <summary>The 40 lower-case hex characters the client sends as "sign".</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, string>> fields, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var bytes = Encoding.UTF8.GetBytes(SigningText(fields) + secret);
        return Convert.ToHexStringLower(SHA1.HashData(bytes));
    }

    /// <summary>Compares a received signature with the expected one in constant time (case of the hex digits aside).</summary>
    public static bool Matches(string expected, string? received)
    {
        ArgumentNullException.ThrowIfNull(expected);
        if (received is null || received.Length != expected.Length)
        {
            return false;
        }
        Span<byte> a = stackalloc byte[expected.Length];
        Span<byte> b = stackalloc byte[received.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            a[i] = (byte)expected[i];
            char c = received[i];
            b[i] = c is >= 'A' and <= 'F' ? (byte)(c + 32) : (byte)c;
        }
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>The client's URL escaping: space to "+", other reserved and non-printable bytes to "%xx" (lower case).</summary>
    public static void Escape(string value, StringBuilder into)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(into);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            if (b == (byte)' ')
            {
                into.Append('+');
            }
            else if (Escaped[b])
            {
                into.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            }
            else
            {
                into.Append((char)b);
            }
        }
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (int b = 0; b < 256; b++)
        {
            table[b] = b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal);
        }
        return table;
    }
}
