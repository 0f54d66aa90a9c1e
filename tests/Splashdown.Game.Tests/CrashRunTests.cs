// The whole road of a crash through the launcher: --test-crash stops a level, the report lands in the data
// folder with the recording so far, --replay of that recording reaches the same error at the same frame, and
// the next start says where the report is, once. The version the report names is the one --version prints.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

// Alone, as recorded runs share the process's replay subjects.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class CrashRunTests : SaveFolderTest
{
    static (int Code, string Out) Run(params string[] args)
    {
        var before = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        try { return (Splashdown.GameLauncher.Run(args), text.ToString()); }
        finally
        {
            Console.SetOut(before);
            ProcessState.Reset();
        }
    }

    [Fact]
    public void A_forced_crash_writes_a_report_whose_recording_replays_to_the_crash_and_the_next_start_names_it()
    {
        File.WriteAllText(Path.Combine(Folder, PreferenceStore.FileName), """{"Strings":{"Tutorial":"false"},"Ints":{"ConsentStatus":1}}""");
        var (code, _) = Run("--headless", "--scene", "GamePlay", "--level", "1", "--frames", "600", "--test-crash", "240", "--data-dir", Folder);
        Assert.Equal(CrashReports.ExitCode, code);

        var dir = Assert.Single(Directory.GetDirectories(Path.Combine(Folder, CrashReports.FolderName)));
        var report = File.ReadAllText(Path.Combine(dir, CrashReports.ReportName));
        Assert.Contains($"version: {GameVersion.Text}", report);
        Assert.Contains("scene: GamePlay, frame 240 of the level", report);
        Assert.Contains("Test crash at frame 240 of the level", report);
        Assert.Contains("Level 1 started directly", File.ReadAllText(Path.Combine(dir, CrashReports.LogName)));
        // The version is the log's first line of the run.
        Assert.StartsWith($"[info] Splashdown {GameVersion.Text}", Log.Captured[0].ToString());

        var (replayCode, replayOut) = Run("--replay", Path.Combine(dir, CrashReports.RecordingName), "--headless");
        Assert.Equal(0, replayCode);
        Assert.Contains("Replay reached the recorded crash at frame 240: System.InvalidOperationException: Test crash at frame 240 of the level (--test-crash)", replayOut);
        Assert.Single(Directory.GetDirectories(Path.Combine(Folder, CrashReports.FolderName)));

        Log.ClearCaptured();
        Assert.Equal(0, Run("--headless", "--data-dir", Folder).Code);
        Assert.Contains(Log.Captured, l => l.Level == LogLevel.Warning && l.Text == $"The last run's crash report: crashes/{Path.GetFileName(dir)}/ in the data folder");
        Log.ClearCaptured();
        Assert.Equal(0, Run("--headless", "--data-dir", Folder).Code);
        Assert.DoesNotContain(Log.Captured, l => l.Text.StartsWith("The last run's crash report", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_stamped_version_and_commit()
    {
        var (code, text) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Splashdown {GameVersion.Text}", text.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+ \(commit ([0-9a-f]{7,12}|unknown)\)$", GameVersion.Text);
    }
}
