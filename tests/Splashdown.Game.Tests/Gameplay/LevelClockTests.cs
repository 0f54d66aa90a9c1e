// The level's countdown on its own: when a tick takes a second off, when the last seconds warn, and that time
// runs out exactly once, at zero, only while objectives remain and the level is not lost.
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class LevelClockTests
{
    [Theory]
    [InlineData(60f, false, 2, 59f, ClockState.Running)]
    [InlineData(16f, false, 1, 15f, ClockState.Warning)]
    [InlineData(2f, false, 1, 1f, ClockState.Warning)]
    [InlineData(1f, false, 1, 0f, ClockState.RunOut)]
    [InlineData(0f, false, 1, -1f, ClockState.Running)] // ran out on the tick before: once only
    [InlineData(10f, true, 1, 10f, ClockState.Warning)] // a lost level keeps its clock, still red
    [InlineData(1f, true, 1, 1f, ClockState.Warning)]
    [InlineData(30f, false, 0, 30f, ClockState.Running)] // every objective done: the clock stops
    [InlineData(1f, false, 0, 1f, ClockState.Warning)]
    [InlineData(0f, false, 0, 0f, ClockState.Running)] // at zero with nothing left to do, nothing is lost
    public void A_tick_counts_down_while_objectives_remain_and_runs_out_once(float left, bool lost, int objectives, float after, ClockState state) =>
        Assert.Equal((after, state), LevelClock.Tick(left, lost, objectives));

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(100 * 60 - 1, "99:59")]
    [InlineData(100 * 60 + 5, "100:05")] // past the texts made ahead
    public void The_clock_reads_minutes_and_seconds(int seconds, string text)
    {
        LevelClock.Prepare(120);
        Assert.Equal(text, LevelClock.Text(seconds));
    }
}
