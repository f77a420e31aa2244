/*
 * Pins the texts and numbers that TimeUtil makes from durations and from the local clock. The
 * clock is a replaceable static delegate and the culture is ambient state, so the fields keep both
 * as found and Dispose puts them back after each test.
 */
using System.Globalization;
using Core.Utilities;

namespace Orv.Framework.Tests.ui;

public class TimeUtilTests : IDisposable
{
    readonly Func<DateTime> _clock = TimeUtil.localNow;
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        TimeUtil.localNow = _clock;
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. len caps how many units are shown, counted
    /// from the largest, so a len of 2 stops after the hour.
    /// </summary>
    [Theory]
    [InlineData(90061, 4, "1天1时1分1秒")]
    [InlineData(90061, 2, "1天1时")]
    [InlineData(3600, 4, "1时")]
    [InlineData(3601, 1, "1时")]
    [InlineData(86401, 2, "1天1秒")]      // zero units are skipped and do not use up len
    [InlineData(59, 4, "59秒")]
    [InlineData(60, 1, "1分")]
    [InlineData(0, 4, "0秒")]
    [InlineData(500, 0, "0秒")]
    public void Short_durations_show_the_largest_non_zero_units(int time, int len, string expected) =>
        Assert.Equal(expected, TimeUtil.GetTimeShort(time, len));

    [Fact]
    public void Clock_texts_use_two_digit_parts()
    {
        Assert.Equal("2:05", TimeUtil.SecondToMinute(125));
        Assert.Equal("0:59", TimeUtil.SecondToMinute(59));
        Assert.Equal("1:30", TimeUtil.SecondToHourString(5400));
        Assert.Equal("01:02:05", TimeUtil.SecondToHourMinSecString(3725));
        Assert.Equal("00:00:00", TimeUtil.SecondToHourMinSecString(0));
        Assert.Equal("100:00:00", TimeUtil.SecondToHourMinSecString(360000));
        Assert.Equal("1:30", TimeUtil.MsToHourString(5_400_000));
        // These two take milliseconds despite their names: 5,400,000 ms is 5400 s, which is 1
        // whole hour or 90 minutes.
        Assert.Equal(1, TimeUtil.SecondToHour(5_400_000));
        Assert.Equal(90, TimeUtil.SecondToMinuteInt(5_400_000));
    }

    [Fact]
    public void Seconds_since_1970_read_the_local_clock_and_round_trip_through_texts()
    {
        // A fixed culture keeps the separators and calendar of the date texts independent of the
        // machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        TimeUtil.localNow = () => new DateTime(2020, 1, 2, 3, 4, 5, 600, DateTimeKind.Local);
        Assert.Equal(1577934245L, TimeUtil.GetTime());   // local wall time counted as if it were UTC, truncated
        Assert.Equal("1577934245", TimeUtil.GetTimeStr());

        Assert.Equal("1577934245", TimeUtil.GetTimeForStr("2020-01-02 03:04:05", "yyyy-MM-dd HH:mm:ss"));
        Assert.Equal("2020-01-02 03:04:05", TimeUtil.GetStrForTime("1577934245", "yyyy-MM-dd HH:mm:ss"));
        Assert.Throws<FormatException>(() => TimeUtil.GetTimeForStr("2020/01/02", "yyyy-MM-dd"));
    }
}
