// Benchmarks of the game: run with `dotnet run -c Release --project bench/Splashdown.Bench -- --filter '*'`.
using BenchmarkDotNet.Running;

namespace Splashdown.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
