using System.Globalization;

namespace EstateStreet.Engine;

/// <summary>Kind of a stored value. <see cref="None"/> marks a deletion in a batch of changes.</summary>
internal enum SettingKind : byte
{
    None,
    Int,
    Float,
    Text,
}

/// <summary>
/// One stored value. A float is kept as its bit pattern so that NaN payloads and negative zero come back as they went in.
/// </summary>
internal readonly record struct SettingValue(SettingKind Kind, int Bits, string? Text)
{
    public static SettingValue Deleted => default;

    public bool IsDeleted => Kind == SettingKind.None;

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public static SettingValue OfInt(int value) => new(SettingKind.Int, value, null);

    public static SettingValue OfFloat(float value) => new(SettingKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static SettingValue OfText(string value) => new(SettingKind.Text, 0, value);

    /// <summary>
    /// This value as <paramref name="kind"/> when that says the same number or text: 5 as 5f, 5f as 5, "12" as 12,
    /// "0.1" as 0.1f, 12 as "12". False for anything that would lose part of it (1.5f as an int, "abc" as a number,
    /// 16777217 as a float, a decimal with more digits than a float holds).
    /// </summary>
    public bool TryConvert(SettingKind kind, out SettingValue converted)
    {
        converted = this;
        if (kind == Kind)
        {
            return true;
        }

        switch (Kind, kind)
        {
            case (SettingKind.Int, SettingKind.Float) when (int)(float)Bits == Bits && (float)Bits < 2147483648f:
                converted = OfFloat(Bits);
                return true;
            case (SettingKind.Int, SettingKind.Text):
                converted = OfText(Bits.ToString(CultureInfo.InvariantCulture));
                return true;
            case (SettingKind.Float, SettingKind.Int) when Float is >= -2147483648f and < 2147483648f && Float == MathF.Truncate(Float):
                converted = OfInt((int)Float);
                return true;
            case (SettingKind.Float, SettingKind.Text):
                var spelled = Float.ToString("R", CultureInfo.InvariantCulture);

                // NaN payloads do not survive being spelled out.
                if (BitConverter.SingleToInt32Bits(float.Parse(spelled, CultureInfo.InvariantCulture)) != Bits)
                {
                    return false;
                }

                converted = OfText(spelled);
                return true;
            case (SettingKind.Text, SettingKind.Int)
                when int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number):
                converted = OfInt(number);
                return true;
            case (SettingKind.Text, SettingKind.Float)
                when double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && TryExactFloat(real, out var single):
                converted = OfFloat(single);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// <paramref name="value"/> as a float when the float names the same number: exactly, or as the same shortest
    /// decimal (0.1 is 0.1f, as the game itself would have stored it). Too many digits, out of range or too small is false.
    /// </summary>
    public static bool TryExactFloat(double value, out float single)
    {
        single = (float)value;
        if (double.IsNaN(value) || (double)single == value)
        {
            return true;
        }

        return float.IsFinite(single) && single != 0
            && double.Parse(single.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) == value;
    }
}
