using System.Globalization;
using System.Text.RegularExpressions;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.Backend.Api;

/// <summary>Shapes of the call fields: keys and request ids are short plain-ASCII names; sources are short free text.</summary>
public static partial class FieldRules
{
    public const int MaxNameLength = 64;

    /// <summary>The longest reason a change may give.</summary>
    public const int MaxSourceLength = 128;

    /// <summary>A change's reason: free text ("wheel spin", "achievement 12"), "" when absent; control characters never reach here.</summary>
    public static string Source(RequestFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return fields.OptionalText("source", MaxSourceLength) ?? "";
    }

    public static string DataKey(RequestFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string key = fields.RequiredText("dataKey", MaxNameLength);
        return Name().IsMatch(key) ? key : throw new FieldException("Field \"dataKey\" may hold only letters, digits, '_', '.', ':' and '-'.");
    }

    public static string RequiredName(RequestFields fields, string field)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string text = fields.RequiredText(field, MaxNameLength);
        return Name().IsMatch(text) ? text : throw new FieldException($"Field \"{field}\" may hold only letters, digits, '_', '.', ':' and '-'.");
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

    /// <summary>A JSON number field that must be a whole 32-bit number.</summary>
    public static int Integer(RequestFields fields, string field)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string text = fields.RequiredNumberText(field);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FieldException($"Field \"{field}\" must be a whole number.");
    }

    /// <summary>A phone number as people write one: digits with +, spaces, dots, dashes and brackets; 5 to 20 digits.</summary>
    public static string Phone(RequestFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string phone = fields.RequiredText("phone", 32).Trim();
        int digits = phone.Count(char.IsAsciiDigit);
        return PhoneShape().IsMatch(phone) && digits is >= 5 and <= 20
            ? phone
            : throw new FieldException("Please enter a valid phone number.");
    }

    /// <summary>An e-mail address, or "" when none was given.</summary>
    public static string Email(RequestFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string email = (fields.OptionalText("email", 254) ?? "").Trim();
        return email.Length == 0 || EmailShape().IsMatch(email) ? email : throw new FieldException("Please enter a valid e-mail address.");
    }

    [GeneratedRegex("^[A-Za-z0-9_.:-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Name();

    [GeneratedRegex(@"^\+?[0-9 ().-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex PhoneShape();

    [GeneratedRegex(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex EmailShape();
}
