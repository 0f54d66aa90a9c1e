// What a window adds around the one tick, checked headless: the order inside a tick (host keys on the polled
// input, then scripted input, then the frame tap), the playback pace keys, the F3 averaging and the F9 line.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Xunit;

namespace Splashdown.Engine.Tests.Hosting;

/// <summary>
/// Checks the parts a window wraps around a frame, without a window. The first test has every stage
/// of one tick write into a shared list, so the order and the data handed from stage to stage can
/// be read off it. The others drive the pace, statistics and notice objects by hand with chosen
/// keys and times; each of these keeps state between calls, so the order of the calls within a test
/// matters.
/// </summary>
public sealed class TickAndPaceTests
{
    /// <summary>
    /// Notes whether W is down when the tap sees the input, and returns half the delta so the frame
    /// can prove it ran with the tap's value.
    /// </summary>
    sealed class Tap(List<string> seen) : IFrameTap
    {
        public float BeforeFrame(InputState input, float delta)
        {
            seen.Add($"tap {(input.Key(Key.W) ? "W" : "-")}");
            return delta / 2;
        }

        public void AfterFrame() => seen.Add("after");
    }

    sealed class Watch : Component
    {
        /// <summary>
        /// Static because the scene creates the component and the test holds no reference to it;
        /// while null, frames leave no trace.
        /// </summary>
        public static List<string>? Seen;

        protected override void OnFrame() => Seen?.Add($"frame {Time.GameTime.UnscaledDeltaTime:0.###}");
    }

    [Fact]
    public void A_tick_reads_the_host_keys_then_the_script_then_the_tap_then_runs_the_frame()
    {
        var seen = new List<string>();
        using var host = new HeadlessHost(modules: []);
        host.Runtime.Scenes.Register("S", s => new SceneObject("W", s).AddComponent<Watch>());
        host.Runtime.Scenes.Load("S");
        // Lets the scene load and run before the list and the tap are set, so just the one tick
        // under test is noted.
        host.Step();
        Watch.Seen = seen;
        FrameTap.Current = new Tap(seen);
        host.Input.SetKey(Key.F3, true); // what the window polled
        host.Tick.HostKeys = keys => seen.Add($"host {(keys.KeyDown(Key.F3) ? "F3" : "-")} {(keys.Key(Key.W) ? "W" : "-")}");
        host.BeforeFrame = keys =>
        {
            seen.Add("script");
            keys.SetKey(Key.W, true); // a bot's input replaces the polled one
        };
        // The host keys see F3 but not yet W, the tap sees the W set by the script, and the frame
        // gets 0.02 / 2 = 0.01.
        host.Tick.Run(0.02f);
        Watch.Seen = null;
        Assert.Equal(["host F3 -", "script", "tap W", "frame 0.01", "after"], seen);
    }

    [Fact]
    public void Playback_runs_one_recorded_frame_a_drawn_one_until_told_otherwise()
    {
        var pace = new PlaybackPace();
        // The keys count as pressed in the first drawn frame only, while speed and pause stay in
        // the pace object, so each line below starts from the state the last one left.
        int Run(int drawn, PaceKeys first = default)
        {
            int n = pace.Frames(first);
            for (int i = 1; i < drawn; i++) n += pace.Frames(default);
            return n;
        }
        Assert.Equal(8, Run(8));                                  // 1x
        Assert.Equal(4, Run(8, new PaceKeys(Slower: true)));      // 0.5x: every other drawn frame
        Assert.Equal(4, Run(4, new PaceKeys(Faster: true)));      // back to 1x
        Assert.Equal(16, Run(8, new PaceKeys(Faster: true)));     // 2x
        Assert.Equal(0, Run(5, new PaceKeys(Pause: true)));       // paused
        Assert.Equal(1, pace.Frames(new PaceKeys(Step: true)));   // the period key steps one frame
        Assert.Equal(0, pace.Frames(default));
        Assert.Equal(2, Run(1, new PaceKeys(Pause: true)));       // resumed, still at 2x
        Assert.Equal(2, pace.Frames(new PaceKeys(Step: true)));   // a step means nothing while playing
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 4f)]
    public void The_speed_stays_between_a_quarter_and_four_times(bool slower, float limit)
    {
        var pace = new PlaybackPace();
        // Two presses lead from 1x to either limit, so six show that further ones change nothing.
        for (int i = 0; i < 6; i++) pace.Frames(new PaceKeys(Slower: slower, Faster: !slower));
        Assert.Equal(limit, pace.Speed);
    }

    [Fact]
    public void The_status_line_says_the_speed_and_the_pause_and_is_kept_while_nothing_changed()
    {
        var pace = new PlaybackPace();
        var first = pace.Line("frame 1 / 10");
        Assert.Equal("Replay frame 1 / 10  1x  Space pause, -/= speed, . step", first);
        // The same string instance must come back, so an unchanged status line builds no new text
        // each frame.
        Assert.Same(first, pace.Line("frame 1 / 10"));
        pace.Frames(new PaceKeys(Pause: true, Slower: true));
        Assert.Equal("Replay frame 1 / 10  0.5x paused  Space pause, -/= speed, . step", pace.Line("frame 1 / 10"));
    }

    [Fact]
    public void Frame_stats_average_a_quarter_second_and_count_nothing_while_hidden()
    {
        var stats = new FrameStats();
        stats.Add(1, 5);
        Assert.Equal("", stats.Line);
        stats.Toggle();
        // Three times 0.0625 is 0.1875 s; the fourth makes exactly 0.25 s, and 4 / 0.25 gives 16
        // fps. The draw calls shown are those of the last frame, 9, and not an average.
        for (int i = 0; i < 3; i++) stats.Add(0.0625, 7);
        Assert.Equal("", stats.Line); // not yet a quarter second
        stats.Add(0.0625, 9);
        Assert.Equal("fps 16   frame 62.5 ms   draw calls 9", stats.Line);
        var kept = stats.Line;
        // Half a period is left open here. If hiding did not drop it, the first 0.125 s after
        // showing again would complete a period and change the line.
        stats.Add(0.125, 3);
        Assert.Same(kept, stats.Line);
        stats.Toggle();
        Assert.False(stats.Shown);
        stats.Toggle(); // shown again: a fresh average, not the frames from before
        stats.Add(0.125, 2);
        Assert.Same(kept, stats.Line);
        stats.Add(0.125, 2);
        Assert.Equal("fps 8   frame 125.0 ms   draw calls 2", stats.Line);
    }

    [Fact]
    public void The_notice_shows_for_three_seconds_and_a_new_one_starts_again()
    {
        var notice = new HostNotice();
        Assert.False(notice.Tick(0.1f));
        notice.Show("Saved replays/level-1.sdreplay");
        int drawn = 0;
        while (notice.Tick(0.5f)) drawn++;
        // Six ticks of half a second make the three seconds.
        Assert.Equal(6, drawn);
        notice.Show("No level is being recorded");
        Assert.True(notice.Tick(2.9f));
        notice.Show("again");
        // Together the two waits are 5.8 s, so the notice can only still be visible if the second
        // Show restarted its time.
        Assert.True(notice.Tick(2.9f));
        Assert.True(notice.Visible);
        Assert.Equal("again", notice.Text);
    }
}
