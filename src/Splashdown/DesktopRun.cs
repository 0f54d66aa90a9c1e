// The window path of the launcher: turns the launch options into window options and opens the game in
// a native window. The headless path stays in GameLauncher.
using Splashdown.Desktop;
using Splashdown.Engine.Platform;

namespace Splashdown;

public static class DesktopRun
{
    public static int Run(LaunchOptions options, string firstScene)
    {
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = UserSettings.IsOn(UserSetting.VSync),
            Phone = options.Platform == RuntimePlatform.Android,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFolder = Path.Combine(DataFolder.Path, "screenshots"),
        };
        return DesktopHost.Run(desktop, runtime => runtime.Scenes.Load(firstScene));
    }
}
