using System.Globalization;
using System.Text.RegularExpressions;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.Backend.Api;

/// <summary>Shapes of the call fields: keys, sources and request ids are short plain-ASCII names.</summary>
public static partial class FieldRules
{
    public const int MaxNameLength = 64;

    public static string DataKey(RequestFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string key = fields.RequiredText("dataKey", MaxNameLength);
        return Name().IsMatch(key) ? key : throw new FieldException("Field \"dataKey\" may hold only letters, digits, '_', '.', ':' and '-'.");
    }

    public static string? OptionalName(RequestFields fields, string field)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string? text = fields.OptionalText(field, MaxNameLength);
        if (text is null || text.Length == 0)
        {
            return text;
        }
        return Name().IsMatch(text) ? text : throw new FieldException($"Field \"{field}\" may hold only letters, digits, '_', '.', ':' and '-'.");
    }

    /// <summary>An exact amount, or null when the number is not one a decimal can hold (too large, not finite).</summary>
    public static decimal? Amount(string text) =>
        decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value) ? value : null;

    [GeneratedRegex("^[A-Za-z0-9_.:-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Name();
}
