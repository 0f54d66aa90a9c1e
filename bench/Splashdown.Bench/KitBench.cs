// Cost of the shooter kit's sandbox fight: headless frames with 40 AI characters in two teams shooting at
// each other and the real player (camera, HUD, six weapons) among them; nobody dies, so the fight stays
// under way. `-- kit [frames]` times single frames after warm-up (median, p99), counts bytes allocated per
// frame and the shots fired per second during the measured frames; KitBench is the BenchmarkDotNet view.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.ShooterKit;
using Splashdown.ShooterKit.Sandbox;

namespace Splashdown.Bench;

public sealed class KitArena : IDisposable
{
    public readonly GameDriver Driver;
    readonly List<EnemyBrain> brains = [];

    public KitArena(int enemies = 40)
    {
        Driver = new GameDriver(new HeadlessHost(modules: [PhysicsWorld.Module]));
        Driver.Runtime.Scenes.Register(KitSandbox.SceneName, s => KitSandbox.Build(s, new SandboxSetup
        {
            Enemies = enemies,
            TeamFight = true,
            PlayerInvulnerable = true,
            EnemyHealth = 1e9f,
        }));
        Driver.LoadScene(KitSandbox.SceneName);
        Driver.RunSeconds(5); // warm up: everyone has seen, warned and started shooting
        SceneObject.FindComponents(brains);
    }

    public int ShotsFired
    {
        get
        {
            int n = 0;
            foreach (var b in brains) n += b.ShotsFired;
            return n;
        }
    }

    public void Dispose() => Driver.Dispose();

    /// <summary>Times <paramref name="frames"/> single frames: median and p99 in ms, bytes per frame, shots per simulated second.</summary>
    public static (double Median, double P99, double BytesPerFrame, double ShotsPerSecond) Measure(int frames)
    {
        using var arena = new KitArena();
        var host = arena.Driver.Host;
        var times = new double[frames];
        int shots = arena.ShotsFired;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double seconds = frames * (double)host.FrameTime;
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], (double)bytes / frames, (arena.ShotsFired - shots) / seconds);
    }
}

[MemoryDiagnoser]
public class KitBench
{
    KitArena? arena;

    [GlobalSetup]
    public void Setup() => arena = new KitArena();

    [GlobalCleanup]
    public void Cleanup() => arena?.Dispose();

    [Benchmark]
    public void SandboxFrameWith40Fighting() => arena!.Driver.Host.Step();
}
