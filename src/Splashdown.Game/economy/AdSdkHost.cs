// Starts the ad network, but only after the player has accepted the consent screen; passes the network's
// initialised notification on to an authored hook. Talks to the network only through AdSdkBridge.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class AdSdkHost : Component
{
    public const string ConsentKey = "ConsentStatus";

    /// <summary>Start-up settings, passed whole to the network's start.</summary>
    public AdSdkStartSettings settings = new();

    public string PrivacyPolicyLink = "";

    /// <summary>Called with the ad unit id the network reports once it has started.</summary>
    public Action<string>? Initialized;

    /// <summary>The consent screen; it must be set.</summary>
    public SceneObject? consentObject;

    public bool consentStatus;

    /// <summary>The first host created; only it starts the network.</summary>
    public static AdSdkHost? Instance { get => GameRun.Current.AdHost; private set => GameRun.Current.AdHost = value; }

    readonly Action<string> onInitialized;

    public AdSdkHost() => onInitialized = OnSdkInitialized;

    protected override void OnCreated()
    {
        if (Instance == null) Instance = this;
        else Log.Warning("AdSdkHost: another host already exists; this one will not start the ad network");
        AdSdkBridge.SdkInitialized += onInitialized;
        if (SceneObject.Parent == null) SceneObject.KeepAcrossLoads(SceneObject);
        consentStatus = PreferenceStore.GetInt(ConsentKey) == 1;
    }

    protected override void OnStart()
    {
        if (!consentStatus)
        {
            ShowConsent();
            return;
        }
        consentObject?.SetActive(false);
        if (Instance != this || !settings.autoStart || AdSdkBridge.IsStarted) return;
        Init();
    }

    public void ShowConsent()
    {
        if (consentObject == null)
        {
            // Freezing the game behind a screen that isn't there would lock the player out; the network stays off.
            Log.Error("AdSdkHost: consentObject is not set in the inspector !");
            return;
        }
        consentObject.SetActive(true);
        GameTime.Scale = 0;
    }

    public void AcceptConsent()
    {
        GameTime.Scale = 1;
        PreferenceStore.SetInt(ConsentKey, 1);
        consentStatus = PreferenceStore.GetInt(ConsentKey) == 1;
        consentObject?.SetActive(false);
        Init();
    }

    public void OpenPrivacyPolicy()
    {
        Application.OpenUrl(PrivacyPolicyLink);
        // A browser may never come up (none installed, no desktop): the address is on screen either way.
        ScreenNotice.Show("Privacy policy: " + PrivacyPolicyLink, NoticeTone.Good);
    }

    public void Quit() => Application.Quit();

    public void Init()
    {
        AdSdkBridge.Start(settings);
        AdSdkBridge.ReportApplicationOpen(settings.appStoreId);
        AdSdkBridge.EnableLocationSupport(settings.locationAware);
    }

    void OnSdkInitialized(string adUnitId)
    {
        if (IsActiveAndEnabled && Initialized != null) Initialized(adUnitId);
    }

    protected override void OnDestroyed()
    {
        AdSdkBridge.SdkInitialized -= onInitialized;
        if (Instance == this) Instance = null;
    }

}
