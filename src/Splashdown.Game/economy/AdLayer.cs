// Brings the ad layer into the running game: builds the "Ads" object (host, mediation, consent screen)
// from the ad settings when the first scene that needs ads starts. The host keeps the object across
// scene loads, so AdMediation.Instance stays valid in every later scene and the network starts once.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;

namespace Splashdown.Game;

public static class AdLayer
{
    public const string ObjectName = "Ads";

    static AdSettings? settings { get => GameRun.Current.AdSettings; set => GameRun.Current.AdSettings = value; }
    static bool networkConfigured { get => GameRun.Current.NetworkConfigured; set => GameRun.Current.NetworkConfigured = value; }

    /// <summary>The ad settings of this run, read from content on first use.</summary>
    public static AdSettings Settings => settings ??= AdSettings.Load();

    /// <summary>Uses <paramref name="value"/> instead of the settings file (tests, tools).</summary>
    public static void UseSettings(AdSettings value) => settings = value;

    /// <summary>The store-listing address the main menu's rate action opens.</summary>
    public static string StoreListing => Settings.storeListing;

    /// <summary>Builds the ad layer when <paramref name="sceneName"/> needs it and none is up yet.</summary>
    public static void EnsureFor(string sceneName)
    {
        if (!Settings.scenes.Contains(sceneName)) return;
        if (AdSdkHost.Instance is { IsDestroyed: false } && AdMediation.Instance is { IsDestroyed: false }) return;
        Build(Settings);
    }

    /// <summary>Builds the "Ads" root object in the active scene; its host keeps it across loads.</summary>
    public static SceneObject Build(AdSettings s)
    {
        if (!networkConfigured)
        {
            networkConfigured = true;
            AdSdkBridge.ConfigureNetwork(s.network);
        }
        var root = new SceneObject(ObjectName);
        root.SetActive(false);

        var consent = Child(root, "Consent");
        consent.SetActive(false);
        var screen = consent.AddComponent<AdConsentScreen>();
        screen.title = s.consent.title;
        screen.body = s.consent.body;

        var host = root.AddComponent<AdSdkHost>();
        host.settings = s.sdk;
        host.PrivacyPolicyLink = s.privacyPolicyLink;
        host.consentObject = consent;
        Button(consent, "Accept", s.consent.accept, ConsentAction.Accept, host);
        Button(consent, "PrivacyPolicy", s.consent.privacyPolicy, ConsentAction.PrivacyPolicy, host);
        Button(consent, "Quit", s.consent.quit, ConsentAction.Quit, host);

        var mediation = root.AddComponent<AdMediation>();
        var units = s.Units;
        mediation._bannerAdUnits_Android = [.. units.banner];
        mediation._interstitialAdUnits_Android = [.. units.interstitial];
        mediation._rewardedVideoAdUnits_Android = [.. units.rewardedVideo];
        mediation._bannerAdUnits_IOS = [.. s.ios.banner];
        mediation._interstitialAdUnits_IOS = [.. s.ios.interstitial];
        mediation._rewardedVideoAdUnits_IOS = [.. s.ios.rewardedVideo];
        mediation.bannerPosition = s.bannerPosition;
        mediation.bannerSize = s.bannerSize;
        // The network's initialised notification registers the ad units, once per run.
        host.Initialized = _ => mediation.LoadPluginsForAdUnits();

        root.SetActive(true);
        AdSdkBridge.AttachPanel();
        return root;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    static void Button(SceneObject parent, string name, string label, ConsentAction action, AdSdkHost host)
    {
        var b = Child(parent, name).AddComponent<ConsentButton>();
        b.label = label;
        b.action = action;
        b.host = host;
    }
}

/// <summary>Plugs the ad layer into a host: every scene start brings it up if that scene needs it.</summary>
public sealed class AdLayerModule : IHostModule
{
    public void Attach(Runtime runtime) => runtime.Scenes.SceneChanged += AdLayer.EnsureFor;
}
