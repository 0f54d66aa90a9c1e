// The ad layer in the running game: consent before the network starts, registration once, the shared
// mediation instance across scenes, ad removal, readiness queries and the notification log lines.
using Splashdown.AdNetwork;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Game.Tests.Ads;

/// <summary>
/// Runs the ad layer in a headless game and judges it by the calls counted in AdSdk, the captured
/// log and the state of the scene. NewProcess stands for a start of the game: it clears the
/// statics, loads the real settings with a quick, repeatable network, and builds a host with
/// AdLayerModule and empty scenes. The constructor makes the first such process over a temporary
/// data folder. A test may dispose the driver and call NewProcess again to see what survives a
/// restart, as the folder stays the same. Most tests pass the consent dialog through AcceptConsent
/// before they look at ads.
/// </summary>
public sealed class AdLayerTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    static readonly string[] Scenes = ["SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "GunSelection", "GamePlay"];
    /// <summary>
    /// These must match the ad unit ids in the settings file in content, as NewProcess replaces
    /// just the network part of what it loads. The call counts below are filtered by them.
    /// </summary>
    const string BannerId = "splashdown-banner-main", InterId = "splashdown-interstitial-main", VideoId = "splashdown-rewarded-main";

    /// <summary>
    /// A new name for each test instance, so tests running side by side do not share preferences.
    /// The folder is not created here.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "splashdown-ads-" + Guid.NewGuid().ToString("N"));
    GameDriver driver;

    public AdLayerTests()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        // Comes before NewProcess, so that the preferences of the first host already go to the
        // temporary folder.
        DataFolder.Configure(dataDir);
        driver = NewProcess();
    }

    /// <summary>
    /// Stops the game before its state is replaced and its folder deleted. A folder that was never
    /// written raises DirectoryNotFoundException, which is an IOException, so a missing folder does
    /// not fail the test.
    /// </summary>
    public void Dispose()
    {
        driver.Dispose();
        ResetStatics();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The blank SaveData keeps a RemoveAds flag set on the old instance from reaching the next
    /// process.
    /// </summary>
    static void ResetStatics()
    {
        ProcessState.Reset();
        SaveData.Instance = new SaveData();
    }

    /// <summary>What a new run of the game starts from: no statics, the same data folder.</summary>
    GameDriver NewProcess(double failureRate = 0)
    {
        ResetStatics();
        var settings = AdSettings.Load();
        // Starting and loading take 0.2 + 0.5 = 0.7 seconds, so the one second the tests run after
        // consent covers both. A failure rate of 0 fills every request and 1 fills none; the fixed
        // seed keeps runs alike.
        settings.network = new AdNetworkSettings { startSeconds = 0.2f, loadSeconds = 0.5f, failureRate = failureRate, seed = 7 };
        AdLayer.UseSettings(settings);
        var d = new GameDriver(new HeadlessHost(modules: [new AdLayerModule()]));
        // The scenes are empty, so whatever appears under /Ads comes from the module and not from
        // a scene.
        foreach (var name in Scenes) d.Runtime.Scenes.Register(name, _ => { });
        return d;
    }

    /// <summary>
    /// Brings the game to where ads are usable: it loads a scene, accepts the dialog, then runs
    /// long enough for the units to be registered and the first ads to load. With a failure rate of
    /// 1 those loads have failed by then.
    /// </summary>
    void AcceptConsent()
    {
        driver.LoadScene("MainMenu");
        Assert.True(driver.Click("/Ads/Consent/Accept"));
        driver.RunSeconds(1f);
    }

    [Fact]
    public void The_settings_file_in_content_reads_without_errors()
    {
        // The constructor has already loaded the settings once, so the log is cleared to judge
        // this load alone.
        Log.ClearCaptured();
        var s = AdSettings.Load();
        Assert.DoesNotContain(Log.Captured, l => l.Level != LogLevel.Info);
        Assert.NotEmpty(s.android.banner);
        Assert.NotEmpty(s.android.interstitial);
        Assert.NotEmpty(s.android.rewardedVideo);
        Assert.StartsWith("https://", s.privacyPolicyLink);
        Assert.StartsWith("https://", s.storeListing);
    }

    [Theory]
    [InlineData("{ \"bannerPosition\": ")]
    [InlineData("{ \"bannerPositon\": 3 }")]
    [InlineData("{ \"android\": null, \"consent\": null }")]
    public void A_broken_settings_file_is_logged_and_never_stops_the_game(string text)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "ads.json");
        File.WriteAllText(path, text);
        Log.ClearCaptured();
        var s = AdSettings.Load(path);
        // The complaint has to name the path, so that whoever edits the file can find it. Cut-off
        // text, a misspelt key and null sections must each produce one.
        Assert.Contains(Log.Captured, l => l.Level != LogLevel.Info && l.Text.Contains(path, StringComparison.Ordinal));
        // Sections given as null come back as usable objects, so callers can read them without a
        // check.
        Assert.NotNull(s.consent);
        Assert.NotNull(s.android.banner);
    }

    [Fact]
    public void Consent_gates_the_network_and_once_given_is_not_asked_again_in_a_new_process()
    {
        driver.LoadScene("SplashScreen");
        Assert.True(driver.Get("/Ads/Consent").ActiveSelf);
        Assert.True(Splashdown.Engine.UI.Modal.LayerUp);
        Assert.Equal(0, GameTime.Scale);
        // Ten times the start delay, so a network started without consent would show up here.
        // Frames go on running although the dialog holds the game's time scale at 0.
        driver.RunSeconds(2f);
        Assert.Equal(0, AdSdk.CountCalls("start"));

        // Opening the policy is not an answer: the dialog stays up, and Accept can still be
        // clicked below.
        Assert.True(driver.Click("/Ads/Consent/PrivacyPolicy"));
        Assert.Equal(["https://splashdown.example.com/privacy"], Application.OpenedUrls);
        Assert.Equal("Privacy policy: https://splashdown.example.com/privacy", Splashdown.Engine.UI.ScreenNotice.Text);
        Assert.True(driver.Click("/Ads/Consent/Accept"));
        Assert.Equal(1, GameTime.Scale);
        Assert.False(driver.Get("/Ads/Consent").ActiveSelf);
        Assert.Equal(1, AdSdk.CountCalls("start"));
        driver.RunSeconds(1f);
        // One for each kind of ad: banner, interstitial and rewarded video. Registration needs the
        // second of running time, whereas the start was counted right on the click.
        Assert.Equal(3, AdSdk.CountCalls("register ad units"));

        // Every later scene keeps the same layer: the network is not started or registered again.
        var mediation = AdMediation.Instance;
        foreach (var scene in new[] { "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay", "MainMenu" })
        {
            driver.LoadScene(scene).RunSeconds(0.5f);
            Assert.Same(mediation, AdMediation.Instance);
            // Checked besides the identity, because a static reference could still point to an
            // object that a scene change had destroyed.
            Assert.False(AdMediation.Instance!.IsDestroyed);
        }
        Assert.Equal(1, AdSdk.CountCalls("start"));
        Assert.Equal(3, AdSdk.CountCalls("register ad units"));
        // The answer is on disk while the game is still running, so it does not depend on a clean
        // exit.
        Assert.Contains("\"ConsentStatus\": 1", File.ReadAllText(Path.Combine(dataDir, PreferenceStore.FileName)));

        driver.Dispose();
        driver = NewProcess();
        driver.LoadScene("MainMenu");
        Assert.False(driver.Get("/Ads/Consent").ActiveSelf);
        Assert.False(Splashdown.Engine.UI.Modal.LayerUp);
        Assert.Equal(1, GameTime.Scale);
        // The counts began again with the new process, so this 1 is a start made from the saved
        // answer, with no click.
        Assert.Equal(1, AdSdk.CountCalls("start"));
        driver.RunSeconds(1f);
        Assert.Equal(3, AdSdk.CountCalls("register ad units"));
    }

    [Fact]
    public void A_second_host_does_not_start_the_network_but_shows_its_own_consent_and_accepting_there_starts_it()
    {
        driver.LoadScene("MainMenu");
        // Built by hand next to the layer the module made, then renamed so that the two dialogs
        // have different paths.
        var second = AdLayer.Build(AdLayer.Settings);
        second.Name = "SecondAds";
        driver.RunFrames(2);
        Assert.True(Log.Contains(LogLevel.Warning, "AdSdkHost: another host already exists; this one will not start the ad network"));
        Assert.True(driver.Get("/SecondAds/Consent").ActiveSelf);
        Assert.Equal(0, AdSdk.CountCalls("start"));
        // Accepting in the second layer must start the network exactly once, although that layer's
        // host declined to start it itself.
        Assert.True(driver.Click("/SecondAds/Consent/Accept"));
        Assert.Equal(1, AdSdk.CountCalls("start"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removed_ads_silence_every_show_but_not_registration_and_requests(bool removeAds)
    {
        // Set before consent, so registration and the first requests already run with the flag on.
        SaveData.Instance!.RemoveAds = removeAds;
        AcceptConsent();
        Assert.Equal(3, AdSdk.CountCalls("register ad units"));
        Assert.Equal(1, AdSdk.CountCalls("request banner", BannerId));
        Assert.Equal(1, AdSdk.CountCalls("request interstitial", InterId));
        Assert.Equal(1, AdSdk.CountCalls("request rewarded video", VideoId));

        AdMediation.Instance!.ShowBanner(true);
        Kelo_AdsManager.ShowInterstitial();
        // Leaves the interstitial up for a while before it is asked to close, so that the rewarded
        // video follows it.
        driver.RunSeconds(2.1f);
        AdSdk.TryCloseInterstitial();
        Kelo_AdsManager.ShowAdvertisement();
        AdMediation.Instance.DestroyBanner(true);

        // One number serves all four counts, so removing ads silences the banner's destroy call as
        // well as the shows.
        int shows = removeAds ? 0 : 1;
        Assert.Equal(shows, AdSdk.CountCalls("show banner", BannerId));
        Assert.Equal(shows, AdSdk.CountCalls("destroy banner", BannerId));
        Assert.Equal(shows, AdSdk.CountCalls("show interstitial", InterId));
        Assert.Equal(shows, AdSdk.CountCalls("show rewarded video", VideoId));
        // No time runs after the rewarded video is shown, so with ads allowed its panel is still
        // up.
        Assert.Equal(!removeAds, AdSdk.PanelUp);
    }

    [Fact]
    public void A_readiness_query_with_nothing_loaded_answers_false_and_makes_exactly_one_request()
    {
        // Replaces the constructor's process, where every load succeeds, with one where every load
        // fails.
        driver.Dispose();
        driver = NewProcess(failureRate: 1);
        AcceptConsent();
        Assert.True(Log.Contains(LogLevel.Info, "OnRewardedVideoFailed " + VideoId));
        Assert.True(Log.Contains(LogLevel.Info, "OnInterstitialFailedEvent no fill " + InterId));
        int before = AdSdk.CountCalls("request rewarded video", VideoId);

        // The query itself asks for a new video when none is loaded, hence the count taken just
        // before it.
        Assert.False(AdMediation.Instance!.IsRewardedVideoReady());
        Assert.Equal(before + 1, AdSdk.CountCalls("request rewarded video", VideoId));
        // Gives that request time to fail, so the show below still finds nothing loaded and must
        // not reach the network.
        driver.RunSeconds(1f);
        AdMediation.Instance.ShowRewardedAd();
        Assert.Equal(0, AdSdk.CountCalls("show rewarded video"));
        Assert.False(AdSdk.PanelUp);
    }

    [Fact]
    public void Each_interstitial_show_is_followed_by_a_request_and_the_notifications_are_logged()
    {
        AcceptConsent();
        Assert.True(Log.Contains(LogLevel.Info, "OnInterstitialLoadedEvent " + InterId));
        Assert.True(Log.Contains(LogLevel.Info, "OnRewardedVideoLoaded " + VideoId));
        var m = AdMediation.Instance!;
        m.ShowInterstitial();
        m.ShowInterstitial();
        Assert.Equal(2, AdSdk.CountCalls("show interstitial", InterId));
        // One request from the start-up and one after each of the two shows.
        Assert.Equal(3, AdSdk.CountCalls("request interstitial", InterId));
        driver.RunSeconds(2.1f);
        AdSdk.TryCloseInterstitial();
        Assert.True(Log.Contains(LogLevel.Info, "OnInterstitialDismissedEvent " + InterId));

        // A rewarded video plays while the game is stopped, and is reported shown.
        GameTime.Scale = 0;
        Assert.True(m.IsRewardedVideoReady());
        m.ShowRewardedAd();
        // The time scale is 0, so the video has to run on real time to be reported as shown.
        driver.RunSeconds(5.1f);
        Assert.True(Log.Contains(LogLevel.Info, "OnRewardedVideoShown " + VideoId));
    }
}
