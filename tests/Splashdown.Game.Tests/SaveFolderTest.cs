// Base of the save tests: each test gets its own empty data folder and a fresh process-wide state.
using System.Diagnostics;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

public abstract class SaveFolderTest : IDisposable
{
    protected SaveFolderTest()
    {
        Folder = Path.Combine(Path.GetTempPath(), "splashdown-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ProcessState.Reset();
        DataFolder.ResetForTests(Folder);
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    protected string Folder { get; }

    protected string SavePath => Path.Combine(Folder, Kelo_SaveLoad.FileName);

    protected string BadPath => SavePath + Kelo_SaveLoad.BadSuffix;

    /// <summary>What a new process does at its first scene start.</summary>
    protected static SaveData StartProcess()
    {
        GameManager.ResetForTests();
        SaveData.ResetForTests();
        GameStartup.OnSceneStart();
        Assert.True(GameManager.Instance.Initialized);
        return SaveData.Instance!;
    }

    /// <summary>As <see cref="StartProcess"/>, failing instead of hanging when the start does not end within <paramref name="limit"/>.</summary>
    protected SaveData StartWithin(TimeSpan limit)
    {
        var start = Task.Run(StartProcess);
        if (!start.Wait(limit))
        {
            UnblockPipes();
            Assert.Fail($"the start did not end within {limit.TotalSeconds} s");
        }
        return start.Result;
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (Linux).</summary>
    protected static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // A reader stuck on a pipe of this folder is let go by a writer that opens and closes it.
    void UnblockPipes()
    {
        foreach (var f in Directory.GetFiles(Folder))
        {
            if (RegularFile.Kind(f) != PathKind.Special) continue;
            try { using var w = new FileStream(f, FileMode.Open, FileAccess.Write); } catch (IOException) { }
        }
    }

    /// <summary>Saves <paramref name="record"/> as the game would and forgets it, as if the process had ended.</summary>
    protected static void SaveAndQuit(SaveData record)
    {
        SaveData.Instance = record;
        Kelo_SaveLoad.SaveProgress();
        SaveData.ResetForTests();
    }

    protected static SaveData Sample() => new(true, 4, 120, [true, true, false, true, false, false], 0.35f, false);

    protected static int Warnings => Count(LogLevel.Warning);

    protected static int Errors => Count(LogLevel.Error);

    static int Count(LogLevel level)
    {
        int n = 0;
        foreach (var line in Log.Captured) if (line.Level == level) n++;
        return n;
    }

    protected static void AssertSameValues(SaveData expected, SaveData actual)
    {
        Assert.Equal(expected.RemoveAds, actual.RemoveAds);
        Assert.Equal(expected.Level, actual.Level);
        Assert.Equal(expected.Coins, actual.Coins);
        Assert.Equal(expected.Gun, actual.Gun);
        if (float.IsNaN(expected.Sensivity)) Assert.True(float.IsNaN(actual.Sensivity));
        else Assert.Equal(BitConverter.SingleToInt32Bits(expected.Sensivity), BitConverter.SingleToInt32Bits(actual.Sensivity));
        Assert.Equal(expected.AutoShot, actual.AutoShot);
    }

    protected static void AssertNewGame(SaveData r) => AssertSameValues(new SaveData(), r);

    /// <summary>A new start on the file as it is now loads it without a warning or an error.</summary>
    protected void AssertFileLoadsClean()
    {
        Log.ClearCaptured();
        StartProcess();
        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
        Assert.Contains(Log.Captured, l => l.Text == "Game Load Successful --> " + SavePath);
    }

    /// <summary>Runs a program of the test output folder as a child process and returns its exit code and output.</summary>
    protected static (int Code, string Output) RunChild(string dll, params string[] args)
    {
        using var p = Process.Start(ChildStart(dll, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{dll} did not exit within a minute");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    protected static ProcessStartInfo ChildStart(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove(DataFolder.EnvironmentVariable);
        return start;
    }

    public void Dispose()
    {
        DataFolder.ResetForTests(null);
        PreferenceStore.ResetForTests();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
