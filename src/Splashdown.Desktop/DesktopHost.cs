// The game in a native window: polls input into the core, runs the engine's one tick (GameTick; several or
// none a drawn frame during playback, as PlaybackPace says), then draws the 3D
// cameras, the UI canvases, the overlays and the F3 stats. Also the window keys (F11 fullscreen, F12
// screenshot, F3 stats) and the automation mode (draw N frames, save the last, exit). No disk or log
// I/O happens on the frame path: screenshots are encoded and written on a worker thread (ScreenshotWriter).
using System.Diagnostics;
using Raylib_cs;
using Splashdown.Desktop.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Image = Raylib_cs.Image;

namespace Splashdown.Desktop;

public static class DesktopHost
{
    public const string NoDisplayMessage = "splashdown: no display found; run it where a display exists, or under xvfb-run (xvfb-run -a splashdown)";
    public const int NoDisplayExitCode = 2;

    /// <summary>Frame durations in seconds of the last run, when asked for (the frame-time harness).</summary>
    public static List<double> FrameTimes { get; } = [];

    /// <summary>Managed bytes the window thread allocated after the warm-up frames to the end of the last recorded run.</summary>
    public static long SteadyAllocatedBytes { get; private set; }

    /// <summary>Seconds from process start to the end of the first drawn frame, of the last run.</summary>
    public static double FirstFrameSeconds { get; private set; }

    /// <summary>True when a window can be opened on this machine (a display is named on Linux).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window, lets <paramref name="start"/> load the first scene (and script the input, a
    /// watchable bot), and runs until closed. Returns the exit code.</summary>
    public static int Run(DesktopOptions options, Action<GameTick> start)
    {
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return NoDisplayExitCode;
        }

        int width = options.Width, height = options.Height;
        if (options.Phone && width == 1280 && height == 720) (width, height) = (DesktopOptions.PhoneWidth, DesktopOptions.PhoneHeight);

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var shots = new ScreenshotWriter(options.ScreenshotFolder);
        InitWindowIn(shots.RaylibFolder, width, height);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        MachineInfo.Renderer = GlInfo.Describe();
        // Escape is the game's back key, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        var display = new DisplaySettings();
        display.Start(options.Fullscreen);
        // Sound before the first scene plays; without a sound card this logs one line and stays silent.
        RaylibAudioDevice.Install();

        var content = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        var platform = new DesktopPlatform();
        var input = new InputState();
        var poll = new RaylibInput();
        var fonts = new Fonts();
        var textures = new Textures();
        var scene = new SceneRenderer(Path.Combine(content, "shaders"), textures);
        var painter = new UIPainter(fonts, textures);
        var overlay = new RaylibOverlay(fonts);
        fonts.Preload(24, 28, 42);

        var runtime = HostBootstrap.Start(input, platform);
        var tick = new GameTick(runtime, input);
        runtime.Scenes.SceneChanged += _ => scene.SceneChanged(runtime.Scenes.Active);
        UpdateScreenSize();
        start(tick);

        FrameTimes.Clear();
        if (options.RecordFrameTimes) FrameTimes.Capacity = Math.Max(FrameTimes.Capacity, (options.Frames ?? 0) + 16);
        var stats = new FrameStats();
        long steadyFrom = -1;
        var pace = new PlaybackPace();
        var notice = new HostNotice();
        bool f12 = false;
        // The window's own keys, read from the polled input before a bot replaces it (a recording owns the
        // input, so during playback they are read from the device below).
        if (options.Playback == null) tick.HostKeys = keys =>
        {
            display.Frame(keys.KeyDown(Key.F11));
            if (keys.KeyDown(Key.F3)) stats.Toggle();
            f12 = keys.KeyDown(Key.F12);
            if (keys.KeyDown(Key.F9) && options.SaveRecording != null) notice.Show(options.SaveRecording() ?? "No level is being recorded");
        };
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        int exitCode = 0;
        string? stopped = null;
        // An error that escapes drawing stops the game as one that escapes a frame does (GameTick reports those).
        void Stop(Exception e)
        {
            if (stopped != null) return;
            runtime.Crashes!.Escaped(e);
            stopped = (runtime.Crashes as CrashReports)?.Stopped ?? e.Message;
            exitCode = CrashReports.ExitCode;
        }
        try
        {
            while (!Raylib.WindowShouldClose() && !platform.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                // The clock limits a long frame (a stall, a window drag) itself.
                float dt = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                if (options.RecordFrameTimes && frames > 0) FrameTimes.Add(dt);
                if (options.RecordFrameTimes && frames == options.WarmupFrames) steadyFrom = GC.GetAllocatedBytesForCurrentThread();

                UpdateScreenSize();
                poll.Poll(input, Application.ScreenHeight);
                if (options.Playback == null) tick.Run(dt);
                else
                {
                    // The recording owns the game's input; the window's own keys are read from the device.
                    display.Frame(Raylib.IsKeyPressed(KeyboardKey.F11));
                    if (Raylib.IsKeyPressed(KeyboardKey.F3)) stats.Toggle();
                    f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
                    int steps = pace.Frames(new PaceKeys(
                        Pause: Raylib.IsKeyPressed(KeyboardKey.Space),
                        Slower: Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract),
                        Faster: Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd),
                        Step: Raylib.IsKeyPressed(KeyboardKey.Period)));
                    for (int i = 0; i < steps; i++) tick.Run(dt);
                }
                // An error that escaped a frame stopped the game (GameTick); the window shows the crash report.
                if (tick.Crashed && stopped == null)
                {
                    stopped = (runtime.Crashes as CrashReports)?.Stopped ?? tick.Escaped?.Message ?? "";
                    exitCode = CrashReports.ExitCode;
                }
                poll.ApplyCursor(input);

                int w = Application.ScreenWidth, h = Application.ScreenHeight;
                Raylib.BeginDrawing();
                if (stopped != null && options.Playback == null)
                {
                    CrashScreen.Draw(fonts, w, h, stopped);
                    if (CrashScreen.Dismissed()) platform.Quit();
                }
                else
                {
                    // Drawing is part of the frame: an error here stops the game the same way.
                    try
                    {
                        scene.Detail = options.Detail ?? UserSettings.IsOn(UserSetting.Detail);
                        if (!scene.Draw(w, h)) Raylib.ClearBackground(new Raylib_cs.Color(135, 200, 240, 255));
                        painter.ScreenHeight = h;
                        painter.DrawCalls = 0;
                        Canvas.PaintAll(painter);
                        overlay.Size = new(w, h);
                        runtime.DrawOverlays(overlay);
                    }
                    catch (Exception e) when (runtime.Crashes != null) { Stop(e); }
                }
                stats.Add(dt, scene.DrawCalls + painter.DrawCalls);
                if (stats.Shown)
                {
                    Raylib.DrawRectangle(8, 8, 430, 36, new Raylib_cs.Color(16, 28, 48, 190));
                    fonts.Draw(stats.Line, new(18, 14), 22, Raylib_cs.Color.White);
                }
                if (options.Playback != null)
                {
                    // Top centre: between the health marks and the counters, clear of the level's instructions.
                    int barWidth = Math.Min(w - 16, 480);
                    Raylib.DrawRectangle((w - barWidth) / 2, 4, barWidth, 26, new Raylib_cs.Color(16, 28, 48, 200));
                    fonts.Draw(pace.Line(options.Playback.Status), new((w - barWidth) / 2 + 8, 8), 16, Raylib_cs.Color.White);
                }
                if (notice.Tick(dt))
                {
                    int boxWidth = Math.Min(w - 16, 900);
                    Raylib.DrawRectangle((w - boxWidth) / 2, 52, boxWidth, 36, new Raylib_cs.Color(16, 28, 48, 210));
                    fonts.Draw(notice.Text, new((w - boxWidth) / 2 + 10, 58), 22, Raylib_cs.Color.White);
                }
                bool lastFrame = options.Frames is int n && frames + 1 >= n;
                if (f12)
                {
                    shots.Capture(Path.Combine(options.ScreenshotFolder, $"splashdown-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), wait: false);
                    shots.RemoveRaylibCapture();
                }
                if (lastFrame && options.ScreenshotPath != null) shots.Capture(options.ScreenshotPath, wait: true);
                Raylib.EndDrawing();
                frames++;
                if (frames == 1)
                {
                    FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                    Log.Info($"First frame drawn {FirstFrameSeconds:0.000} s after start");
                }
                if (lastFrame) break;
            }
            if (steadyFrom >= 0) SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - steadyFrom;
            if (options.ScreenshotPath != null && !shots.LastSucceeded) exitCode = 1;
        }
        finally
        {
            shots.WaitAll();
            shots.ClearRaylibFolder();
            options.Closing?.Invoke();
            runtime.Shutdown();
            Application.Install(null);
            // GPU objects go before the window that owns their context.
            scene.Dispose();
            textures.Dispose();
            fonts.Dispose();
            RaylibAudioDevice.Shutdown();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    // raylib's native build saves its own capture on F12 into the folder that was current when the window
    // opened, and cannot be told not to: it is pointed at a hidden folder of its own (see ScreenshotWriter).
    static void InitWindowIn(string captureFolder, int width, int height)
    {
        string cwd = Environment.CurrentDirectory;
        bool moved = false;
        try
        {
            Directory.CreateDirectory(captureFolder);
            Environment.CurrentDirectory = captureFolder;
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Capture folder {captureFolder} unavailable: {e.Message}");
        }
        try { Raylib.InitWindow(width, height, "Splashdown"); }
        finally
        {
            if (moved) Environment.CurrentDirectory = cwd;
        }
    }

    static void UpdateScreenSize()
    {
        Application.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        Application.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    static int windowedW = 1280, windowedH = 720;

    internal static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedW = Raylib.GetScreenWidth();
            windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedW, windowedH);
        }
    }
}
