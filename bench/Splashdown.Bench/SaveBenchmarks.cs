// Cost of the save file: a whole save (digest, write, flush to disk, rename), a load with its digest
// check, and the digest alone. Runs against a real folder on the same disk as the game's data.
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
    }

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
