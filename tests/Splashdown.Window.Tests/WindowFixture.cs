// Gets each collection of window tests a display: a private Xvfb of its own (it picks its own free display
// number), else the one in DISPLAY. When neither can be had, the tests are reported as skipped, with the
// reason. Also starts the game as a child process and reads its screenshots and log.
using System.Diagnostics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Game.Showcase;
using Xunit;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

// One display per test class: the classes run side by side, each game on its own X server, so one's input never
// reaches another's window. A class in the plain "window" collection shares that one display with the others in
// it, and they run one at a time after the rest, as every window test once did.
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(CrashWindowTests))]
public sealed class CrashWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(FrontEndWindowTests))]
public sealed class FrontEndWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(GameplayWindowTests))]
public sealed class GameplayWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

// How far a real mouse move turns the view depends on the frame rate: this one runs alone, after the others.
[CollectionDefinition(nameof(MarkerWindowTests), DisableParallelization = true)]
public sealed class MarkerWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(ReplayWindowTests))]
public sealed class ReplayWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(SettingsWindowTests))]
public sealed class SettingsWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(ShaderWindowTests))]
public sealed class ShaderWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(ShowcaseWindowTests))]
public sealed class ShowcaseWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(StoreWindowTests))]
public sealed class StoreWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(TouchWindowTests))]
public sealed class TouchWindowTestsDisplay : ICollectionFixture<DisplayFixture>;

[CollectionDefinition(nameof(WindowTests))]
public sealed class WindowTestsDisplay : ICollectionFixture<DisplayFixture>;

public sealed class DisplayFixture : IDisposable
{
    readonly Process? xvfb;

    public DisplayFixture()
    {
        // A display of its own, so windows of collections running side by side never take each other's input.
        if (FindOnPath("Xvfb") is not { } server)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) Display = existing;
            else SkipReason = "no display: Xvfb is not installed (apt-get install xvfb) and DISPLAY is unset";
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n)) Display = ":" + n;
            else SkipReason = "Xvfb did not report a display within 10 s";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            SkipReason = $"Xvfb could not be started: {e.Message}";
        }
    }

    public string? Display { get; }

    public string? SkipReason { get; }

    /// <summary>Skips the calling test, with the reason in the runner's summary, when it cannot run here.</summary>
    public void Require(bool xdotool = false)
    {
        Skip.If(SkipReason != null, SkipReason);
        Skip.If(xdotool && FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool)");
    }

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>One run of the game in its own data folder.</summary>
public sealed class GameProcess : IDisposable
{
    public GameProcess(string? display, params string[] args) : this(display, null, args) { }

    /// <summary>Starts the game after <paramref name="prepare"/> has seeded its fresh data folder (consent, a save).</summary>
    public GameProcess(string? display, Action<string>? prepare, params string[] args)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "splashdown-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(DataDir);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "splashdown.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        Process = Process.Start(psi)!;
        StdErr = Process.StandardError.ReadToEndAsync();
        StdOut = Process.StandardOutput.ReadToEndAsync();
    }

    public Process Process { get; }

    public string DataDir { get; }

    Task<string> StdErr { get; }

    Task<string> StdOut { get; }

    /// <summary>What the game wrote to stderr (waits for it to close the stream).</summary>
    public string ErrorText => StdErr.Wait(TimeSpan.FromSeconds(5)) ? StdErr.Result : "";

    public string OutputText => StdOut.Wait(TimeSpan.FromSeconds(5)) ? StdOut.Result : "";

    public string LogText()
    {
        var path = Path.Combine(DataDir, Log.FileName);
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>A data folder that plays at once: consent given, tutorial and first-visit screens seen.</summary>
    public static void ReadyToPlay(string dataDir) => File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
        """{"Strings":{"Tutorial":"false","MainMenu":"false"},"Ints":{"ConsentStatus":1}}""");

    /// <summary>Waits for the first drawn frame; fails with the game's log when it never comes.</summary>
    public void AssertDrew(TimeSpan timeout) =>
        Xunit.Assert.True(WaitForLog("First frame drawn", timeout), "the window never drew\n" + LogText());

    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (LogText().Contains(text, StringComparison.Ordinal)) return true;
            if (Process.HasExited) return LogText().Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits until the scene loaded last is <paramref name="scene"/>.</summary>
    public bool WaitForScene(string scene, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        do
        {
            var log = LogText();
            int at = log.LastIndexOf("] Scene ", StringComparison.Ordinal);
            if (at >= 0 && log.AsSpan(at + 8).StartsWith(scene + " loaded", StringComparison.Ordinal)) return true;
            if (Process.HasExited) return false;
            Thread.Sleep(50);
        }
        while (sw.Elapsed < timeout);
        return false;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}");
        }
        return Process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Where the Showroom's widgets sit for a window size, computed by the same layout code headless.</summary>
public static class ShowroomLayout
{
    public static ERect RectOf(string path, int width, int height)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var d = new GameDriver();
            d.Runtime.Scenes.Register(Showroom.SceneName, Showroom.Build);
            d.LoadScene(Showroom.SceneName);
            return d.Get(path).GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        }
        finally
        {
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }
}
