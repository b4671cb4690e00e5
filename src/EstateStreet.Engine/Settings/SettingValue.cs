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
}
