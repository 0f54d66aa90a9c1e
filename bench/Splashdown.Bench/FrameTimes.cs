// The frame-time harness: runs the Showroom for a number of frames, in the real window or headless, and
// prints frames per second and frame time (median, p99). Not a BenchmarkDotNet benchmark: a window frame
// is paced by the display, so it is measured as the player sees it.
//   dotnet run -c Release --project bench/Splashdown.Bench -- frames [--window] [--frames N] [--width W] [--height H] [--vsync]
using System.Diagnostics;
using System.Globalization;
using Splashdown.Desktop;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game.Showcase;

namespace Splashdown.Bench;

public static class FrameTimes
{
    const int Warmup = 60;

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        bool vsync = args.Contains("--vsync");
        int frames = Option(args, "--frames", 600);
        int width = Option(args, "--width", 1280);
        int height = Option(args, "--height", 720);
        Log.ToConsole = false;
        Showroom.Install();
        var times = new List<double>(frames);
        if (window)
        {
            int code = DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                VSync = vsync,
                Frames = frames + Warmup + 1,
                RecordFrameTimes = true,
                ContentRoot = FindContent(),
                ScreenshotFolder = Path.Combine(Path.GetTempPath(), "splashdown-bench-shots"),
            }, rt => rt.Scenes.Load(Showroom.SceneName));
            if (code != 0) return code;
            // The first frames pay for JIT compilation and GPU uploads; steady state is what the player feels.
            for (int i = Warmup; i < DesktopHost.FrameTimes.Count; i++) times.Add(DesktopHost.FrameTimes[i]);
            Console.WriteLine($"first frame drawn {DesktopHost.FirstFrameSeconds:0.000} s after process start");
        }
        else
        {
            Application.ScreenWidth = width;
            Application.ScreenHeight = height;
            using var host = new HeadlessHost();
            host.Runtime.Scenes.Load(Showroom.SceneName);
            host.RunFrames(Warmup);
            var painter = new NullPainter();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Step();
                Canvas.PaintAll(painter);
                times.Add(sw.Elapsed.TotalSeconds);
            }
        }
        Report(window ? $"window {width}x{height}{(vsync ? " vsync" : "")}" : $"headless {width}x{height}", times);
        return 0;
    }

    static void Report(string what, List<double> times)
    {
        if (times.Count == 0) return;
        times.Sort();
        double median = times[times.Count / 2] * 1000, p99 = times[(int)(times.Count * 0.99)] * 1000;
        double mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {times.Count} frames, {1 / mean:0} fps mean, frame time median {median:0.00} ms, p99 {p99:0.00} ms"));
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "shaders"))) return Path.Combine(d.FullName, "content");
        return null;
    }

    sealed class NullPainter : IUIPainter
    {
        public void DrawImage(Image image, Rect rect, Color color) { }
        public void DrawText(Text text, Rect rect, Color color, float scale) { }
        public void DrawFocus(Rect rect) { }
    }
}
