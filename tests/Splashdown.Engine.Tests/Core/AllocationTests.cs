// Steady-state frames of the core must not allocate: ticks, sequences and timers reuse what they have.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

public sealed class AllocationTests
{
    sealed class Busy : Component
    {
        public int Frames;
        public int Ticks;

        protected override void OnStart()
        {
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(3f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
