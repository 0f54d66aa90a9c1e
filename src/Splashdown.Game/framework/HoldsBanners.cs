// A full-screen panel that keeps banners off the screen while it is up (settings, the store): a banner
// drawn over its dimmed backdrop reads as part of the panel and covers its bottom row. Banners come back
// when the last such panel closes.
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public sealed class HoldsBanners : Component
{
    static readonly List<HoldsBanners> Found = [];

    protected override void OnEnabled() => AdSdkBridge.HoldBanners(true);

    protected override void OnDisabled()
    {
        Found.Clear();
        SceneObject.FindComponents(Found);
        bool other = false;
        foreach (var h in Found)
            if (h != this && h.IsActiveAndEnabled) other = true;
        Found.Clear();
        AdSdkBridge.HoldBanners(other);
    }
}
