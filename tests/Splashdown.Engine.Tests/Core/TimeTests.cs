// The clock, timed sequences and repeating timers: what stands still at time scale 0 and what doesn't.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    readonly HeadlessHost host = new(modules: []);
    readonly Probe probe;

    public TimeTests()
    {
        probe = new SceneObject("probe", host.Runtime.Scenes.Active).AddComponent<Probe>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    sealed class Probe : Component
    {
        public readonly List<(string What, double At)> Marks = [];
        public int PhysicsTicks;

        public void Mark(string what) => Marks.Add((what, GameTime.Elapsed));

        protected override void OnPhysicsTick() => PhysicsTicks++;
    }

    IEnumerable<Wait> Scaled()
    {
        yield return Wait.Seconds(0.5f);
        probe.Mark("half");
        yield return Wait.Seconds(0.5f);
        probe.Mark("one");
    }

    sealed class TimerAtStart : Component
    {
        public Probe? Probe;
        public double StartedAt;

        protected override void OnStart()
        {
            StartedAt = GameTime.Elapsed;
            StartRepeating(() => Probe!.Mark("tick"), 0f, 1f);
        }
    }

    [Fact]
    public void Repeating_timer_fires_at_its_delay_then_every_period_of_scaled_time()
    {
        var o = new SceneObject("timer", host.Runtime.Scenes.Active);
        o.SetActive(false);
        var t = o.AddComponent<TimerAtStart>();
        t.Probe = probe;
        o.SetActive(true);
        host.RunSeconds(2.05f);
        var at = probe.Marks.Select(m => Math.Round(m.At - t.StartedAt, 3)).ToArray();
        Assert.Equal([0, 1, 2], at);
    }

    [Fact]
    public void Timers_and_sequences_stand_still_at_scale_zero()
    {
        var timer = probe.StartRepeating(() => probe.Mark("tick"), 1f, 1f);
        probe.StartSequence(Scaled());
        GameTime.Scale = 0;
        host.RunSeconds(5f);
        Assert.Empty(probe.Marks);
        GameTime.Scale = 1;
        host.RunSeconds(1.05f);
        Assert.Equal(["half", "tick", "one"], probe.Marks.Select(m => m.What).OrderBy(m => m == "one").ToArray());
        timer.Cancel();
        host.RunSeconds(2f);
        Assert.Single(probe.Marks, m => m.What == "tick");
    }

    [Fact]
    public void Unscaled_waits_move_while_the_game_is_paused()
    {
        IEnumerable<Wait> Routine()
        {
            yield return Wait.UnscaledSeconds(0.5f);
            probe.Mark("real");
        }
        GameTime.Scale = 0;
        probe.StartSequence(Routine());
        host.RunSeconds(0.6f);
        Assert.Single(probe.Marks);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        bool open = false;
        IEnumerable<Wait> Routine()
        {
            yield return Wait.Until(() => open);
            probe.Mark("open");
        }
        probe.StartSequence(Routine());
        host.RunFrames(10);
        Assert.Empty(probe.Marks);
        open = true;
        host.Step();
        Assert.Single(probe.Marks);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_switched_off_or_destroyed()
    {
        var seq = probe.StartSequence(Scaled());
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        host.RunSeconds(1.1f);
        Assert.False(seq.IsRunning);
        Assert.Empty(probe.Marks);

        var seq2 = probe.StartSequence(Scaled());
        SceneObject.Destroy(probe.SceneObject);
        host.RunSeconds(1.1f);
        Assert.False(seq2.IsRunning);
        Assert.Empty(probe.Marks);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 50)]   // 60 fps: one step per 0.02 s of scaled time
    [InlineData(0.5f, 1f, 5)]        // a stall: at most 5 catch-up steps a frame
    [InlineData(1f / 60f, 0f, 0)]    // paused: no physics at all
    [InlineData(1f / 60f, 0.5f, 25)] // slow motion: steps follow scaled time
    public void Fixed_steps_follow_scaled_time_with_a_catch_up_limit(float frame, float scale, int expected)
    {
        host.FrameTime = frame;
        GameTime.Scale = scale;
        int before = probe.PhysicsTicks;
        if (frame >= 0.5f) host.Step();
        else host.RunSeconds(1f);
        Assert.InRange(probe.PhysicsTicks - before, expected - 1, expected + 1);
    }

    [Fact]
    public void Time_scale_rejects_negative_and_nan()
    {
        GameTime.Scale = -3;
        Assert.Equal(0, GameTime.Scale);
        GameTime.Scale = float.NaN;
        Assert.Equal(0, GameTime.Scale);
        GameTime.Scale = 1;
    }
}
