// Cost of a crowd: the kit sandbox with many enemies (the real player among them, unhurtable) either all
// standing on one spot or spread over a grid. A crowd on one spot must cost about what the same crowd
// spread apart costs, not grow with the square of its size.
//   dotnet run -c Release --project bench/Splashdown.Bench -- crowd [count] [frames]
using System.Diagnostics;
using System.Numerics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.ShooterKit.Sandbox;

namespace Splashdown.Bench;

public static class CrowdBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int c) ? c : 200;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 600;
        foreach (bool together in (ReadOnlySpan<bool>)[true, false])
        {
            var (median, p99) = Measure(count, together, frames);
            Console.WriteLine($"crowd of {count} {(together ? "on one spot" : "spread apart")}: median {median:F3} ms, p99 {p99:F3} ms per frame");
        }
        return 0;
    }

    /// <summary>Median and 99th percentile frame milliseconds of <paramref name="count"/> enemies over <paramref name="frames"/> frames.</summary>
    public static (double Median, double P99) Measure(int count, bool together, int frames)
    {
        var positions = new List<Vector3>(count);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float spacing = MathF.Min(2f, (KitSandbox.ArenaHalf * 2 - 4) / side);
        for (int i = 0; i < count; i++)
            positions.Add(together
                ? new Vector3(0, 0, -8)
                : new Vector3(-KitSandbox.ArenaHalf + 2 + i % side * spacing, 0, -KitSandbox.ArenaHalf + 2 + i / side * spacing * 0.5f));
        using var driver = new GameDriver(new HeadlessHost(modules: [PhysicsWorld.Module]));
        driver.Runtime.Scenes.Register(KitSandbox.SceneName, s => KitSandbox.Build(s, new SandboxSetup
        {
            Enemies = count,
            EnemyPositions = positions,
            PlayerInvulnerable = true,
            PlayerHud = false,
            EnemyHealth = 1e9f,
            Patrols = false,
        }));
        driver.LoadScene(KitSandbox.SceneName);
        driver.RunSeconds(3); // warm up: the crowd has seen the player and started shooting
        var host = driver.Host;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)]);
    }
}
