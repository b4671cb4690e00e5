using System.Globalization;

namespace EstateStreet.Benchmarks;

/// <summary>
/// One line of the figures table: a suite prints it beside its own output, and the <c>table</c> suite gathers
/// these lines from every suite it runs as a child process. Fields are separated by '|', so none may hold one.
/// </summary>
public static class TableRow
{
    public const string Prefix = "TABLE|";

    public static void Print(string what, string figure, string reference, string goal, bool met)
    {
        foreach (var field in new[] { what, figure, reference, goal })
        {
            if (field.Contains('|') || field.Contains('\n'))
            {
                throw new ArgumentException("a table field holds '|' or a line break: " + field);
            }
        }
        Console.WriteLine(Prefix + string.Join('|', what, figure, reference, goal, met ? "yes" : "no"));
        Console.Out.Flush();
    }

    /// <summary>Milliseconds with a thousands separator and the given decimals ("1,234 ms", "0.84 ms").</summary>
    public static string Ms(double ms, int decimals = 0) =>
        ms.ToString("N" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + " ms";

    public static bool TryParse(string line, out string[] fields)
    {
        fields = [];
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        var parts = line[Prefix.Length..].Split('|');
        if (parts.Length != 5)
            return false;
        fields = parts;
        return true;
    }
}
