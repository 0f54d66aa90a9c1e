// The ads facade the screens call for interstitials and rewarded videos: silent while the player has
// bought ad removal. Stateless; never starts the network or requests ads itself.
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public static class Kelo_AdsManager
{
    public static void ShowAdvertisement()
    {
        if (SaveData.Instance?.RemoveAds == true) return;
        Mediation()?.ShowRewardedAd();
    }

    public static void ShowInterstitial()
    {
        if (SaveData.Instance?.RemoveAds == true) return;
        Mediation()?.ShowInterstitial();
    }

    static AdMediation? Mediation()
    {
        var m = AdMediation.Instance;
        if (m == null) Log.Warning("Kelo_AdsManager: no AdMediation in the scene; the ad is skipped");
        return m;
    }
}
