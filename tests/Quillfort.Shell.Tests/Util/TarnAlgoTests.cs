/*
 * Pins down what the TarnAlgo helpers return and raise: reading numbers and table cells out of
 * text, turning dates into millisecond timestamps and back, deciding whether a moment falls on
 * today, and taking the heading between two points. DyAlgorithm's catching variant is checked on
 * the same inputs as the parser that raises. CultureScope swaps the thread's culture for one test,
 * while FixedClock and the Zones entries stand in for the machine's clock and time zone, so nearly
 * all expected values are plain constants. Ms turns a readable moment into the millisecond count
 * the time helpers take.
 */
using System.Globalization;
using System.Numerics;
using Hearth.Frame;

namespace Quillfort.Shell.Tests.Util;

/// <summary>The culture of the calling thread for one test; the thread gets its own back afterwards.</summary>
sealed class CultureScope : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this reads the old culture before
    /// it is replaced.
    /// </summary>
    readonly CultureInfo before = CultureInfo.CurrentCulture;

    /// <summary>
    /// GetCultureInfo ignores the user's own regional overrides, so expected texts do not depend on
    /// the settings of the machine.
    /// </summary>
    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = before;
}

/// <summary>A clock standing still at one moment in one time zone.</summary>
sealed class FixedClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => utcNow;

    /// <summary>
    /// GetLocalNow in the base class combines this zone with GetUtcNow, so both are overridden to
    /// keep the local time fixed too.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => zone;
}

static class Zones
{
    /// <summary>
    /// Custom zones need no time zone data from the system, and their offset never changes during
    /// the year.
    /// </summary>
    public static readonly TimeZoneInfo UtcPlus8 = TimeZoneInfo.CreateCustomTimeZone("Test/UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    public static readonly TimeZoneInfo UtcMinus5 = TimeZoneInfo.CreateCustomTimeZone("Test/UTC-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");

    /// <summary>UTC+1 in winter, UTC+2 from the last Sunday of March to the last Sunday of October.</summary>
    public static readonly TimeZoneInfo CentralWithSummerTime = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Central", TimeSpan.FromHours(1), "Central", "Central", "Central Summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);
}

public sealed class TarnAlgoTests
{
    /// <summary>
    /// The offset is taken into account: midnight at UTC+8 counts as 16:00 UTC of the day before.
    /// </summary>
    static long Ms(DateTimeOffset moment) => moment.ToUnixTimeMilliseconds();

    /// <summary>
    /// Everything but the digits is dropped and the rest is joined, so "a1b2" is 12 and the minus
    /// of "-5" is lost. The largest int still fits.
    /// </summary>
    [Theory]
    [InlineData("a1b2", 12)]
    [InlineData("lv007", 7)]
    [InlineData("-5", 5)]
    [InlineData("1 234 567", 1234567)]
    [InlineData("max2147483647", int.MaxValue)]
    public void All_digits_of_a_text_make_one_number(string text, int expected)
    {
        Assert.Equal(expected, TarnAlgo.GetNumFromString(text));
        Assert.Equal(expected, DyAlgorithm.GetIntFromString(text));
    }

    /// <summary>
    /// Full-width digits do not count as digits, so "２３" fails like "abc". One above int.MaxValue
    /// overflows, and so does the cell with commas, since its digits join to 1000000000000.
    /// </summary>
    public static TheoryData<string?, Type> NoNumber => new()
    {
        { "abc", typeof(FormatException) },
        { "", typeof(FormatException) },
        { "２３", typeof(FormatException) },
        { "2147483648", typeof(OverflowException) },
        { "1,000,000,000,000", typeof(OverflowException) },
        { null, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(NoNumber))]
    public void A_text_without_a_number_raises_and_the_catching_variant_gives_minus_one_with_an_error_line(string? text, Type error)
    {
        // IsType wants the exact exception type, and it also fails when nothing was raised.
        Assert.IsType(error, Record.Exception(() => TarnAlgo.GetNumFromString(text!)));
        // Made just before the catching call, so only lines written from here on are counted.
        var log = new LogCapture();
        Assert.Equal(-1, DyAlgorithm.GetIntFromString(text));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("a12b3c", new[] { 12, 3 })]
    [InlineData("-5", new[] { 5 })]
    [InlineData("x0y00z", new[] { 0, 0 })]
    [InlineData("no digits", new int[0])]
    public void Each_run_of_digits_is_one_number_in_order(string text, int[] expected)
    {
        Assert.Equal(expected, TarnAlgo.GetNumListFromString(text));
        // Both list methods must find the same runs; "x0y00z" has two, though each has the value
        // 0.
        Assert.Equal(expected.Length, TarnAlgo.GetStringListFromString(text).Count);
    }

    [Fact]
    public void Runs_of_digits_as_text_keep_their_leading_zeros() =>
        Assert.Equal(["007", "10"], TarnAlgo.GetStringListFromString("id007-v10"));

    /// <summary>
    /// A bar separates pairs and a comma separates key from value. Spaces around a number are
    /// accepted, a minus counts here, and fields after the second are ignored: "1,2,99" gives 1 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("1,10|2,20", new[] { 1, 10, 2, 20 })]
    [InlineData("5,7", new[] { 5, 7 })]
    [InlineData(" 3 , -4 ", new[] { 3, -4 })]
    [InlineData("1,2,99|3,4", new[] { 1, 2, 3, 4 })]
    public void A_table_cell_gives_its_pairs_in_order(string cell, int[] flat)
    {
        var map = TarnAlgo.ParseTableArray(cell);
        // Rebuilds pairs from the flat array: for { 1, 10, 2, 20 }, i = 1 gives key 2 with value
        // 20.
        var expected = Enumerable.Range(0, flat.Length / 2).Select(i => KeyValuePair.Create(flat[2 * i], flat[2 * i + 1]));
        Assert.Equal(expected, map);
    }

    /// <summary>
    /// A missing value, a non-number, a repeated key, an empty pair after the last bar and a number
    /// too large for int all end in the same exception type; even the overflow is a FormatException
    /// here.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("1,a")]
    [InlineData("1,10|1,20")]
    [InlineData("")]
    [InlineData("1,10|")]
    [InlineData("99999999999,1")]
    public void A_bad_table_cell_raises_a_format_error_that_names_the_cell(string cell)
    {
        var error = Assert.Throws<FormatException>(() => TarnAlgo.ParseTableArray(cell));
        Assert.Contains($"'{cell}'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("zh-CN")]
    [InlineData("")]
    // Calendars other than the Gregorian one, and cultures whose own numbers differ most from the invariant ones.
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("ps-AF")]
    [InlineData("he-IL")]
    [InlineData("ar-EG")]
    [InlineData("ja-JP")]
    public void The_default_date_is_1990_in_every_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        // From 1970 to 1990 there are 20 years with 5 leap days, 7305 days of 86,400,000 ms each.
        Assert.Equal(631152000000, TarnAlgo.DateToTicks());
        Assert.Equal(631152000000, TarnAlgo.DateToTicks(null));
    }

    [Fact]
    public void A_date_counts_its_own_clock_reading_with_no_zone_conversion_and_truncates_toward_zero()
    {
        // The Kind is ignored: 08:00 is 8 × 3,600,000 ms whether marked local or UTC.
        Assert.Equal(28_800_000, TarnAlgo.DateToTicks(new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Local)));
        Assert.Equal(28_800_000, TarnAlgo.DateToTicks(new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(-1, TarnAlgo.DateToTicks(new DateTime(TarnAlgo.EpochTicks - 10_000)));
        // A millisecond has 10,000 ticks, so 9,999 ticks before the epoch is still 0, where
        // rounding down would give -1.
        Assert.Equal(0, TarnAlgo.DateToTicks(new DateTime(TarnAlgo.EpochTicks - 9_999)));
        Assert.Equal(1, TarnAlgo.DateToTicks(new DateTime(TarnAlgo.EpochTicks + 19_999)));
    }

    [Fact]
    public void A_timestamp_is_shown_on_the_clock_of_the_time_zone()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TarnAlgo.TicksToDate(0, Zones.UtcPlus8));
        Assert.Equal(new DateTime(1969, 12, 31, 19, 0, 0), TarnAlgo.TicksToDate(0, Zones.UtcMinus5));
        // Summer time counts for the moment shown, not for 1970.
        var july = Ms(new DateTimeOffset(2026, 7, 1, 12, 0, 0, TimeSpan.Zero));
        var january = Ms(new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero));
        // Noon UTC is 14:00 in July and 13:00 in January; one fixed winter offset would show 13:00
        // for both.
        Assert.Equal(new DateTime(2026, 7, 1, 14, 0, 0), TarnAlgo.TicksToDate(july, Zones.CentralWithSummerTime));
        Assert.Equal(new DateTime(2026, 1, 15, 13, 0, 0), TarnAlgo.TicksToDate(january, Zones.CentralWithSummerTime));
        // Without a zone it is the device's.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(july), TimeZoneInfo.Local), TarnAlgo.TicksToDate(july));
    }

    /// <summary>
    /// The last value is midnight UTC at the start of the year 10000, one millisecond past what
    /// DateTime can hold. The two extremes must raise the same exception, not an overflow.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253402300800000)]
    public void A_timestamp_past_the_calendar_raises_out_of_range(long timestamp) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TarnAlgo.TicksToDate(timestamp, Zones.UtcPlus8));

    /// <summary>
    /// Timestamp 0 is 08:00 on a Thursday at UTC+8. The Thai calendar runs 543 years ahead, hence
    /// 2513.
    /// </summary>
    [Theory]
    [InlineData("", "yyyy-MM-dd HH:mm", "1970-01-01 08:00")]
    [InlineData("de-DE", "D", "Donnerstag, 1. Januar 1970")]
    [InlineData("en-US", "MMMM d, h tt", "January 1, 8 AM")]
    [InlineData("zh-CN", "yyyy年M月d日 dddd", "1970年1月1日 星期四")]
    // Texts for the player keep the player's calendar.
    [InlineData("th-TH", "yyyy-MM-dd", "2513-01-01")]
    public void A_timestamp_is_written_in_the_format_and_the_current_culture(string culture, string format, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(expected, TarnAlgo.TimestampToDateString(0, format, Zones.UtcPlus8));
    }

    /// <summary>
    /// The limit itself counts: 600,000 ms is ten minutes, and one millisecond less is not enough.
    /// The difference is signed, so a new time before the old one fails however far apart they are.
    /// </summary>
    [Theory]
    [InlineData(600_000, 0, 10, true)]
    [InlineData(599_999, 0, 10, false)]
    [InlineData(90_000, 0, 1.5, true)]
    [InlineData(0, 600_000, 10, false)]
    [InlineData(60_000, 0, 0, true)]
    public void Two_times_are_apart_by_at_least_the_minutes_given(long newTs, long oldTs, double mins, bool expected) =>
        Assert.Equal(expected, TarnAlgo.TimeSpansDistance(newTs, oldTs, mins));

    [Fact]
    public void Today_is_the_clocks_calendar_day_in_its_own_zone()
    {
        // 2026-12-24 10:00 at UTC+8 is 02:00 UTC.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 2, 0, 0, TimeSpan.Zero), Zones.UtcPlus8);
        var startOfDay = Ms(new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.FromHours(8)));
        // The day includes its first and last millisecond; the one before it and the next midnight
        // are outside.
        Assert.True(TarnAlgo.IsInToday(startOfDay, clock));
        Assert.True(TarnAlgo.IsInToday(startOfDay + 86_400_000 - 1, clock));
        Assert.False(TarnAlgo.IsInToday(startOfDay - 1, clock));
        Assert.False(TarnAlgo.IsInToday(startOfDay + 86_400_000, clock));
        // The same time of the day before is not today.
        Assert.False(TarnAlgo.IsInToday(Ms(clock.GetUtcNow()) - 86_400_000, clock));
        // The day is the local one: 23:00 UTC on the 23rd is already the 24th here.
        Assert.True(TarnAlgo.IsInToday(Ms(new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero)), clock));
        // 06:00 UTC on the 24th is today here, but tomorrow for a clock in UTC-5, where it is still the evening of the 23rd.
        var sixUtc = Ms(new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero));
        Assert.True(TarnAlgo.IsInToday(sixUtc, clock));
        // At UTC-5 the clock reads 21:00 on the 23rd, while 06:00 UTC is 01:00 on the 24th.
        Assert.False(TarnAlgo.IsInToday(sixUtc, new FixedClock(clock.GetUtcNow(), Zones.UtcMinus5)));
        Assert.True(TarnAlgo.IsInToday(Ms(DateTimeOffset.UtcNow)));
    }

    /// <summary>
    /// The angle is that of from minus to in the x-y plane, counted from the positive x axis; z is
    /// ignored. The first row gives (-1, 0), which must be 180 and not -180, and the last gives
    /// (-1, -1), which is -135.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Headings => new()
    {
        { Vector3.Zero, new Vector3(1, 0, 5), 180f },
        { Vector3.Zero, new Vector3(0, 1, 0), -90f },
        { new Vector3(0, 1, 0), Vector3.Zero, 90f },
        { new Vector3(3, 0, -2), Vector3.Zero, 0f },
        { new Vector3(1, 1, 0), Vector3.Zero, 45f },
        { new Vector3(-1, -1, 0), Vector3.Zero, -135f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_heading_of_from_minus_to_lies_in_the_half_open_circle(Vector3 from, Vector3 to, float degrees) =>
        Assert.Equal(degrees, TarnAlgo.GetAngleFormTwoPoint(from, to), 0.001f);

    /// <summary>
    /// The difference is (0, 0), which has no direction, and the differing z does not help. NaN
    /// makes every ordered comparison false, so a caller has to test for it explicitly.
    /// </summary>
    [Fact]
    public void Two_points_with_the_same_x_and_y_have_no_heading() =>
        Assert.True(float.IsNaN(TarnAlgo.GetAngleFormTwoPoint(new Vector3(2, 3, 0), new Vector3(2, 3, 9))));
}
