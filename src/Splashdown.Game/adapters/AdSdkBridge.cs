// The one boundary between the game and the ad network: the operations the ad layer calls and the
// notifications it handles. Nothing else in the game names the network's types, so swapping the network
// touches only this file. Holds no state of its own.
using Splashdown.AdNetwork;
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public static class AdSdkBridge
{
    /// <summary>Restarts the network's failure draws from a recorded seed.</summary>
    public static void Reseed(int seed) => AdSdk.Reseed(seed);

    /// <summary>The seed the network was configured with.</summary>
    public static int Seed => AdSdk.Options.Seed;

    /// <summary>Passes the simulated network's behaviour (start delay, load time, failure rate, seed) on.</summary>
    public static void ConfigureNetwork(AdNetworkSettings s) => AdSdk.Configure(new NetworkOptions
    {
        StartSeconds = s.startSeconds,
        LoadSeconds = s.loadSeconds,
        FailureRate = s.failureRate,
        Seed = s.seed,
    });

    public static void Start(AdSdkStartSettings s)
    {
        var settings = new SdkSettings { AdUnitId = s.adUnitId, LogLevel = s.logLevel, LegitimateInterest = s.legitimateInterest };
        foreach (var n in s.mediatedNetworks) settings.MediatedNetworks.Add(new MediatedNetwork { Name = n.name, AppId = n.appId });
        AdSdk.Start(settings);
    }

    public static void ReportApplicationOpen(string appStoreId) => AdSdk.ReportApplicationOpen(appStoreId);

    public static void EnableLocationSupport(bool enabled) => AdSdk.EnableLocationSupport(enabled);

    public static bool IsStarted => AdSdk.IsStarted;

    public static void RegisterBannerAdUnits(List<string> ids) => AdSdk.RegisterAdUnits(ids, AdKind.Banner);

    public static void RegisterInterstitialAdUnits(List<string> ids) => AdSdk.RegisterAdUnits(ids, AdKind.Interstitial);

    public static void RegisterRewardedVideoAdUnits(List<string> ids) => AdSdk.RegisterAdUnits(ids, AdKind.RewardedVideo);

    public static void RequestBanner(string id, int position, int maxSize) => AdSdk.RequestBanner(id, position, maxSize);

    public static void ShowBanner(string id, bool visible) => AdSdk.ShowBanner(id, visible);

    public static void DestroyBanner(string id) => AdSdk.DestroyBanner(id);

    /// <summary>Keeps banners off the screen (a panel that needs the whole screen is open) or lets them back.</summary>
    public static void HoldBanners(bool held) => AdSdk.BannersHeld = held;

    public static void RequestInterstitial(string id) => AdSdk.RequestInterstitial(id, "", "");

    public static void ShowInterstitial(string id) => AdSdk.ShowInterstitial(id);

    /// <summary>No network settings, keywords or customer id; 99999 for latitude and longitude means no location.</summary>
    public static void RequestRewardedVideo(string id) => AdSdk.RequestRewardedVideo(id, 99999, 99999);

    public static bool HasRewardedVideo(string id) => AdSdk.HasRewardedVideo(id);

    public static void ShowRewardedVideo(string id) => AdSdk.ShowRewardedVideo(id, null);

    /// <summary>Makes the network's panel exist in the running game before any ad is up.</summary>
    public static void AttachPanel()
    {
        if (Runtime.Current != null) AdSdk.Attach();
    }

    public static event Action<string>? InterstitialLoaded { add => AdSdk.InterstitialLoaded += value; remove => AdSdk.InterstitialLoaded -= value; }
    public static event Action<string, string>? InterstitialFailed { add => AdSdk.InterstitialFailed += value; remove => AdSdk.InterstitialFailed -= value; }
    public static event Action<string>? InterstitialDismissed { add => AdSdk.InterstitialDismissed += value; remove => AdSdk.InterstitialDismissed -= value; }
    public static event Action<string>? RewardedVideoLoaded { add => AdSdk.RewardedVideoLoaded += value; remove => AdSdk.RewardedVideoLoaded -= value; }
    public static event Action<string, string>? RewardedVideoFailed { add => AdSdk.RewardedVideoFailed += value; remove => AdSdk.RewardedVideoFailed -= value; }
    public static event Action<string>? RewardedVideoShown { add => AdSdk.RewardedVideoShown += value; remove => AdSdk.RewardedVideoShown -= value; }
    public static event Action<string>? SdkInitialized { add => AdSdk.Initialized += value; remove => AdSdk.Initialized -= value; }
}
