// Benchmarks of the game: run with `dotnet run -c Release --project bench/Splashdown.Bench -- --filter '*'`;
// `-- physics` runs the physics step harness, `-- kit` the kit sandbox frame harness (KitBench.cs), `-- frames [--window]`
// the frame-time harness (FrameTimes.cs), `-- fuzz save|prefs|content` the loader fuzzer (Fuzz.cs), `-- crowd [count]
// [frames]` a crowd on one spot against the same crowd spread apart (CrowdBench.cs), `-- bot` the fair bot's win
// rates per level (BotRuns.cs), `-- report` the level report with its pictures (LevelReport.cs), `-- statics [--list]`
// the static fields that still hold state (StaticState.cs), `-- save [rounds]` a save against a plain write of its bytes, in turn,
// `-- eye-textures DIR` writes the avatar studio's eye images, `-- icon PATH` the packages' icon (AppIcon.cs).
using BenchmarkDotNet.Running;

namespace Splashdown.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "eye-textures")
        {
            // Regenerates the avatar studio's eye images: `-- eye-textures content/textures/eyes/female`.
            foreach (var path in Game.Showcase.EyeTextures.WriteAll(args[1])) Console.WriteLine(path);
            return 0;
        }
        if (args.Length > 1 && args[0] == "icon") return AppIcon.Write(args[1]);
        if (args.Length > 0 && args[0] == "frames") return FrameTimes.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bot") return BotRuns.Run(args[1..]);
        if (args.Length > 0 && args[0] == "report") return LevelReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fuzz") return Fuzz.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scenes") return SceneSwitchTimes.Run(args[1..]);
        if (args.Length > 0 && args[0] == "crowd") return CrowdBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "statics") return StaticState.Run(args[1..]);
        if (args.Length > 0 && args[0] == "save") return SaveInTurn.Run(args[1..]);
        if (args.Length > 1 && args[0] == "physics" && args[1] == "idle")
        {
            var (median, p99, bytes) = IdleStep.Measure(args.Length > 2 && int.TryParse(args[2], out int steps) ? steps : 20000);
            Console.WriteLine($"idle physics step, 340 bodies at rest: median {median * 1000:F1} µs, p99 {p99 * 1000:F1} µs, {bytes:F1} bytes allocated per step");
            return 0;
        }
        if (args.Length > 0 && args[0] == "physics")
        {
            if (Environment.GetEnvironmentVariable("BENCH_RAYS") is { } r) PhysicsArena.Rays = int.Parse(r, System.Globalization.CultureInfo.InvariantCulture);
            if (Environment.GetEnvironmentVariable("BENCH_NOWALK") != null) PhysicsArena.Walkers = false;
            if (Environment.GetEnvironmentVariable("BENCH_NOCCD") != null) PhysicsArena.Ccd = false;
            if (Environment.GetEnvironmentVariable("BENCH_SHOTS") is { } shots) PhysicsArena.Shots = int.Parse(shots, System.Globalization.CultureInfo.InvariantCulture);
            var (median, p99, bytes) = PhysicsArena.Measure(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 3000);
            Console.WriteLine($"physics step: median {median:F3} ms, p99 {p99:F3} ms, {bytes:F1} bytes allocated per step");
            return 0;
        }
        if (args.Length > 0 && args[0] == "kit")
        {
            var (median, p99, bytes, shots) = KitArena.Measure(args.Length > 1 && int.TryParse(args[1], out int f) ? f : 3000);
            Console.WriteLine($"kit sandbox, 40 fighting: median {median:F3} ms, p99 {p99:F3} ms, {bytes:F1} bytes allocated per frame, {shots:F1} shots per second");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
