/*
 * Checks TimeExtend's text formats, its conversion from Unix seconds to zone time and its readers
 * of the engine's real-time clock. The clock test swaps the engine's clock for a manual one and
 * puts a stopwatch clock back afterwards.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class TimeExtendTests
{
    [Theory]
    [InlineData(65.5f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(0f, "0:00")]
    [InlineData(70f, "1:10")]
    [InlineData(3725f, "62:05")]
    public void GetStringSecond_formats_minutes_and_padded_seconds(float time, string expected)
    {
        // Fractions are cut, not rounded, so 59.99 stays 0:59. Minutes do not roll over into
        // hours: 3725 = 62 * 60 + 5 gives 62:05.
        Assert.Equal(expected, TimeExtend.GetStringSecond(time));
    }

    [Fact]
    public void GetStringTime_of_the_epoch_is_the_local_calendar_date()
    {
        // The epoch is midnight UTC, so a zone behind UTC is still on the last day of 1969.
        string expected = TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch) >= TimeSpan.Zero ? "19700101" : "19691231";
        Assert.Equal(expected, TimeExtend.GetStringTime(0));
    }

    [Fact]
    public void GetTime_uses_the_offset_in_force_at_the_instant()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(1), "test", "test", "test-dst",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(1960, 1, 1), new DateTime(2100, 12, 31),
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 4, 1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1)),
        ]);
        // 2024-07-01 12:00 UTC falls inside daylight saving: two hours ahead, not the epoch's one.
        Assert.Equal(new DateTime(2024, 7, 1, 14, 0, 0), TimeExtend.GetTime(1719835200, zone));
        // January lies outside the April to October rule, so only the base offset of one hour
        // applies.
        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), TimeExtend.GetTime(0, zone));
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59), TimeExtend.GetTime(-1, TimeZoneInfo.Utc));
    }

    [Fact]
    public void Real_time_readers_follow_the_engine_clock()
    {
        var clock = new ManualClock();
        EngineLoop.Initialize(clock);
        try
        {
            clock.Advance(12.3456789);
            Assert.Equal(12345, TimeExtend.MillionSeconds());
            Assert.Equal(12.3456789f, TimeExtend.Seconds());
            // The reader returns whole milliseconds, cut off: 12.3456789 s gives 12345, and 0.0006
            // s more makes 12.3462789 s, hence 12346.
            clock.Advance(0.0006);
            Assert.Equal(12346, TimeExtend.MillionSeconds());
        }
        finally
        {
            EngineLoop.Initialize(new StopwatchClock());
        }
    }
}
