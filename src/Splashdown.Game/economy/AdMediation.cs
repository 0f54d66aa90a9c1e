// Owns the ad unit lists: registers them with the ad network, keeps one interstitial and one rewarded
// video requested, shows ads and logs the network's ad notifications. Other screens reach it through
// Instance. It pays nothing: rewards belong to the screen that offered the video.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class AdMediation : Component
{
    public List<string> _bannerAdUnits_Android = [];
    public List<string> _interstitialAdUnits_Android = [];
    public List<string> _rewardedVideoAdUnits_Android = [];
    public List<string> _bannerAdUnits_IOS = [];
    public List<string> _interstitialAdUnits_IOS = [];
    public List<string> _rewardedVideoAdUnits_IOS = [];

    /// <summary>0 top-left, 1 top-centre, 2 top-right, 3 centred, 4 bottom-left, 5 bottom-centre, 6 bottom-right.</summary>
    public int bannerPosition = 5;

    /// <summary>0-7 fixed sizes (300x50 ... 970x250), 8-11 the screen's width by 50, 90, 250, 280.</summary>
    public int bannerSize = 2;

    /// <summary>The most recently created mediation component.</summary>
    public static AdMediation? Instance { get => GameRun.Current.Mediation; private set => GameRun.Current.Mediation = value; }

    readonly Action<string> interstitialLoaded, interstitialDismissed, rewardedLoaded, rewardedShown;
    readonly Action<string, string> interstitialFailed, rewardedFailed;

    public AdMediation()
    {
        interstitialLoaded = OnInterstitialLoadedEvent;
        interstitialFailed = OnInterstitialFailedEvent;
        interstitialDismissed = OnInterstitialDismissedEvent;
        rewardedLoaded = OnRewardedVideoLoaded;
        rewardedFailed = OnRewardedVideoFailed;
        rewardedShown = OnRewardedVideoShown;
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        AdSdkBridge.InterstitialLoaded += interstitialLoaded;
        AdSdkBridge.InterstitialFailed += interstitialFailed;
        AdSdkBridge.InterstitialDismissed += interstitialDismissed;
        AdSdkBridge.RewardedVideoLoaded += rewardedLoaded;
        AdSdkBridge.RewardedVideoFailed += rewardedFailed;
        AdSdkBridge.RewardedVideoShown += rewardedShown;
    }

    protected override void OnDisabled()
    {
        AdSdkBridge.InterstitialLoaded -= interstitialLoaded;
        AdSdkBridge.InterstitialFailed -= interstitialFailed;
        AdSdkBridge.InterstitialDismissed -= interstitialDismissed;
        AdSdkBridge.RewardedVideoLoaded -= rewardedLoaded;
        AdSdkBridge.RewardedVideoFailed -= rewardedFailed;
        AdSdkBridge.RewardedVideoShown -= rewardedShown;
    }

    static bool RemoveAds => SaveData.Instance?.RemoveAds == true;

    public void LoadPluginsForAdUnits()
    {
        if (_bannerAdUnits_Android.Count > 0) AdSdkBridge.RegisterBannerAdUnits(_bannerAdUnits_Android);
        if (_interstitialAdUnits_Android.Count > 0) AdSdkBridge.RegisterInterstitialAdUnits(_interstitialAdUnits_Android);
        if (_rewardedVideoAdUnits_Android.Count > 0) AdSdkBridge.RegisterRewardedVideoAdUnits(_rewardedVideoAdUnits_Android);
        RequestInterstitial();
        RequestRewardedAd();
        RequestBanner();
    }

    public void RequestInterstitial()
    {
        if (First(_interstitialAdUnits_Android, "interstitial") is { } id) AdSdkBridge.RequestInterstitial(id);
    }

    public void RequestRewardedAd()
    {
        if (First(_rewardedVideoAdUnits_Android, "rewarded video") is { } id) AdSdkBridge.RequestRewardedVideo(id);
    }

    public void RequestBanner()
    {
        if (First(_bannerAdUnits_Android, "banner") is { } id) AdSdkBridge.RequestBanner(id, bannerPosition, bannerSize);
    }

    public void ShowBanner(bool status)
    {
        if (RemoveAds) return;
        if (First(_bannerAdUnits_Android, "banner") is { } id) AdSdkBridge.ShowBanner(id, status);
    }

    public void DestroyBanner(bool status)
    {
        if (RemoveAds) return;
        if (First(_bannerAdUnits_Android, "banner") is { } id) AdSdkBridge.DestroyBanner(id);
    }

    /// <summary>Shows the loaded interstitial (the network ignores the show when none is) and requests the next at once.</summary>
    public void ShowInterstitial()
    {
        if (First(_interstitialAdUnits_Android, "interstitial") is not { } id) return;
        AdSdkBridge.ShowInterstitial(id);
        RequestInterstitial();
    }

    /// <summary>True when a rewarded video is ready; otherwise requests one and answers false.</summary>
    public bool IsRewardedVideoReady()
    {
        if (First(_rewardedVideoAdUnits_Android, "rewarded video") is not { } id) return false;
        if (AdSdkBridge.HasRewardedVideo(id)) return true;
        RequestRewardedAd();
        return false;
    }

    public void ShowRewardedAd()
    {
        if (IsRewardedVideoReady()) AdSdkBridge.ShowRewardedVideo(_rewardedVideoAdUnits_Android[0]);
    }

    // An empty list switches that kind of ad off; said once per call so the cause is in the log.
    static string? First(List<string> ids, string kind)
    {
        if (ids.Count > 0) return ids[0];
        Log.Warning($"AdMediation: no {kind} ad unit id in the inspector !");
        return null;
    }

    public void OnInterstitialLoadedEvent(string adUnitId) => Log.Info("OnInterstitialLoadedEvent " + adUnitId);

    public void OnInterstitialFailedEvent(string adUnitId, string error) => Log.Info("OnInterstitialFailedEvent " + error + " " + adUnitId);

    public void OnInterstitialDismissedEvent(string adUnitId) => Log.Info("OnInterstitialDismissedEvent " + adUnitId);

    public void OnRewardedVideoLoaded(string adUnitId) => Log.Info("OnRewardedVideoLoaded " + adUnitId);

    public void OnRewardedVideoFailed(string adUnitId, string error) => Log.Info("OnRewardedVideoFailed " + adUnitId);

    public void OnRewardedVideoShown(string adUnitId) => Log.Info("OnRewardedVideoShown " + adUnitId);

}
