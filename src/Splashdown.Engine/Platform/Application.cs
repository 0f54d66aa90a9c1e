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
    static IPlatformServices? services { get => RunPlatform.Of.services; set => RunPlatform.Of.services = value; }

    /// <summary>Screen size in pixels (the window's drawable area).</summary>
    public static int ScreenWidth { get => RunPlatform.Of.ScreenWidth; set => RunPlatform.Of.ScreenWidth = value; }

    public static int ScreenHeight { get => RunPlatform.Of.ScreenHeight; set => RunPlatform.Of.ScreenHeight = value; }

    public static bool QuitRequested { get => RunPlatform.Of.QuitRequested; private set => RunPlatform.Of.QuitRequested = value; }

    /// <summary>Addresses the game asked to open, newest last (tests read them).</summary>
    public static List<string> OpenedUrls => RunPlatform.Of.OpenedUrls;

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

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPlatform
    {
        public static RunPlatform Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPlatform>();

        public IPlatformServices? services;
        public int ScreenWidth = 1280;
        public int ScreenHeight = 720;
        public bool QuitRequested;
        public List<string> OpenedUrls = [];
    }
}
