using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>Clock times as whole seconds since 1970-01-01 00:00:00. No time-zone conversion: a local time gives local seconds.</summary>
public static class DateTimeExtension
{
    private const string UnixTimeKey = "UNIX_TIME";

    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly long MinSeconds = (DateTime.MinValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;
    private static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Whole seconds from <see cref="epoch"/>, truncated toward zero.</summary>
    public static long ToUnixTime(this DateTime dateTime) => (dateTime.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary><see cref="epoch"/> plus the seconds; a value beyond the calendar's range is logged and gives <paramref name="defaultTime"/>.</summary>
    public static DateTime FromUnixTime(long unixTime, DateTime defaultTime = default)
    {
        if (unixTime < MinSeconds || unixTime > MaxSeconds)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Time {unixTime} s since 1970 is out of range; the default is used"));
            return defaultTime;
        }
        return epoch.AddTicks(unixTime * TimeSpan.TicksPerSecond);
    }

    /// <summary>The text as a decimal 64-bit integer of seconds; <paramref name="defaultTime"/> when it is not one or is out of range.</summary>
    public static DateTime FromUnixTime(string? unixTime, DateTime defaultTime)
    {
        if (!long.TryParse(unixTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return defaultTime;
        return FromUnixTime(seconds, defaultTime);
    }

    /// <summary>Self-check of the stored time: logs the last stored value and now, then stores now under "UNIX_TIME".</summary>
    public static void RunReadWriteTest()
    {
        var last = GameSettings.GetString(UnixTimeKey, "0");
        Log.Info("LAST UNIX TIME : " + last);
        Log.Info("LAST DATETIME : " + FromUnixTime(last, DateTime.MinValue).ToString(CultureInfo.InvariantCulture));
        var now = ToUnixTime(DateTime.Now).ToString(CultureInfo.InvariantCulture);
        Log.Info("Current UNIX TIME : " + now);
        GameSettings.SetString(UnixTimeKey, now);
        GameSettings.Save();
    }
}
