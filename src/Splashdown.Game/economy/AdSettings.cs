// The ad layer's authored settings, read from content/settings/ads.json: network start-up, ad unit
// lists, banner place and size, the consent screen's texts, the privacy-policy and store-listing links.
// A missing or broken file is logged and the built-in settings are used; it never stops the game.
using System.Text.Json;
using System.Text.Json.Serialization;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class MediatedNetworkSettings
{
    public string name = "";
    public string appId = "";
}

/// <summary>What the host passes whole to the network's start.</summary>
public sealed class AdSdkStartSettings
{
    public bool autoStart = true;
    public string appStoreId = "";
    public string adUnitId = "splashdown-banner-main";
    public bool locationAware;
    public bool legitimateInterest;
    public string logLevel = "Info";
    public List<MediatedNetworkSettings> mediatedNetworks = [];
}

/// <summary>How the simulated network behaves in this build.</summary>
public sealed class AdNetworkSettings
{
    public float startSeconds = 0.5f;
    public float loadSeconds = 1.5f;
    public double failureRate = 0.2;
    public int seed = 20240611;
}

public sealed class AdUnitLists
{
    public List<string> banner = ["splashdown-banner-main"];
    public List<string> interstitial = ["splashdown-interstitial-main"];
    public List<string> rewardedVideo = ["splashdown-rewarded-main"];
}

public sealed class ConsentTexts
{
    public string title = "Your privacy";
    public string body = "Splashdown is free because of ads. We and our ad partners use your device's data to show ads. Accept to play.";
    public string accept = "Accept";
    public string privacyPolicy = "Privacy policy";
    public string quit = "Quit";
}

public sealed class AdSettings
{
    public const string FileName = "ads.json";
    const int MaxFileBytes = 256 * 1024;

    public AdSdkStartSettings sdk = new();
    public AdNetworkSettings network = new();
    public AdUnitLists android = new();
    public AdUnitLists ios = new();
    public int bannerPosition = 5;
    public int bannerSize = 2;
    public string privacyPolicyLink = "";
    public string storeListing = "";
    public ConsentTexts consent = new();

    /// <summary>Scenes that bring the ad layer up when they start (it is then kept across loads).</summary>
    public List<string> scenes = ["SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "GunSelection", "GamePlay"];

    static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>content/settings/ads.json beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings", FileName);

    /// <summary>Reads the settings; on any problem logs an error and returns the built-in ones.</summary>
    public static AdSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
        {
            Log.Error($"Ad settings file {path} is missing; built-in ad settings used");
            return new AdSettings();
        }
        var bytes = AtomicFile.ReadCapped(path, MaxFileBytes, out var problem);
        if (bytes == null)
        {
            Log.Error($"Ad settings file {path} is unreadable ({problem}); built-in ad settings used");
            return new AdSettings();
        }
        try
        {
            var s = JsonSerializer.Deserialize<AdSettings>(bytes, ReadOptions) ?? new AdSettings();
            s.Normalise(path);
            return s;
        }
        catch (JsonException e)
        {
            Log.Error($"Ad settings file {path} is not valid ({e.Message}); built-in ad settings used");
            return new AdSettings();
        }
    }

    /// <summary>The lists this build reads: the Android ones on every platform the game runs on.</summary>
    public AdUnitLists Units => android;

    // JSON nulls become empty values, so nothing downstream has to guard against them.
    void Normalise(string path)
    {
        sdk ??= new AdSdkStartSettings();
        sdk.appStoreId ??= "";
        sdk.adUnitId ??= "";
        sdk.logLevel ??= "Info";
        sdk.mediatedNetworks = sdk.mediatedNetworks?.Where(n => n != null).ToList() ?? [];
        foreach (var n in sdk.mediatedNetworks)
        {
            n.name ??= "";
            n.appId ??= "";
        }
        network ??= new AdNetworkSettings();
        android = Clean(android);
        ios = Clean(ios);
        privacyPolicyLink ??= "";
        storeListing ??= "";
        consent ??= new ConsentTexts();
        consent.title ??= "";
        consent.body ??= "";
        consent.accept ??= "Accept";
        consent.privacyPolicy ??= "Privacy policy";
        consent.quit ??= "Quit";
        scenes = scenes?.Where(n => !string.IsNullOrEmpty(n)).ToList() ?? [];
        foreach (var (kind, list) in new[] { ("banner", android.banner), ("interstitial", android.interstitial), ("rewardedVideo", android.rewardedVideo) })
            if (list.Count == 0) Log.Warning($"Ad settings file {path}: android.{kind} lists no ad unit; those ads stay off");
    }

    static AdUnitLists Clean(AdUnitLists? l)
    {
        l ??= new AdUnitLists { banner = [], interstitial = [], rewardedVideo = [] };
        l.banner = l.banner?.Where(id => !string.IsNullOrWhiteSpace(id)).ToList() ?? [];
        l.interstitial = l.interstitial?.Where(id => !string.IsNullOrWhiteSpace(id)).ToList() ?? [];
        l.rewardedVideo = l.rewardedVideo?.Where(id => !string.IsNullOrWhiteSpace(id)).ToList() ?? [];
        return l;
    }
}
