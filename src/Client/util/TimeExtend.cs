using System.Globalization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Helpers over Unix timestamps and real time since start-up.</summary>
public static class TimeExtend
{
    /// <summary>The local date and time of a Unix time in whole seconds.</summary>
    public static DateTime GetTime(long timeStamp) => GetTime(timeStamp, TimeZoneInfo.Local);

    // Converted at the instant itself, so daylight saving and past offset changes are honoured.
    internal static DateTime GetTime(long timeStamp, TimeZoneInfo zone)
    {
        var utc = DateTimeOffset.FromUnixTimeSeconds(timeStamp).UtcDateTime;
        return TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
    }

    public static string GetStringTime(long timeStamp) =>
        GetTime(timeStamp).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>Seconds as "m:ss"; minutes are not wrapped into hours.</summary>
    public static string GetStringSecond(float time)
    {
        int m = (int)Math.Floor(time / 60f);
        int s = (int)Math.Floor(time - 60f * m);
        string minutes = m.ToString(CultureInfo.InvariantCulture);
        string seconds = s.ToString(CultureInfo.InvariantCulture);
        return minutes + ":" + (s <= 9 ? "0" : "") + seconds;
    }

    /// <summary>Real milliseconds since start-up, unaffected by pauses of game time.</summary>
    public static int MillionSeconds() => (int)(Time.RealtimeSinceStartupAsDouble * 1000.0);

    public static float Seconds() => Time.RealtimeSinceStartup;
}
