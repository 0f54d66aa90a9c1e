// A full-screen panel that keeps banners off the screen while it is up (settings, the store): a banner
// drawn over its dimmed backdrop reads as part of the panel and covers its bottom row. Banners come back
// when the last such panel closes.
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public sealed class HoldsBanners : Component
{
    static List<HoldsBanners> Found => RunScratch.Of.Found;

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

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunScratch
    {
        public static RunScratch Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunScratch>();

        public readonly List<HoldsBanners> Found = [];
    }
}
