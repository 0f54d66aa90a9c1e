// Physics load of a busy fight, headless: 40 capsule movers, 200 projectiles, 300 static colliders and
// 1,000 ray casts a frame. Run as `-- physics` for median / p99 / bytes per step, or through
// BenchmarkDotNet with `--filter '*PhysicsStep*'`; `-- physics idle` times the world's step alone with nothing moving.
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;

namespace Splashdown.Bench;

/// <summary>
/// Builds a fixed test scene on a headless host and reports what one physics step costs. The
/// constructor fills the scene, lets it run until it settles, and then either Measure times host
/// steps by hand or PhysicsStepBench hands them to BenchmarkDotNet. Three small components supply
/// the load on each physics tick: Walker pushes a capsule, Shot keeps a projectile flying, Spotter
/// casts rays. IdleStep switches that load off and steps the physics world directly. The static
/// knobs are shared by every arena in the process, so set them before constructing one.
/// </summary>
public sealed class PhysicsArena : IDisposable
{
    public const float Frame = 0.02f; // one physics step per frame
    public readonly HeadlessHost Host;
    public static int Rays = 1000;
    public static bool Walkers = true;
    /// <summary>
    /// Read only while the constructor builds the shots, as Shots is; Rays and Walkers are read
    /// again on every tick.
    /// </summary>
    public static bool Ccd = true;
    public static int Shots = 200;

    sealed class Walker : Component
    {
        public float Phase;
        CapsuleMover? mover;

        /// <summary>
        /// The mover has to be on the object already, so the constructor adds CapsuleMover before
        /// Walker.
        /// </summary>
        protected override void OnStart() => mover = GetComponent<CapsuleMover>();

        protected override void OnPhysicsTick()
        {
            // Each tick turns the heading by 0.02 rad and moves 0.08 units, so an unobstructed
            // walker circles with a radius of 0.08 / 0.02 = 4 units and never wanders off the
            // floor. The extra 0.1 downwards keeps it pressed against the ground, so the mover has
            // a floor contact to resolve as well.
            Phase += 0.02f;
            var d = new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase)) * 0.08f;
            if (Walkers) mover!.Move(d + new Vector3(0, -0.1f, 0));
        }
    }

    /// <summary>
    /// At 80 units a second a shot covers 1.6 units per 0.02 s step, far more than its 0.05 radius
    /// or the 0.3 depth of the thinnest crate. That makes continuous collision matter here. 900 is
    /// 30 squared, so a shot that hits nothing starts over after about 19 steps.
    /// </summary>
    sealed class Shot : Component
    {
        public Vector3 Start;
        public Vector3 Velocity;
        Rigidbody? body;

        protected override void OnStart() => body = GetComponent<Rigidbody>();

        protected override void OnPhysicsTick()
        {
            // Reused rather than destroyed, so the run reaches a steady state.
            if ((Transform.Position - Start).LengthSquared() > 900) Transform.Position = Start;
            // Set again on every tick, so a collision response cannot slow or deflect the shot for
            // longer than one step.
            body!.Velocity = Velocity;
        }

        // Like the game's bullets, a shot is done when it hits something; it starts over instead.
        protected override void OnContact(Contact contact) => Transform.Position = Start;
    }

    sealed class Spotter : Component
    {
        public int Hits;

        protected override void OnPhysicsTick()
        {
            for (int i = 0; i < Rays; i++)
            {
                // The angle depends on i alone, so every tick casts the same rays and steps stay
                // comparable. Origins lie on a circle of radius 5 at height 1.2; i = 0 starts at
                // (5, 1.2, 0) and looks along (0, -0.05, 1).
                float a = i * 0.37f;
                var origin = new Vector3(MathF.Cos(a) * 5, 1.2f, MathF.Sin(a) * 5);
                var dir = new Vector3(MathF.Sin(a * 1.3f), -0.05f, MathF.Cos(a * 0.7f));
                if (Physics.Raycast(origin, dir, out _, 60f)) Hits++;
            }
        }
    }

    public PhysicsArena()
    {
        Host = new HeadlessHost(Frame, [PhysicsWorld.Module]);
        var floor = new SceneObject("Floor");
        // Half the floor's thickness down, which puts its top face at y = 0, where the crates
        // stand.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        // The fixed seed gives each run the same layout. All positions come from this one
        // sequence, so an added or reordered draw shifts everything placed after it. Shots draw
        // last, so changing their number leaves crates and walkers where they were.
        var rng = new Random(7);
        // 299 crates and the floor make the 300 static colliders.
        for (int i = 0; i < 299; i++)
        {
            var o = new SceneObject("Crate" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 0.5f, rng.NextSingle() * 100 - 50);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.NextSingle(), 1, 0.3f + rng.NextSingle());
        }
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Walker" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 80 - 40, 0.05f, rng.NextSingle() * 80 - 40);
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            o.AddComponent<CapsuleMover>();
            // A different starting phase per walker keeps the 40 from moving in step.
            o.AddComponent<Walker>().Phase = i;
        }
        for (int i = 0; i < Shots; i++)
        {
            var o = new SceneObject("Shot" + i);
            var start = new Vector3(rng.NextSingle() * 80 - 40, 1 + rng.NextSingle(), rng.NextSingle() * 80 - 40);
            o.Transform.Position = start;
            o.AddComponent<SphereCollider>().Radius = 0.05f;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Continuous = Ccd;
            var shot = o.AddComponent<Shot>();
            shot.Start = start;
            float a = rng.NextSingle() * MathF.Tau;
            shot.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 80;
        }
        new SceneObject("Spotter").AddComponent<Spotter>();
        Host.RunFrames(300); // warm up: first contacts, pools grown
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Median and 99th percentile milliseconds, and bytes allocated per step, over <paramref name="steps"/> steps.</summary>
    public static (double Median, double P99, double BytesPerStep) Measure(int steps)
    {
        using var arena = new PhysicsArena();
        var times = new double[steps];
        // Read after the times array exists, so that array is not counted, and read again before
        // sorting. The counter covers this thread only; work on other threads does not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            arena.Host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // The sorted array is indexed directly: 3,000 steps give entries 1500 and 2970. At least
        // one step is required, since an empty array has no entry 0.
        return (times[steps / 2], times[(int)(steps * 0.99)], (double)bytes / steps);
    }
}

/// <summary>The fixed cost of a step: the arena's 300 static colliders and 40 movers, all standing still.</summary>
public static class IdleStep
{
    public static (double Median, double P99, double BytesPerStep) Measure(int steps)
    {
        PhysicsArena.Shots = 0;
        PhysicsArena.Rays = 0;
        PhysicsArena.Walkers = false;
        using var arena = new PhysicsArena();
        var world = PhysicsWorld.Of(arena.Host.Runtime)!;
        var times = new double[steps];
        var sw = new Stopwatch();
        // Steps for a second first, as a game does before anyone could notice: the runtime compiles the step's
        // methods again, optimised, a little while after their first calls, and 20,000 steps take only 0.1 s.
        sw.Start();
        while (sw.Elapsed.TotalSeconds < 1)
        {
            world.Step(PhysicsArena.Frame);
            world.DeliverEvents();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            world.Step(PhysicsArena.Frame);
            world.DeliverEvents();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[steps / 2], times[(int)(steps * 0.99)], (double)bytes / steps);
    }
}

[MemoryDiagnoser]
public class PhysicsStepBench
{
    PhysicsArena? arena;

    [GlobalSetup]
    public void Setup() => arena = new PhysicsArena();

    [GlobalCleanup]
    public void Cleanup() => arena?.Dispose();

    /// <summary>
    /// All invocations share one arena, so each continues from the state the previous one left.
    /// </summary>
    [Benchmark]
    public void Step() => arena!.Host.Step();
}
