// Cost of the save file: a whole save (digest, write, flush to disk, rename) against a plain write, flush
// and rename of the same bytes, a load with its digest check, and the digest alone. Runs against a real
// folder on the same disk as the game's data.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Splashdown.Engine.Platform;
using Splashdown.Game;

namespace Splashdown.Bench;

// One save per measurement, so the percentiles are those of single saves, fsync stalls included.
[MemoryDiagnoser]
[Config(typeof(PerSaveConfig))]
public class SaveBenchmarks
{
    string folder = "";
    float sensitivity = 0.5f;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "splashdown-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.ResetForTests(folder);
        Log.ToConsole = false;
        SaveData.Instance = new SaveData(false, 5, 1234, [true, true, false, true, false, false], 0.75f, true);
        Kelo_SaveLoad.SaveProgress();
        rawBytes = File.ReadAllBytes(Kelo_SaveLoad.GetSavePath());
        rawPath = Path.Combine(folder, "Raw.json");
        rawTemp = rawPath + ".tmp";
    }

    byte[] rawBytes = [];
    string rawPath = "", rawTemp = "";

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.ResetForTests(null);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What the sensitivity slider does each frame it moves.</summary>
    [Benchmark]
    public void SaveProgress()
    {
        sensitivity = sensitivity >= 2f ? 0.1f : sensitivity + 0.001f;
        SaveData.Instance!.Sensivity = sensitivity;
        Kelo_SaveLoad.SaveProgress();
    }

    /// <summary>The same save with the flush to disk left out: shows how much of a save is the disk.</summary>
    [Benchmark]
    public void SaveWithoutFlush()
    {
        sensitivity = sensitivity >= 2f ? 0.1f : sensitivity + 0.001f;
        SaveData.Instance!.Sensivity = sensitivity;
        SaveData.Instance.hashOfSaveData = Kelo_SaveLoad.Digest();
        var path = Path.Combine(folder, "NoFlush.json");
        File.WriteAllText(path + ".tmp", Kelo_SaveLoad.SaveObjectJSON());
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>The yardstick: the same bytes written, flushed to the disk and renamed into place the plainest
    /// way the runtime offers, with the names made beforehand.</summary>
    [Benchmark]
    public void RawWriteFlushRename()
    {
        using (var h = File.OpenHandle(rawTemp, FileMode.Create, FileAccess.Write))
        {
            RandomAccess.Write(h, rawBytes, 0);
            RandomAccess.FlushToDisk(h);
        }
        File.Move(rawTemp, rawPath, overwrite: true);
    }

    [Benchmark]
    public void LoadProgress()
    {
        SaveData.Instance = new SaveData();
        Kelo_SaveLoad.LoadProgress();
        Log.ClearCaptured();
    }

}

[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class DigestBenchmarks
{
    [GlobalSetup]
    public void Setup() => SaveData.Instance = new SaveData(false, 5, 1234, [true, true, false, true, false, false], 0.75f, true);

    /// <summary>The digest through the public text form.</summary>
    [Benchmark]
    public string Digest() => Kelo_SaveLoad.HashGenerator(Kelo_SaveLoad.SaveObjectJSON());

    /// <summary>The digest as a save computes it, straight from the UTF-8 buffer.</summary>
    [Benchmark]
    public string DigestAsSaved() => Kelo_SaveLoad.Digest();
}

public sealed class PerSaveConfig : ManualConfig
{
    public PerSaveConfig()
    {
        // Outliers are the fsync stalls we want to see, so none are dropped.
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(50).WithIterationCount(2000)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column());
    }
}

/// <summary>Adds median, p95 and p99 to the summary: a save must stay short in its slow tail too.</summary>
public sealed class PercentileConfig : ManualConfig
{
    public PercentileConfig()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column());
    }
}

public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the measured operations";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null) return "NA";
        double ns = stats.Percentiles.Percentile(99);
        return ns < 1000 ? $"{ns:0.0} ns" : ns < 1_000_000 ? $"{ns / 1000:0.00} us" : $"{ns / 1_000_000:0.000} ms";
    }
}

/// <summary>`-- save [rounds]`: a whole save and the plain write of the same bytes taken in turn, one of each per round,
/// so the disk's slow spells fall on both alike; prints each side's median and p99, their ratio and the bytes a save
/// allocates.</summary>
public static class SaveInTurn
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 2000;
        var b = new SaveBenchmarks();
        b.Setup();
        try
        {
            var save = new double[rounds];
            var raw = new double[rounds];
            for (int i = 0; i < 200; i++)
            {
                b.SaveProgress();
                b.RawWriteFlushRename();
            }
            long bytes = 0;
            int allocating = 0;
            for (int i = 0; i < rounds; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                b.SaveProgress();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += made;
                if (made > 0 && allocating++ < 5) Console.WriteLine($"save {i} allocated {made} bytes");
                b.RawWriteFlushRename();
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                save[i] = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                raw[i] = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            }
            Array.Sort(save);
            Array.Sort(raw);
            double Median(double[] a) => a[a.Length / 2];
            double P99(double[] a) => a[(int)(a.Length * 0.99)];
            Console.WriteLine($"save: median {Median(save):F3} ms, p99 {P99(save):F3} ms, {bytes / (double)rounds:F1} bytes allocated per save ({allocating} of {rounds} saves allocated)");
            Console.WriteLine($"plain write, flush and rename: median {Median(raw):F3} ms, p99 {P99(raw):F3} ms");
            Console.WriteLine($"ratio (save / plain): median {Median(save) / Median(raw):F2}, p99 {P99(save) / P99(raw):F2}");
        }
        finally
        {
            b.Cleanup();
        }
        return 0;
    }
}
