using System.Globalization;

namespace Korvane.Client.Config;

/// <summary>Time texts.</summary>
public static class ToolsTimeFormat
{
    /// <summary>The moment <paramref name="seconds"/> after the epoch in local time, as "yyyy/MM/dd @ HH:mm".</summary>
    public static string ToTimeFormatString(long seconds) => LocalMoment(seconds).ToString("yyyy/MM/dd @ HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The same moment as "yyyy/MM/dd    HH:mm".</summary>
    public static string ToTimeString(long seconds) => LocalMoment(seconds).ToString("yyyy/MM/dd    HH:mm", CultureInfo.InvariantCulture);

    private static DateTime LocalMoment(long seconds)
    {
#pragma warning disable RS0030 // the local zone's offset from UTC now, for calendar texts
        var offset = DateTime.Now - DateTime.UtcNow;
#pragma warning restore RS0030
        return new DateTime(1970, 1, 1).AddSeconds(seconds).Add(offset);
    }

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
