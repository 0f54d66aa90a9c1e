// Benchmarks of the game: run with `dotnet run -c Release --project bench/Splashdown.Bench -- --filter '*'`;
// `-- frames [--window]` runs the frame-time harness instead (FrameTimes.cs).
using BenchmarkDotNet.Running;

namespace Splashdown.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameTimes.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
