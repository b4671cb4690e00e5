using System.Text.RegularExpressions;

namespace EstateStreet.Cashout;

/// <summary>What the exchange form found in its fields: the phone as sent, and a message per field in error.</summary>
public sealed record ExchangeCheck(string Phone, string Email, string? PhoneError, string? EmailError)
{
    public bool Valid => PhoneError is null && EmailError is null;
}

/// <summary>The exchange form's own checks, run before anything is sent.</summary>
public static partial class ExchangeInput
{
    public const string PhoneMissing = "Please enter your phone number.";
    public const string PhoneNotDigits = "Use digits only, with an optional leading +.";
    public const string PhoneLength = "A phone number has 6 to 15 digits.";
    public const string EmailMissing = "Please enter your e-mail address.";
    public const string EmailInvalid = "Please enter a valid e-mail address.";

    /// <summary>
    /// Checks a phone of 6 to 15 digits with an optional leading "+" (spaces and dashes are stripped) and an e-mail of
    /// the usual form; the e-mail may stay empty only while no country is chosen (the service then names what is missing).
    /// </summary>
    public static ExchangeCheck Check(string phone, string email, bool countryChosen)
    {
        var stripped = (phone ?? "").Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);
        var digits = stripped.StartsWith('+') ? stripped[1..] : stripped;
        string? phoneError = stripped.Length == 0 ? PhoneMissing
            : !Digits().IsMatch(digits) ? PhoneNotDigits
            : digits.Length is < 6 or > 15 ? PhoneLength
            : null;

        var mail = (email ?? "").Trim();
        string? emailError = mail.Length == 0 ? (countryChosen ? EmailMissing : null)
            : !Address().IsMatch(mail) ? EmailInvalid
            : null;
        return new ExchangeCheck(stripped, mail, phoneError, emailError);
    }

    [GeneratedRegex("^[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Digits();

    [GeneratedRegex(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex Address();
}
