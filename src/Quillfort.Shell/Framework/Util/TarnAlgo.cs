using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

/// <summary>
/// Everyday text, number and time helpers for the game script: numbers out of text, key,value|key,value table cells,
/// dates and millisecond timestamps, the heading between two points and distinct random draws. Stateless; safe from
/// any thread except <see cref="GetRandom"/>, which draws from the engine's generator on the main thread.
/// </summary>
public static partial class TarnAlgo
{
    /// <summary>1970-01-01 00:00 in ticks: timestamps count milliseconds from here.</summary>
    public const long EpochTicks = 621355968000000000;

    /// <summary>
    /// The date <see cref="DateToTicks"/> uses when given none. It is a machine text, read with the invariant culture:
    /// read in the player's culture it named another year (a Buddhist or Persian calendar) or no date at all.
    /// </summary>
    public const string DefaultDate = "1990-01-01";

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NonDigits();

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRuns();

    /// <summary>All the digits of the text read as one decimal number ("a1b2" gives 12); no digit or too many raise.</summary>
    public static int GetNumFromString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var digits = NonDigits().Replace(str, "");
        if (digits.Length == 0)
            throw new FormatException($"'{str}' holds no digit");
        // OverflowException when the digits make more than an int holds.
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Each run of digits as a number, in order ("a12b3c" gives 12 and 3; signs are not digits).</summary>
    public static List<int> GetNumListFromString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var result = new List<int>();
        foreach (Match run in DigitRuns().Matches(str))
            result.Add(int.Parse(run.ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>Each run of digits as text, in order, leading zeros kept.</summary>
    public static List<string> GetStringListFromString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var result = new List<string>();
        foreach (Match run in DigitRuns().Matches(str))
            result.Add(run.Value);
        return result;
    }

    /// <summary>A table cell of key,value pairs joined by "|" ("1,10|2,20"); a malformed pair or a repeated key raises.</summary>
    public static Dictionary<int, int> ParseTableArray(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var pieces = str.Contains('|', StringComparison.Ordinal) ? str.Split('|') : [str];
        var map = new Dictionary<int, int>(pieces.Length);
        foreach (var piece in pieces)
        {
            var parts = piece.Split(',');
            if (parts.Length < 2)
                throw new FormatException($"table cell '{str}': the pair '{piece}' has no ','");
            var key = CellNumber(str, piece, parts[0]);
            var value = CellNumber(str, piece, parts[1]);
            if (!map.TryAdd(key, value))
                throw new FormatException($"table cell '{str}': the key {key} occurs twice");
        }
        return map;
    }

    static int CellNumber(string cell, string piece, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"table cell '{cell}': '{text}' in the pair '{piece}' is not a whole number");

    /// <summary>
    /// Milliseconds from 1970-01-01 00:00 to the date's own clock reading, with no time-zone conversion; none means
    /// 1990-01-01 on the Gregorian calendar, whatever the player's culture.
    /// </summary>
    public static long DateToTicks(DateTime? time = null)
    {
        var date = time ?? DateTime.ParseExact(DefaultDate, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        return (date.Ticks - EpochTicks) / 10000;
    }

    /// <summary>The moment of a millisecond timestamp on the device's clock (its local time zone).</summary>
    public static DateTime TicksToDate(long timestamp) => TicksToDate(timestamp, TimeZoneInfo.Local);

    /// <summary>The moment of a millisecond timestamp as a clock in the given time zone shows it.</summary>
    public static DateTime TicksToDate(long timestamp, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        // Converting the moment itself (not the epoch) keeps summer time and past changes of the zone's offset right.
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(timestamp), zone);
    }

    /// <summary>The timestamp's local date and time in the format, written in the current culture.</summary>
    public static string TimestampToDateString(long timest, string format) => TimestampToDateString(timest, format, TimeZoneInfo.Local);

    /// <summary>The timestamp's date and time in the given zone, in the format, written in the current culture.</summary>
    public static string TimestampToDateString(long timest, string format, TimeZoneInfo zone) =>
        TicksToDate(timest, zone).ToString(format, CultureInfo.CurrentCulture);

    /// <summary>Whether at least <paramref name="mins"/> minutes (fractions count) lie from the old timestamp to the new one.</summary>
    public static bool TimeSpansDistance(long newTs, long oldTs, double mins) => (newTs - (double)oldTs) / 60000.0 >= mins;

    /// <summary>Whether the timestamp falls on the device's current local day.</summary>
    public static bool IsInToday(long newTs) => IsInToday(newTs, TimeProvider.System);

    /// <summary>Whether the timestamp falls on the clock's current day in the clock's time zone.</summary>
    public static bool IsInToday(long newTs, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return TicksToDate(newTs, clock.LocalTimeZone).Date == clock.GetLocalNow().DateTime.Date;
    }

    /// <summary>
    /// The heading in degrees of <paramref name="from_"/> − <paramref name="to_"/> in the x-y plane: 0 along +x, 90
    /// along +y, −90 along −y, 180 along −x; not a number for two equal points.
    /// </summary>
    public static float GetAngleFormTwoPoint(Vector3 from_, Vector3 to_)
    {
        var dx = from_.X - to_.X;
        var dy = from_.Y - to_.Y;
        var d = (float)Math.Sqrt(dx * dx + dy * dy);
        var a = 180f / ((float)Math.PI / (float)Math.Acos(dx / d));
        if (dy < 0)
            return -a;
        if (dy == 0 && dx < 0)
            return 180f;
        return a;
    }

    /// <summary>
    /// <paramref name="count"/> distinct numbers from minValue..maxValue inclusive, each drawn with the engine's
    /// generator from the candidates still left in ascending order. Main thread only.
    /// </summary>
    public static List<int> GetRandom(int minValue, int maxValue, int count)
    {
        var candidates = maxValue < minValue ? 0L : (long)maxValue - minValue + 1;
        if (count < 0 || count > candidates)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{count} distinct numbers cannot be drawn from {minValue}..{maxValue}");
        if (ThreadManager.OnMainThread == false)
            throw new InvalidOperationException("GetRandom draws from the engine's generator and runs on the main thread only");

        // The taken numbers, ascending, stand in for the shrinking candidate list, so a wide range costs nothing.
        var result = new List<int>(count);
        var taken = new List<long>(count);
        for (var i = 0; i < count; i++)
        {
            var left = candidates - i;
            var index = left > int.MaxValue ? Dice.Range(0L, left) : Dice.Range(0, (int)left);
            // The index-th candidate left is minValue + index + (how many taken numbers lie below it).
            int lo = 0, hi = taken.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (taken[mid] - minValue - mid <= index)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            var value = minValue + index + lo;
            taken.Insert(lo, value);
            result.Add((int)value);
        }
        return result;
    }
}
