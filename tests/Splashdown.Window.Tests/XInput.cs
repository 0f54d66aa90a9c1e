// Real X input for window tests: xdotool on the test display. Clicks are press, wait, release, because a
// click inside one frame is never seen by the game's per-frame poll.
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

public sealed class XInput(string? display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        if (err.Result.Length > 0) output.WriteLine($"xdotool {string.Join(' ', args)}: {err.Result.Trim()}");
        return outText.Result;
    }

    /// <summary>The game window's id, waiting for it to appear.</summary>
    public string WindowId()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            var id = Run("search", "--name", "^Splashdown$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window named Splashdown");
    }

    /// <summary>The window's position and size on the display.</summary>
    public (int X, int Y, int W, int H) Geometry()
    {
        var text = Run("getwindowgeometry", "--shell", WindowId());
        int Get(string key)
        {
            foreach (var line in text.Split('\n'))
                if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
            throw new InvalidDataException($"xdotool gave no {key}: {text}");
        }
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>Clicks the middle of a layout rectangle (y up) of a window at (wx, wy) with height wh.</summary>
    public void Click(int wx, int wy, int wh, ERect r)
    {
        int x = wx + (int)r.Center.X, y = wy + wh - (int)r.Center.Y;
        Run("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        Run("mousedown", "1");
        // Longer than a frame of software GL on a loaded machine, or press and release fall into one poll.
        Thread.Sleep(400);
        Run("mouseup", "1");
        Thread.Sleep(100);
    }
}
