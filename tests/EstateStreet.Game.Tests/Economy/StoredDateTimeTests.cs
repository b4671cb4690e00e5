/*
 * Pins down how StoredDateTime packs a time into a long, in the layout of DateTime.ToBinary: a
 * flag for local time in the top bit over the UTC ticks in the low 62 bits. Encode and Decode are
 * handed the zone, while Now and LocalNow take it from the clock, so custom zones and a fake clock
 * keep the machine's own zone out of the results. Because the instant is stored, the wall-clock
 * reading depends on the zone used for decoding. Parse and Format carry the value as decimal text.
 */
using System.Globalization;
using EstateStreet.Economy;
using Microsoft.Extensions.Time.Testing;

namespace EstateStreet.Game.Tests.Economy;

public class StoredDateTimeTests
{
    /// <summary>
    /// Fixed offsets without summer time, so a wall-clock time differs from UTC by five hours on
    /// any date.
    /// </summary>
    private static readonly TimeZoneInfo PlusFive = TimeZoneInfo.CreateCustomTimeZone("Test+5", TimeSpan.FromHours(5), "Test+5", "Test+5");
    private static readonly TimeZoneInfo MinusFive = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    // Central European rules: +1, and +2 from the last Sunday of March to the last Sunday of October.
    private static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone(
        "TestCentral",
        TimeSpan.FromHours(1),
        "TestCentral",
        "TestCentral",
        "TestCentralSummer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date,
                DateTime.MaxValue.Date,
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    /// <summary>
    /// The ticks follow the offset: noon on 1 March is 07:00 UTC at +5 and 11:00 UTC at +1, so the
    /// first two values differ by four hours, or 144,000,000,000 ticks. The 00:30 row lies 4.5
    /// hours before UTC's first tick, so its low bits hold 2^62 - 162,000,000,000.
    /// </summary>
    public static TheoryData<string, DateTime, long> WrittenByDotNet => new()
    {
        // What DateTime.ToBinary gave for these local times on machines set to the same offsets.
        { "+5", new DateTime(2026, 3, 1, 12, 0, 0), -8584292584854775808 },
        { "central winter", new DateTime(2026, 3, 1, 12, 0, 0), -8584292440854775808 },
        { "central summer", new DateTime(2026, 7, 1, 12, 0, 0), -8584187068854775808 },

        // Before UTC's first midnight: the ticks wrap round below 2^62.
        { "+5", new DateTime(1, 1, 1, 0, 30, 0), -4611686180427387904 },

        // Past the last representable UTC time, which the wrapped form still holds.
        { "-5", new DateTime(9999, 12, 31, 22, 0, 0), -6067992952854775808 },
    };

    [Theory]
    [MemberData(nameof(WrittenByDotNet))]
    public void Local_times_encode_and_decode_exactly_as_dotnet_writes_them(string zoneName, DateTime local, long written)
    {
        var zone = ZoneNamed(zoneName);

        Assert.Equal(written, StoredDateTime.Encode(local, zone));
        var read = StoredDateTime.Decode(written, zone);
        Assert.Equal(local, read);
        // DateTime equality ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, read.Kind);
    }

    [Fact]
    public void The_stored_bits_are_the_local_flag_over_the_instants_utc_ticks()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 4, 15, 30, TimeSpan.Zero));
        clock.SetLocalTimeZone(PlusFive);

        var stored = StoredDateTime.Now(clock);

        Assert.True(stored < 0, "bit 63 set");
        // Bit 62 on its own marks a UTC value, so it has to be clear here; the 62 bits below it
        // hold the ticks of 04:15:30 UTC, not of the 09:15:30 shown at +5.
        Assert.Equal(0, stored & 0x4000_0000_0000_0000);
        Assert.Equal(new DateTime(2026, 12, 23, 4, 15, 30).Ticks, stored & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(new DateTime(2026, 12, 23, 9, 15, 30), StoredDateTime.Decode(stored, PlusFive));
        Assert.Equal(StoredDateTime.Encode(StoredDateTime.LocalNow(clock), PlusFive), stored);
    }

    [Fact]
    public void Reading_gives_the_wall_clock_of_the_zone_in_force_when_read()
    {
        // Noon at +2 is 10:00 UTC, which a clock at -5 shows as 05:00.
        var stored = StoredDateTime.Encode(new DateTime(2026, 7, 1, 12, 0, 0), Central);

        // Moved from summer time at +2 to -5: the same instant is seven hours earlier on the wall.
        Assert.Equal(new DateTime(2026, 7, 1, 5, 0, 0), StoredDateTime.Decode(stored, MinusFive));
    }

    [Fact]
    public void An_hour_repeated_when_summer_time_ends_keeps_both_instants_apart()
    {
        // 00:30 UTC is 02:30 at +2. Summer time ends at 01:00 UTC, so one hour later 01:30 UTC
        // reads 02:30 again, now at +1.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 10, 25, 0, 30, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(Central);

        var firstPass = StoredDateTime.Now(clock);
        Assert.Equal(new DateTime(2026, 10, 25, 2, 30, 0), StoredDateTime.LocalNow(clock));
        clock.Advance(TimeSpan.FromHours(1));
        var secondPass = StoredDateTime.Now(clock);

        Assert.Equal(new DateTime(2026, 10, 25, 2, 30, 0), StoredDateTime.LocalNow(clock));
        // Both values carry the same flag, so it cancels out and the difference is plain ticks.
        // Stored values therefore keep the order of real time even where the wall clock repeats
        // itself.
        Assert.Equal(TimeSpan.FromHours(1).Ticks, secondPass - firstPass);
    }

    /// <summary>
    /// Without the local flag no zone offset is applied, so PlusFive must leave the ticks alone.
    /// Zero is also what Parse returns for unreadable text, and it decodes to the first tick of
    /// year 1 with an unspecified kind.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, DateTimeKind.Unspecified)]
    [InlineData(0x4000_0000_0000_0001L, 1L, DateTimeKind.Utc)]
    public void Values_without_the_local_flag_read_back_raw(long stored, long ticks, DateTimeKind kind)
    {
        var read = StoredDateTime.Decode(stored, PlusFive);

        Assert.Equal(ticks, read.Ticks);
        Assert.Equal(kind, read.Kind);
    }

    /// <summary>
    /// The last DateTime lies near 3.16e18 ticks. The first value has no flag and about 4.61e18
    /// ticks; the second has the local flag over about 3.46e18, too large for a date and too far
    /// below 2^62 to count as wrapped round.
    /// </summary>
    [Theory]
    [InlineData(0x3FFF_FFFF_FFFF_FFF0L)]
    [InlineData(unchecked((long)0xB000_0000_0000_0000))]
    public void Values_beyond_the_last_representable_time_are_refused(long stored) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredDateTime.Decode(stored, PlusFive));

    /// <summary>
    /// Parsing is strict but does not throw: a leading space, a stray letter or a number too large
    /// for a long all give 0.
    /// </summary>
    [Theory]
    [InlineData("-8584292584854775808", -8584292584854775808)]
    [InlineData("42", 42)]
    [InlineData("", 0)]
    [InlineData("12a4", 0)]
    [InlineData(" 5", 0)]
    [InlineData("99999999999999999999", 0)]
    public void Stored_text_parses_as_invariant_decimal_and_unreadable_text_as_zero(string text, long expected) =>
        Assert.Equal(expected, StoredDateTime.Parse(text));

    [Fact]
    public void Formatting_ignores_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not the ASCII hyphen.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            Assert.Equal("-8584292584854775808", StoredDateTime.Format(-8584292584854775808));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Both "central winter" and "central summer" reach the default arm, and so would a mistyped
    /// name.
    /// </summary>
    private static TimeZoneInfo ZoneNamed(string name) => name switch
    {
        "+5" => PlusFive,
        "-5" => MinusFive,
        _ => Central,
    };
}
