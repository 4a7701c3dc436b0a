using System.Globalization;
using System.Text;

namespace TamselFramework.Runtime.Utility;

/// <summary>
/// Unix timestamps (seconds, or milliseconds when above 9999999999) to calendar date-times in a
/// fixed time-zone offset, calendar comparisons, and durations as text.
/// </summary>
public static class TimeConvert
{
    private const double LargestSecondsTimestamp = 9999999999;
    private static readonly GregorianCalendar Calendar = new();

    public static DateTime UnixTime { get; } = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Seconds added to every conversion that does not name its own offset (8 hours).</summary>
    public static int TimeZoneOffset { get; set; } = 28800;

    public static long GetLocalTimestampSec() => (long)System.Math.Round((DateTime.UtcNow - UnixTime).TotalSeconds);

    public static long GetLocalTimestampMS() => (long)System.Math.Round((DateTime.UtcNow - UnixTime).TotalMilliseconds);

    public static DateTime ConvertTimestamp(double timestamp, int timeZoneOffset)
    {
        var local = UnixTime.AddSeconds(timeZoneOffset);
        return timestamp > LargestSecondsTimestamp ? local.AddMilliseconds(timestamp) : local.AddSeconds(timestamp);
    }

    public static DateTime ConvertTimestamp(double timestamp) => ConvertTimestamp(timestamp, TimeZoneOffset);

    public static string ConvertTimestampToString(double timestamp, string format = "yyyy/MM/dd HH:mm:ss") =>
        ConvertTimestamp(timestamp).ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The difference in whole seconds, truncated toward zero.</summary>
    public static TimeSpan TimestampInterval(double oldTimestamp, double newTimestamp) =>
        TimeSpan.FromSeconds((int)(newTimestamp - oldTimestamp));

    /// <summary>Day of the year of the first minus that of the second; the years are ignored.</summary>
    public static int DayOfDiff(double timestamp1, double timestamp2) =>
        ConvertTimestamp(timestamp1).DayOfYear - ConvertTimestamp(timestamp2).DayOfYear;

    public static TimeSpan SubtractTimestamp(double timestamp1, double timestamp2) =>
        ConvertTimestamp(timestamp1) - ConvertTimestamp(timestamp2);

    public static bool MoreThanDay(DateTime oldTime, DateTime newTime, int day) => newTime.DayOfYear - oldTime.DayOfYear >= day;

    public static bool MoreThanDay(double oldTimestamp, double newTimestamp, int day) =>
        MoreThanDay(ConvertTimestamp(oldTimestamp), ConvertTimestamp(newTimestamp), day);

    public static bool MoreThanOneDay(DateTime oldTime, DateTime newTime) => newTime.DayOfYear - oldTime.DayOfYear > 0;

    public static bool MoreThanOneDay(double oldTimestamp, double newTimestamp) =>
        MoreThanOneDay(ConvertTimestamp(oldTimestamp), ConvertTimestamp(newTimestamp));

    public static bool IsSameDay(DateTime oldTime, DateTime newTime) =>
        oldTime.Year == newTime.Year && oldTime.Month == newTime.Month && oldTime.Day == newTime.Day;

    public static bool IsSameDay(double oldTimestamp, double newTimestamp) =>
        IsSameDay(ConvertTimestamp(oldTimestamp), ConvertTimestamp(newTimestamp));

    /// <summary>Whether <paramref name="nowTime"/> lies in a later calendar year, month or week; not a span of seven days.</summary>
    public static bool MoreThanOneWeek(DateTime oldTime, DateTime nowTime)
    {
        if (oldTime.Year < nowTime.Year)
        {
            return true;
        }

        if (oldTime.Year == nowTime.Year && oldTime.Month < nowTime.Month)
        {
            return true;
        }

        return GetWeekOfYear(oldTime) < GetWeekOfYear(nowTime);
    }

    public static bool MoreThanOneWeek(double oldTimestamp, double newTimestamp) =>
        MoreThanOneWeek(ConvertTimestamp(oldTimestamp), ConvertTimestamp(newTimestamp));

    /// <summary>Week 1 is the week holding 1 January; weeks start on Monday.</summary>
    public static int GetWeekOfYear(DateTime curTime) => Calendar.GetWeekOfYear(curTime, CalendarWeekRule.FirstDay, DayOfWeek.Monday);

    public static int GetWeekOfYear(double timestamp) => GetWeekOfYear(ConvertTimestamp(timestamp));

    /// <summary>"05", "01:05", "01:00:05", "-01:05" with the default units.</summary>
    public static string SecondsFormatToString(int totalSeconds, string hourUnit = ":", string minuteUnit = ":", string? secondUnit = null)
    {
        var text = new StringBuilder();
        // Widened, so that negating the smallest int cannot overflow.
        long seconds = totalSeconds;
        if (seconds < 0)
        {
            text.Append('-');
            seconds = -seconds;
        }

        var hours = seconds / 3600;
        var minutes = seconds / 60 % 60;
        if (seconds >= 3600)
        {
            text.Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append(hourUnit);
        }

        if (hours > 0 || minutes > 0)
        {
            text.Append(minutes.ToString("00", CultureInfo.InvariantCulture)).Append(minuteUnit);
        }

        text.Append((seconds % 60).ToString("00", CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(secondUnit))
        {
            text.Append(secondUnit);
        }

        return text.ToString();
    }

    /// <summary>As <see cref="SecondsFormatToString"/>, of the low 32 bits of the milliseconds, divided by 1000.</summary>
    public static string MillisecondsFormatToString(long totalMilliseconds, string hourUnit = ":", string minuteUnit = ":", string? secondUnit = null) =>
        SecondsFormatToString(unchecked((int)totalMilliseconds) / 1000, hourUnit, minuteUnit, secondUnit);

    /// <summary>"mm:ss", hours dropped, negative parts shown as 00.</summary>
    public static string SecondsFormatToClock(double totalSeconds)
    {
        var seconds = System.Math.Max((int)(totalSeconds % 60), 0);
        var minutes = System.Math.Max((int)(totalSeconds / 60 % 60), 0);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}");
    }
}
