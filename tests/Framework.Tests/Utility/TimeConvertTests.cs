/*
 * Pins down how TimeConvert turns timestamps into dates, compares days and weeks, and writes
 * durations as text. Expected dates assume its default offset of +8 hours, held in the static
 * TimeZoneOffset, which one test changes and puts back. Several comparisons work on calendar
 * fields instead of elapsed time, so the cases cluster around year, month and week boundaries.
 * Dates given as strings are parsed with the invariant culture to read the same on any machine.
 */
using TamselFramework.Runtime.Utility;

namespace TamselFramework.Tests.Utility;

public sealed class TimeConvertTests
{
    // 2023-01-01 10:00 and 20:00 UTC: one UTC day, but 18:00 on 1 January and 04:00 on 2 January at +8 hours.
    private const double NewYearMorningUtc = 1672567200;
    private const double NewYearEveningUtc = 1672603200;

    /// <summary>
    /// The two middle cases sit on either side of the limit. 9999999999 is read as seconds and
    /// lands in 2286, while 10000000000 is read as milliseconds, so 10,000,000 seconds, and lands
    /// in April 1970.
    /// </summary>
    [Theory]
    [InlineData(0, "1970-01-01 08:00:00")]
    [InlineData(9999999999, "2286-11-21 01:46:39")]
    [InlineData(10000000000, "1970-04-27 01:46:40")]
    [InlineData(1700000000000, "2023-11-15 06:13:20")]
    public void Timestamps_are_seconds_up_to_ten_digits_and_milliseconds_above(double timestamp, string expected) =>
        Assert.Equal(expected, TimeConvert.ConvertTimestampToString(timestamp, "yyyy-MM-dd HH:mm:ss"));

    [Fact]
    public void Conversion_uses_the_offset_it_is_given_and_formats_with_the_default_pattern()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 1, 0), TimeConvert.ConvertTimestamp(60, 0));
        Assert.Equal("1970/01/01 08:00:00", TimeConvert.ConvertTimestampToString(0));
        Assert.Equal(new DateTime(1970, 1, 1), TimeConvert.UnixTime);
    }

    [Fact]
    public void Current_timestamps_follow_the_clock()
    {
        // Despite the name, the value is plain Unix time without the +8 hours. The margin of 2
        // seconds allows for time passing between the two clock readings.
        Assert.InRange(TimeConvert.GetLocalTimestampSec() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 2);
        Assert.InRange(TimeConvert.GetLocalTimestampMS() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -2000, 2000);
    }

    [Fact]
    public void Intervals_and_differences()
    {
        // The fraction is dropped, so a distance of 5.9 seconds counts as 5 in either direction.
        Assert.Equal(TimeSpan.FromSeconds(5), TimeConvert.TimestampInterval(10, 15.9));
        Assert.Equal(TimeSpan.FromSeconds(-5), TimeConvert.TimestampInterval(15.9, 10));
        Assert.Equal(TimeSpan.FromHours(10), TimeConvert.SubtractTimestamp(NewYearEveningUtc, NewYearMorningUtc));
        // 2 January 2023 00:00 and 31 December 2022 12:00 at +8 hours: the years are ignored.
        Assert.Equal(2 - 365, TimeConvert.DayOfDiff(1672588800, 1672459200));
    }

    [Fact]
    public void Same_day_is_decided_in_the_offset_calendar()
    {
        Assert.False(TimeConvert.IsSameDay(NewYearMorningUtc, NewYearEveningUtc));
        Assert.True(TimeConvert.MoreThanOneDay(NewYearMorningUtc, NewYearEveningUtc));
        Assert.True(TimeConvert.IsSameDay(new DateTime(2023, 1, 1, 1, 0, 0), new DateTime(2023, 1, 1, 23, 0, 0)));

        var offset = TimeConvert.TimeZoneOffset;
        try
        {
            TimeConvert.TimeZoneOffset = 0;
            Assert.True(TimeConvert.IsSameDay(NewYearMorningUtc, NewYearEveningUtc));
        }
        finally
        {
            // The offset is static, so it is restored even when the assertion fails; otherwise
            // later conversions in the process would use 0.
            TimeConvert.TimeZoneOffset = offset;
        }
    }

    /// <summary>
    /// In the last case the day of the year goes from 364 to 2, a difference of -362, so three days
    /// across New Year do not count as one.
    /// </summary>
    [Theory]
    [InlineData("2023-03-01", "2023-03-04", 3, true)]
    [InlineData("2023-03-01", "2023-03-03", 3, false)]
    [InlineData("2022-12-30", "2023-01-02", 1, false)]
    public void MoreThanDay_compares_days_of_the_year(string oldTime, string newTime, int days, bool expected) =>
        Assert.Equal(expected, TimeConvert.MoreThanDay(DateTime.Parse(oldTime, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(newTime, System.Globalization.CultureInfo.InvariantCulture), days));

    /// <summary>
    /// A new year or month is enough by itself, even one day later. Within May 2023, the 14th is a
    /// Sunday in the same week as the 9th, and the 15th is the Monday that starts the next.
    /// </summary>
    [Theory]
    [InlineData("2022-12-31", "2023-01-01", true)]
    [InlineData("2023-01-31", "2023-02-01", true)]
    [InlineData("2023-05-09", "2023-05-14", false)]
    [InlineData("2023-05-14", "2023-05-15", true)]
    [InlineData("2023-05-15", "2023-05-09", false)]
    public void MoreThanOneWeek_asks_for_a_later_year_month_or_week(string oldTime, string nowTime, bool expected) =>
        Assert.Equal(expected, TimeConvert.MoreThanOneWeek(DateTime.Parse(oldTime, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(nowTime, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// 1 January 2023 is a Sunday, so week 1 lasts that single day and the 2nd opens week 2. 2024
    /// begins on a Monday and has a full first week.
    /// </summary>
    [Theory]
    [InlineData("2023-01-01", 1)]
    [InlineData("2023-01-02", 2)]
    [InlineData("2024-01-01", 1)]
    [InlineData("2024-01-07", 1)]
    [InlineData("2024-01-08", 2)]
    public void Weeks_start_on_monday_and_the_first_holds_the_first_of_january(string day, int week) =>
        Assert.Equal(week, TimeConvert.GetWeekOfYear(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// int.MinValue has no positive counterpart in 32 bits, so this case fails if the sign is
    /// removed by plain int negation. Its 2147483648 seconds are 596523 hours, 14 minutes and 8
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(65, "01:05")]
    [InlineData(3605, "01:00:05")]
    [InlineData(-65, "-01:05")]
    [InlineData(360000, "100:00:00")]
    [InlineData(int.MinValue, "-596523:14:08")]
    public void Seconds_are_written_with_hours_and_minutes_only_when_needed(int seconds, string expected) =>
        Assert.Equal(expected, TimeConvert.SecondsFormatToString(seconds));

    [Fact]
    public void Units_replace_the_separators()
    {
        Assert.Equal("01h01m01s", TimeConvert.SecondsFormatToString(3661, "h", "m", "s"));
        Assert.Equal("01:05", TimeConvert.SecondsFormatToString(65, secondUnit: ""));
    }

    /// <summary>
    /// 4294967296 is 2 to the power of 32 and vanishes in the narrowing, leaving 5000 ms, or "05".
    /// Part seconds are cut off toward zero, so 62999 gives 62 seconds and -1500 gives -1.
    /// </summary>
    [Theory]
    [InlineData(62999, "01:02")]
    [InlineData(-1500, "-01")]
    [InlineData(4294967296 + 5000, "05")]
    public void Milliseconds_are_narrowed_to_32_bits_then_written_as_seconds(long milliseconds, string expected) =>
        Assert.Equal(expected, TimeConvert.MillisecondsFormatToString(milliseconds));

    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3725 seconds are 1:02:05 and show as
    /// "02:05". Negative input shows as zero.
    /// </summary>
    [Theory]
    [InlineData(65.7, "01:05")]
    [InlineData(3725, "02:05")]
    [InlineData(-5, "00:00")]
    public void The_clock_shows_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, TimeConvert.SecondsFormatToClock(seconds));
}
