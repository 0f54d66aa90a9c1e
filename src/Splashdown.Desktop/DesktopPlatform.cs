// The desktop's platform services: opening a web address in the user's browser and quitting. The address
// is passed as one argument to the system's opener, never through a shell.
using System.Diagnostics;
using Splashdown.Engine.Platform;

namespace Splashdown.Desktop;

internal sealed class DesktopPlatform : IPlatformServices
{
    public bool QuitRequested { get; private set; }

    public void OpenUrl(Uri address)
    {
        // Application.OpenUrl already refused anything but absolute http/https; check again, cheaply, at the edge.
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return;
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
    }

    public void Quit() => QuitRequested = true;
}
