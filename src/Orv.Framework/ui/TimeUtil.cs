using System.Globalization;
using System.Text;

namespace Core.Utilities;

/// <summary>Durations and clock times as text, and seconds since 1970 on the device's local clock.</summary>
public static class TimeUtil
{
    public const float ONE_MS_IN_SECOND = 0.001f;

    public const int MILLISECOND = 1000;
    public const int SECOND = 60;
    public const int MINUTE = 60;
    public const int HOUR = 24;

    public const int second = 1;
    public const int minute = 60;
    public const int hour = 3600;
    public const int day = 86400;
    public const int week = 604800;
    public const int month = 2592000;
    public const int year = 31536000;

    static readonly DateTime _beginDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    static readonly (int size, string word)[] _units = { (day, "天"), (hour, "时"), (minute, "分"), (second, "秒") };

    /// <summary>The device's local clock; tests put a fixed time here.</summary>
    public static Func<DateTime> localNow = () => DateTime.Now;

    /// <summary>At most <paramref name="len"/> non-zero units, largest first ("1天1时"); "0秒" when none.</summary>
    public static string GetTimeShort(int time, int len)
    {
        var sb = new StringBuilder();
        int rest = time;
        foreach (var (size, word) in _units)
        {
            if (len <= 0) break;
            if (rest < size) continue;
            int n = rest / size;
            sb.Append(n.ToString(CultureInfo.InvariantCulture)).Append(word);
            rest -= n * size;
            len--;
        }
        return sb.Length == 0 ? "0秒" : sb.ToString();
    }

    /// <summary>"m:ss"; 125 gives 2:05.</summary>
    public static string SecondToMinute(int time) => Text($"{time / 60}:{time % 60:D2}");

    /// <summary>"h:mm"; 5400 gives 1:30.</summary>
    public static string SecondToHourString(int s) => Text($"{s / 3600}:{s % 3600 / 60:D2}");

    /// <summary>"hh:mm:ss"; 3725 gives 01:02:05.</summary>
    public static string SecondToHourMinSecString(int s) => Text($"{s / 3600:D2}:{s % 3600 / 60:D2}:{s % 60:D2}");

    /// <summary>Milliseconds as "h:mm".</summary>
    public static string MsToHourString(int ms) => Text($"{ms / 3600000}:{ms % 3600000 / 60000:D2}");

    /// <summary>Whole hours of a time in milliseconds.</summary>
    public static int SecondToHour(int ms) => ms / 3600000;

    /// <summary>Whole minutes of a time in milliseconds.</summary>
    public static int SecondToMinuteInt(int ms) => ms / 60000;

    /// <summary>Whole seconds from 1970-01-01 00:00 to the local clock time (not UTC).</summary>
    public static long GetTime() => (long)(localNow() - _beginDateTime).TotalSeconds;

    public static string GetTimeStr() => GetTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds since 1970 of a date text read exactly with <paramref name="format"/>; a text that does not fit raises an error.</summary>
    public static string GetTimeForStr(string str, string format)
    {
        var t = DateTime.ParseExact(str, format, CultureInfo.CurrentCulture);
        return ((long)(t - _beginDateTime).TotalSeconds).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>1970 plus the seconds written in <paramref name="str"/>, formatted with <paramref name="format"/>.</summary>
    public static string GetStrForTime(string str, string format)
    {
        double seconds = double.Parse(str, NumberStyles.Float, CultureInfo.InvariantCulture);
        return _beginDateTime.AddSeconds(seconds).ToString(format, CultureInfo.CurrentCulture);
    }

    static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
