// The clock, timed sequences and repeating timers: what stands still at time scale 0 and what doesn't.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Drives the static game clock through a headless host and checks what scaled time, unscaled time
/// and the fixed step each do to timers, sequences and physics ticks. The Probe component is the
/// shared witness: callbacks mark it with the game time, and it notes the delta it sees in each
/// frame and tick. Tests set the time scale, the host's frame time or the frame limit, run frames,
/// then read the marks. The clock is process-wide, so the state is reset before each test's host is
/// made.
/// </summary>
public sealed class TimeTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);
    readonly Probe probe;

    public TimeTests()
    {
        // The probe is made and stepped once before each test body, so it is already running and
        // the clocks are no longer at zero; tests that count or measure therefore take a baseline
        // first.
        probe = new SceneObject("probe", host.Runtime.Scenes.Active).AddComponent<Probe>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    sealed class Probe : Component
    {
        public readonly List<(string What, double At)> Marks = [];
        public readonly List<float> PhysicsDeltas = [];
        public readonly List<float> FrameDeltas = [];
        public int PhysicsTicks;

        /// <summary>
        /// Marks carry scaled game time, so they show when something happened on the clock that
        /// pauses and slows down.
        /// </summary>
        public void Mark(string what) => Marks.Add((what, GameTime.Elapsed));

        protected override void OnPhysicsTick()
        {
            PhysicsTicks++;
            // Read inside the tick on purpose, since the same property gives a different value
            // there than in OnFrame.
            PhysicsDeltas.Add(GameTime.DeltaTime);
        }

        protected override void OnFrame() => FrameDeltas.Add(GameTime.DeltaTime);
    }

    /// <summary>
    /// Marks "half" after 0.5 s and "one" after 1 s of scaled time, so a run of slightly more than
    /// a second sees both.
    /// </summary>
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
            // Taken in the same callback that starts the timer, so tests can subtract it and get
            // times relative to the timer's own start.
            StartedAt = GameTime.Elapsed;
            StartRepeating(() => Probe!.Mark("tick"), 0f, 1f);
        }
    }

    TimerAtStart TimerStartedNextFrame()
    {
        var o = new SceneObject("timer", host.Runtime.Scenes.Active);
        // The object is off while the component is added, so OnStart cannot run before Probe is
        // assigned; the timer callback relies on it not being null.
        o.SetActive(false);
        var t = o.AddComponent<TimerAtStart>();
        t.Probe = probe;
        o.SetActive(true);
        return t;
    }

    [Fact]
    public void Repeating_timer_fires_at_its_delay_then_every_period_of_scaled_time()
    {
        var t = TimerStartedNextFrame();
        // The extra 0.05 s carries the run safely past the tick due at 2 s without coming near the
        // one at 3 s.
        host.RunSeconds(2.05f);
        // Rounding to milliseconds hides the small error left by adding up many frame times.
        var at = probe.Marks.Select(m => Math.Round(m.At - t.StartedAt, 3)).ToArray();
        Assert.Equal([0, 1, 2], at);
    }

    [Fact]
    public void Timers_and_sequences_stand_still_at_scale_zero()
    {
        var timer = probe.StartRepeating(() => probe.Mark("tick"), 1f, 1f);
        probe.StartSequence(Scaled());
        GameTime.Scale = 0;
        // Five seconds of host time would be enough for every mark, yet with scale 0 none of it
        // reaches the timer or the sequence.
        host.RunSeconds(5f);
        Assert.Empty(probe.Marks);
        GameTime.Scale = 1;
        host.RunSeconds(1.05f);
        // "tick" and "one" both fall due at one second and may come in either order; the stable
        // sort only moves "one" to the end, so "half" must still come before "tick".
        Assert.Equal(["half", "tick", "one"], probe.Marks.Select(m => m.What).OrderBy(m => m == "one").ToArray());
        timer.Cancel();
        // Two more periods pass after the cancel, so a timer that kept going would add further
        // ticks.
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
        // A single frame after the condition turns true must be enough, so the condition is tested
        // every frame and not at some longer interval.
        host.Step();
        Assert.Single(probe.Marks);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_switched_off_or_destroyed()
    {
        var seq = probe.StartSequence(Scaled());
        probe.SceneObject.SetActive(false);
        // Switching the object on again must not revive the sequence: the 1.1 s that follow would
        // cover both marks, yet none appear.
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
        // The catch-up limit holds per frame, so the stall case runs exactly one frame; over a
        // whole second the ticks of several frames would add up.
        if (frame >= 0.5f) host.Step();
        else host.RunSeconds(1f);
        // One tick either way is allowed, because time left over from earlier frames can move a
        // step across the edge of the measured span.
        Assert.InRange(probe.PhysicsTicks - before, expected - 1, expected + 1);
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.5f)]
    [InlineData(0.1f, 2f)]
    public void Inside_a_physics_tick_the_frame_time_is_the_fixed_step(float frame, float scale)
    {
        host.FrameTime = frame;
        GameTime.Scale = scale;
        // The constructor's frame ran with the host's default frame time at normal scale, so its
        // samples are dropped before measuring.
        probe.PhysicsDeltas.Clear();
        probe.FrameDeltas.Clear();
        host.RunFrames(30);
        Assert.NotEmpty(probe.PhysicsDeltas);
        Assert.All(probe.PhysicsDeltas, d => Assert.Equal(GameTime.FixedDeltaTime, d));
        // The limit applies to the real frame and the scale comes after it: a 0.1 s frame at scale
        // 2 gives 0.2 s of game time, more than the limit itself.
        Assert.All(probe.FrameDeltas, d => Assert.Equal(frame * scale, d, 5));
    }

    [Theory]
    [InlineData(5f, 0.1f)]            // a stall counts as the longest frame the clock accepts
    [InlineData(0.1f, 0.1f)]          // exactly the limit passes unchanged
    [InlineData(0.05f, 0.05f)]
    [InlineData(float.NaN, 0f)]       // nonsense from a host counts as no time at all
    [InlineData(-1f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_long_frame_is_limited_by_the_clock(float frame, float counted)
    {
        // Elapsed times are compared as differences, since the constructor's frame has already
        // moved both clocks.
        double game = GameTime.Elapsed, real = GameTime.UnscaledElapsed;
        int ticks = probe.PhysicsTicks;
        GameTime.Scale = 0.5f;
        host.FrameTime = frame;
        host.Step();
        Assert.Equal(counted, GameTime.UnscaledDeltaTime, 6);
        Assert.Equal(counted, GameTime.UnscaledElapsed - real, 6);
        // With scale 0.5 a 5 s frame counts as 0.1 s of real time and so as 0.05 s of game time.
        Assert.Equal(counted * 0.5f, GameTime.Elapsed - game, 6);
        Assert.InRange(probe.PhysicsTicks - ticks, 0, GameTime.MaxCatchUpSteps);
    }

    [Fact]
    public void The_frame_limit_can_be_raised_for_a_run_and_a_new_runtime_restores_it()
    {
        GameTime.MaxFrameDelta = 0.5f;
        host.FrameTime = 2f;
        host.Step();
        Assert.Equal(0.5f, GameTime.UnscaledDeltaTime, 6);
        // NaN is not stored as a limit but puts the default back.
        GameTime.MaxFrameDelta = float.NaN;
        Assert.Equal(GameTime.DefaultMaxFrameDelta, GameTime.MaxFrameDelta);
        // Raised once more so that the new host below has something to restore.
        GameTime.MaxFrameDelta = 0.5f;
        using var next = new HeadlessHost(modules: []);
        Assert.Equal(GameTime.DefaultMaxFrameDelta, GameTime.MaxFrameDelta);
    }

    [Fact]
    public void A_repeating_timer_far_behind_after_a_stall_fires_once_and_goes_on_one_period_later()
    {
        TimerStartedNextFrame();
        host.Step(); // starts and fires at once
        // With the default limit the stall would be cut to 0.1 s and the timer would never fall
        // behind, so the limit is raised first.
        GameTime.MaxFrameDelta = 10f;
        host.FrameTime = 4.5f; // a stall of four and a half periods
        host.Step();
        double stallEnd = GameTime.Elapsed;
        // One mark from the start and one from the stall: the periods that ended at 1, 2, 3 and 4
        // s bring a single call, not four.
        Assert.Equal(2, probe.Marks.Count);
        host.FrameTime = 0.25f;
        // Eight frames of 0.25 s make two seconds, so ticks at 1 and 2 s after the stall show that
        // the period is counted anew from there.
        host.RunFrames(8);
        var after = probe.Marks.Skip(2).Select(m => Math.Round(m.At - stallEnd, 3)).ToArray();
        Assert.Equal([1, 2], after);
    }

    [Fact]
    public void A_stale_handle_stops_nothing_once_its_slot_runs_another_sequence()
    {
        IEnumerable<Wait> Once()
        {
            yield return Wait.NextFrame;
            probe.Mark("once");
        }
        var first = probe.StartSequence(Once());
        host.RunFrames(2);
        Assert.False(first.IsRunning);
        var second = probe.StartSequence(Scaled()); // may reuse the first one's slot
        // The first sequence has already ended, so stopping through its old handle must not touch
        // whatever now occupies the slot.
        first.Stop();
        Assert.True(second.IsRunning);
        host.RunSeconds(1.1f);
        Assert.Equal(["once", "half", "one"], probe.Marks.Select(m => m.What));

        var timer = probe.Invoke(() => probe.Mark("late"), 0.1f);
        // Runs past the 0.1 s delay so the one-shot call is over before the repeating timer
        // starts; its handle is then as stale as the sequence's above.
        host.RunSeconds(0.2f);
        var repeating = probe.StartRepeating(() => probe.Mark("rep"), 0f, 0.1f);
        timer.Cancel();
        host.RunSeconds(0.25f);
        Assert.True(repeating.IsRunning);
        Assert.Contains(probe.Marks, m => m.What == "rep");
    }

    [Fact]
    public void Time_scale_rejects_negative_and_nan()
    {
        // Negative values and NaN both read back as 0, so a bad scale pauses the game instead of
        // running time backwards or spreading NaN through the clock.
        GameTime.Scale = -3;
        Assert.Equal(0, GameTime.Scale);
        GameTime.Scale = float.NaN;
        Assert.Equal(0, GameTime.Scale);
        GameTime.Scale = 1;
    }
}
