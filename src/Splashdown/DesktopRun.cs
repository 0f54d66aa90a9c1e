// The window path of the launcher: turns the launch options into window options and opens the game in
// a native window. The headless path stays in GameLauncher.
using Splashdown.Desktop;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;

namespace Splashdown;

public static class DesktopRun
{
    public static int Run(LaunchOptions options, string firstScene) => Run(options, tick => tick.Runtime.Scenes.Load(firstScene), null);

    public static int Run(LaunchOptions options, Action<Splashdown.Engine.Hosting.GameTick> start, IPlaybackStatus? playback, ReplayRecorderHandle? recorder = null)
    {
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = UserSettings.IsOn(UserSetting.VSync),
            Phone = options.Platform == RuntimePlatform.Android,
            Detail = options.Detail,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFolder = Path.Combine(DataFolder.OutputPath, "screenshots"),
            Playback = playback,
            SaveRecording = recorder == null ? null : recorder.Save,
            Closing = recorder == null ? null : recorder.Close,
        };
        try { return DesktopHost.Run(desktop, start); }
        catch (DllNotFoundException e)
        {
            // A package that lost its native library: say so plainly rather than with a stack.
            Console.Error.WriteLine($"splashdown: the window library could not be loaded ({e.Message}); install the game again");
            Log.Error($"The window library could not be loaded: {e.Message}");
            return DesktopHost.NoDisplayExitCode;
        }
    }
}

/// <summary>What F9 calls in the window.</summary>
public sealed class ReplayRecorderHandle(ReplayRecorder recorder)
{
    public string? Save() => Replays.SaveSoFar(recorder);

    public void Close() => recorder.Finish();
}
