// What the game may ask of the machine it runs on: screen size, opening a web address, quitting.
// The host installs the real services; headless runs record the requests.
namespace Splashdown.Engine.Platform;

public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the user's browser (already checked by the caller).</summary>
    void OpenUrl(Uri address);

    void Quit();
}

public static class Application
{
    static IPlatformServices? services;

    /// <summary>Screen size in pixels (the window's drawable area).</summary>
    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    public static bool QuitRequested { get; private set; }

    /// <summary>Addresses the game asked to open, newest last (tests read them).</summary>
    public static List<string> OpenedUrls { get; } = [];

    public static void Install(IPlatformServices? platform)
    {
        services = platform;
        QuitRequested = false;
        OpenedUrls.Clear();
    }

    /// <summary>Opens a web address: only absolute http and https addresses are passed on, never through a shell.</summary>
    public static bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        Log.Info($"Opening {uri.AbsoluteUri}");
        try { services?.OpenUrl(uri); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    public static void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
        services?.Quit();
    }
}
