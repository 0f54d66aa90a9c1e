// Carries the player's display settings (fullscreen, vertical sync, frame cap) to the window: once at start,
// then whenever a stored value changes. F11 flips fullscreen and stores it, so the settings panel agrees.
using Raylib_cs;
using Splashdown.Engine.Platform;

namespace Splashdown.Desktop;

internal sealed class DisplaySettings
{
    int fullscreen, vsync, cap;

    /// <summary>Reads the stored values; the window was opened with the vertical sync it asked for.</summary>
    public void Start(bool forceFullscreen)
    {
        fullscreen = UserSettings.Get(UserSetting.Fullscreen);
        vsync = UserSettings.Get(UserSetting.VSync);
        cap = UserSettings.Get(UserSetting.FrameCap);
        if ((forceFullscreen || fullscreen != 0) && !Raylib.IsWindowFullscreen()) DesktopHost.ToggleFullscreen();
        if (cap > 0) Raylib.SetTargetFPS(cap);
    }

    public void Frame(bool f11)
    {
        if (f11) UserSettings.Set(UserSetting.Fullscreen, !Raylib.IsWindowFullscreen());
        int f = UserSettings.Get(UserSetting.Fullscreen);
        if (f != fullscreen || f11)
        {
            fullscreen = f;
            if ((f != 0) != Raylib.IsWindowFullscreen()) DesktopHost.ToggleFullscreen();
        }
        int v = UserSettings.Get(UserSetting.VSync);
        if (v != vsync)
        {
            vsync = v;
            if (v != 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int c = UserSettings.Get(UserSetting.FrameCap);
        if (c != cap)
        {
            cap = c;
            Raylib.SetTargetFPS(c);
        }
    }
}
