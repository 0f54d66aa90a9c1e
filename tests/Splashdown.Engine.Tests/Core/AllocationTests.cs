// Steady-state frames of the core must not allocate: ticks, sequences and timers reuse what they have.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Measures allocated bytes on the test thread around a stretch of frames and demands a difference
/// of exactly zero. The tests share one shape: build a host without modules, attach a nested
/// component that exercises one part of the core, run long enough for one-time costs to pass, take
/// a baseline from ThreadAllocations.Start, run again and compare. The warm-up has to come before
/// the baseline, since first-time growth would otherwise be counted as steady-state garbage.
/// </summary>
public sealed class AllocationTests
{
    sealed class Busy : Component
    {
        public int Frames;
        public int Ticks;

        protected override void OnStart()
        {
            // Both the endless sequence and the repeating timer stay live through the measured
            // seconds, so resuming and rescheduling are measured too.
            StartSequence(Blink());
            StartRepeating(Tick, 0, 0.5f);
        }

        void Tick() => Ticks++;

        protected override void OnFrame() => Frames++;
        protected override void OnLateFrame() => Frames++;
        protected override void OnPhysicsTick() => Frames++;

        IEnumerable<Wait> Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                // The object is already active here, so this covers a redundant activation as well
                // as the change between the two kinds of wait.
                SceneObject.SetActive(true);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost(modules: []);
        for (int i = 0; i < 50; i++) new SceneObject($"busy{i}", host.Runtime.Scenes.Active).AddComponent<Busy>();
        host.RunSeconds(2f); // warm up: JIT, list growth
        long before = ThreadAllocations.Start();
        host.RunSeconds(3f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    sealed class Toggled : Component
    {
        public int Enables;

        protected override void OnEnabled() => Enables++;
        protected override void OnDisabled() => Enables--;
        protected override void OnFrame() { }
    }

    [Fact]
    public void Switching_objects_off_and_on_allocates_nothing()
    {
        using var host = new HeadlessHost(modules: []);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"t{i}", host.Runtime.Scenes.Active);
            o.AddComponent<Toggled>();
            objects.Add(o);
        }
        void Flip()
        {
            // Flipping each object's own flag makes successive calls alternate between off and on;
            // an even number of calls ends where it began.
            foreach (var o in objects) o.SetActive(!o.ActiveSelf);
            host.Step();
        }
        for (int i = 0; i < 50; i++) Flip();
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 200; i++) Flip();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Starts a one-shot timer every frame and cancels every other one, as weapons and effects do.</summary>
    sealed class Rearming : Component
    {
        public int Fired;
        Action? fire;
        RepeatingTimer pending;

        /// <summary>
        /// The lambda captures this, so writing it inside OnFrame would create a delegate per frame
        /// and fail the test through the component's own garbage.
        /// </summary>
        protected override void OnStart() => fire = () => Fired++;

        protected override void OnFrame()
        {
            // On even frames this cancels the timer started one frame earlier; those started on
            // even frames are left to run out.
            if ((GameTime.FrameCount & 1) == 0) pending.Cancel();
            pending = Invoke(fire!, 0.02f);
        }
    }

    [Fact]
    public void Starting_and_cancelling_timers_every_frame_allocates_nothing()
    {
        using var host = new HeadlessHost(modules: []);
        var r = new SceneObject("rearm", host.Runtime.Scenes.Active).AddComponent<Rearming>();
        host.RunSeconds(1f);
        long before = ThreadAllocations.Start();
        host.RunSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: a run in which no timer came due would prove little about
        // allocation.
        Assert.True(r.Fired > 0);
    }
}
