using System.Globalization;

namespace EstateStreet.Economy;

/// <summary>
/// The stored date-time form: a signed 64-bit value written as decimal text, laid out as .NET's binary form of a
/// local DateTime (bit 63 set, bit 62 clear, the UTC ticks in bits 0 to 61). DateTime.ToBinary reads the machine's
/// zone, so we encode and decode against the zone of the clock we were handed instead.
/// </summary>
public static class StoredDateTime
{
    private const long LocalBit = unchecked((long)0x8000_0000_0000_0000);
    private const long UtcBit = 0x4000_0000_0000_0000;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    // 2^62: ticks that fall below zero once the offset is taken off wrap round to just under it.
    private const long TicksCeiling = 0x4000_0000_0000_0000;

    /// <summary>The clock's local time now, as a local wall-clock value.</summary>
    public static DateTime LocalNow(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Local);
    }

    /// <summary>The clock's local time now in the stored form.</summary>
    public static long Now(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return Encode(clock.GetLocalNow());
    }

    /// <summary>An instant in the stored form; its UTC ticks are exact, so an hour that repeats at the end of summer time stays unambiguous.</summary>
    public static long Encode(DateTimeOffset instant) => instant.UtcTicks | LocalBit;

    /// <summary>A wall-clock time of <paramref name="zone"/> in the stored form, taking off the offset in force at that time.</summary>
    public static long Encode(DateTime local, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);

        // Unspecified, so the zone reads the value as its own wall clock and not as the machine's.
        var offset = zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
        var ticks = local.Ticks - offset.Ticks;
        if (ticks < 0)
        {
            ticks += TicksCeiling;
        }

        return ticks | LocalBit;
    }

    /// <summary>
    /// Reads a stored value as a local wall-clock time of <paramref name="zone"/>, under the offset in force at that
    /// instant there. Values written without the local bit come back as they were (0 is the earliest time).
    /// Throws <see cref="ArgumentOutOfRangeException"/> when the value lies outside the representable times.
    /// </summary>
    public static DateTime Decode(long data, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if ((data & LocalBit) == 0)
        {
            var raw = data & TicksMask;
            if (raw > DateTime.MaxValue.Ticks)
            {
                throw OutOfRange(data);
            }

            return new DateTime(raw, (data & UtcBit) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
        }

        var ticks = data & TicksMask;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
        {
            ticks -= TicksCeiling;
        }

        TimeSpan offset;
        if (ticks < DateTime.MinValue.Ticks)
        {
            offset = zone.GetUtcOffset(DateTime.MinValue);
        }
        else if (ticks > DateTime.MaxValue.Ticks)
        {
            offset = zone.GetUtcOffset(DateTime.MaxValue);
        }
        else
        {
            offset = zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc));
        }

        ticks += offset.Ticks;
        if (ticks < 0)
        {
            ticks += TimeSpan.TicksPerDay;
        }

        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw OutOfRange(data);
        }

        return new DateTime(ticks, DateTimeKind.Local);
    }

    /// <summary>The stored text of a value.</summary>
    public static string Format(long data) => data.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads stored text; anything that is not a signed 64-bit decimal reads as 0, the earliest time.</summary>
    /// <summary>The stored value of <paramref name="text"/>; false when it is no whole number at all.</summary>
    public static bool TryParse(string? text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static long Parse(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static ArgumentOutOfRangeException OutOfRange(long data) =>
        new(nameof(data), data, "The stored value lies outside the times a DateTime can hold.");
}
