using System.Globalization;

namespace Korvane.Client.Config;

/// <summary>Time texts.</summary>
public static class ToolsTimeFormat
{
    /// <summary>The moment <paramref name="seconds"/> after the epoch in local time, as "yyyy/MM/dd @ HH:mm".</summary>
    public static string ToTimeFormatString(long seconds) => ToTimeFormatString(seconds, TimeZoneInfo.Local);

    /// <summary>The same moment as "yyyy/MM/dd    HH:mm".</summary>
    public static string ToTimeString(long seconds) => ToTimeString(seconds, TimeZoneInfo.Local);

    internal static string ToTimeFormatString(long seconds, TimeZoneInfo zone) =>
        LocalMoment(seconds, zone).ToString("yyyy/MM/dd @ HH:mm", CultureInfo.InvariantCulture);

    internal static string ToTimeString(long seconds, TimeZoneInfo zone) =>
        LocalMoment(seconds, zone).ToString("yyyy/MM/dd    HH:mm", CultureInfo.InvariantCulture);

    // The zone's offset at that moment (summer time included), not the difference of two clock reads now,
    // which is a little short of the offset and would print a whole minute as the one before.
    private static DateTime LocalMoment(long seconds, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(seconds), zone);

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" below a day, else "Nd hh:mm:ss".</summary>
    public static string ToSmartTimeFormatString(long seconds)
    {
        if (seconds < 3600)
            return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", seconds / 60, seconds % 60);
        if (seconds < 86400)
            return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:d}d {1:d2}:{2:d2}:{3:d2}", seconds / 86400, seconds % 86400 / 3600, seconds % 3600 / 60, seconds % 60);
    }

    /// <summary>The largest whole unit only: days, hours, minutes or seconds (0 for a zero or negative time).</summary>
    public static string InitFormatTime(long overTime)
    {
        if (overTime >= 86400)
            return string.Format(CultureInfo.InvariantCulture, "{0}天", overTime / 86400);
        if (overTime >= 3600)
            return string.Format(CultureInfo.InvariantCulture, "{0}小时", overTime / 3600);
        if (overTime >= 60)
            return string.Format(CultureInfo.InvariantCulture, "{0}分钟", overTime / 60);
        return string.Format(CultureInfo.InvariantCulture, "{0}秒", Math.Max(overTime, 0));
    }
}
