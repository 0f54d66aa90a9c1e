// The simulated ad network on its own: load times, failures, the full-screen panels in real time and
// the banner's place and size.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.AdNetwork.Tests;

/// <summary>
/// Test double for drawing: it keeps the rectangles and label texts that DrawOverlays emits, in
/// draw order, and reports the screen size it was given, so layout can be checked without a window.
/// </summary>
sealed class RecordingOverlay(Vector2 screen) : Overlay
{
    /// <summary>
    /// Grows with each draw and is never emptied here, so a test that draws again must clear it
    /// first to see only the new frame.
    /// </summary>
    public readonly List<(Vector2 TopLeft, Vector2 Size, Color Colour)> Rects = [];
    public readonly List<string> Labels = [];

    public override Vector2 ScreenSize => screen;

    public override void Label(Vector2 topLeft, string text, float size, Color color) => Labels.Add(text);

    public override void Rect(Vector2 topLeft, Vector2 size, Color color) => Rects.Add((topLeft, size, color));
}

// Presses applied inside the frame, after the host has kept the previous frame's state, so the
// game sees the press and the release as edges.
static class ScriptedInput
{
    /// <summary>
    /// Takes two steps, press then release. The pointer moves before the button goes down, so the
    /// press already lands on the target.
    /// </summary>
    public static void Click(HeadlessHost host, Vector2 pointer)
    {
        host.BeforeFrame = s =>
        {
            s.MovePointer(pointer);
            s.SetPointerButton(0, true);
        };
        host.Step();
        host.BeforeFrame = s => s.SetPointerButton(0, false);
        host.Step();
        // Left in place, the callback would apply the release again on later frames.
        host.BeforeFrame = null;
    }

    public static void Tap(HeadlessHost host, Splashdown.Engine.Input.Key key)
    {
        host.BeforeFrame = s => s.SetKey(key, true);
        host.Step();
        host.BeforeFrame = s => s.SetKey(key, false);
        host.Step();
        host.BeforeFrame = null;
    }
}

public sealed class AdNetworkTests : IDisposable
{
    const string Inter = "inter-1", Video = "video-1", Banner = "banner-1";

    readonly HeadlessHost host;
    /// <summary>
    /// Callbacks in the order they arrived. Tests mostly compare the whole list, so an extra or
    /// repeated event fails them as surely as a missing one.
    /// </summary>
    readonly List<string> events = [];

    /// <summary>
    /// The SDK, log and screen size are static and outlive a test, so process state is reset before
    /// the host is built. The 1280x720 screen is what the banner positions and the close button's
    /// place are worked out from.
    /// </summary>
    public AdNetworkTests()
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        host = new HeadlessHost(modules: []);
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        AdSdk.InterstitialLoaded += id => events.Add("interstitial loaded " + id);
        AdSdk.InterstitialFailed += (id, e) => events.Add($"interstitial failed {id} {e}");
        AdSdk.InterstitialDismissed += id => events.Add("interstitial dismissed " + id);
        AdSdk.RewardedVideoLoaded += id => events.Add("rewarded loaded " + id);
        AdSdk.RewardedVideoFailed += (id, e) => events.Add($"rewarded failed {id} {e}");
        AdSdk.RewardedVideoShown += id => events.Add("rewarded shown " + id);
        AdSdk.Initialized += id => events.Add("initialised " + id);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Returns with the network running and the three units registered: 0.55 s passes the 0.5 s
    /// start time. Clearing the events at the end drops the initialised one, so a test sees only
    /// what it causes itself.
    /// </summary>
    void StartNetwork(float loadSeconds = 1f, double failureRate = 0, int seed = 1)
    {
        AdSdk.Configure(new NetworkOptions { StartSeconds = 0.5f, LoadSeconds = loadSeconds, FailureRate = failureRate, Seed = seed });
        AdSdk.Start(new SdkSettings { AdUnitId = Banner });
        host.RunSeconds(0.55f);
        AdSdk.RegisterAdUnits([Banner], AdKind.Banner);
        AdSdk.RegisterAdUnits([Inter], AdKind.Interstitial);
        AdSdk.RegisterAdUnits([Video], AdKind.RewardedVideo);
        events.Clear();
    }

    /// <summary>
    /// Relies on StartNetwork's default load time of 1 s; 1.05 s carries both loads just past it.
    /// </summary>
    void LoadBoth()
    {
        AdSdk.RequestInterstitial(Inter);
        AdSdk.RequestRewardedVideo(Video);
        host.RunSeconds(1.05f);
    }

    [Fact]
    public void Start_reports_initialised_later_and_only_once()
    {
        AdSdk.Start(new SdkSettings { AdUnitId = "unit" });
        Assert.True(AdSdk.IsStarted);
        Assert.Empty(events);
        host.RunSeconds(0.6f);
        // A second start, once the first has reported, must add no event in the following second.
        AdSdk.Start(new SdkSettings { AdUnitId = "unit" });
        host.RunSeconds(1f);
        Assert.Equal(["initialised unit"], events);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, "interstitial loaded inter-1")]
    [InlineData(AdKind.RewardedVideo, "rewarded loaded video-1")]
    public void A_load_takes_the_configured_time_and_a_repeated_request_is_harmless(AdKind kind, string loaded)
    {
        StartNetwork(loadSeconds: 1f);
        void Request()
        {
            if (kind == AdKind.Interstitial) AdSdk.RequestInterstitial(Inter);
            else AdSdk.RequestRewardedVideo(Video);
        }
        Request();
        host.RunSeconds(0.5f);
        // Asked again at 0.5 s, with the first load still running. Nothing may arrive by 0.9 s,
        // yet the ad is there by 1.05 s: had this request restarted the timer, the load would end
        // only at 1.5 s.
        Request();
        host.RunSeconds(0.4f);
        Assert.Empty(events);
        Assert.False(AdSdk.HasRewardedVideo(Video));
        host.RunSeconds(0.15f);
        Assert.Equal([loaded], events);
        Assert.Equal(kind == AdKind.RewardedVideo, AdSdk.HasRewardedVideo(Video));
        // With the ad already loaded, another request must not report a second load.
        Request();
        host.RunSeconds(2f);
        Assert.Single(events);
    }

    [Fact]
    public void Loads_fail_at_the_configured_rate_and_the_same_seed_repeats_the_same_outcomes()
    {
        // Runs 100 request rounds on a freshly reset SDK and returns which ones loaded.
        // StartNetwork empties the events, so they describe only the latest call.
        List<bool> Outcomes(double rate, int seed)
        {
            AdSdk.ResetForTests();
            AdSdk.RewardedVideoLoaded += _ => events.Add("ok");
            AdSdk.RewardedVideoFailed += (_, e) => events.Add("failed " + e);
            StartNetwork(loadSeconds: 0.1f, failureRate: rate, seed: seed);
            var outcomes = new List<bool>();
            for (int i = 0; i < 100; i++)
            {
                AdSdk.RequestRewardedVideo(Video);
                host.RunSeconds(0.12f);
                outcomes.Add(AdSdk.HasRewardedVideo(Video));
                // Showing uses up the loaded video, so the next round depends on a new load. The
                // 5.1 s wait below outlasts the 5 s panel.
                if (outcomes[^1]) AdSdk.ShowRewardedVideo(Video);
                host.RunSeconds(5.1f);
            }
            return outcomes;
        }

        Assert.All(Outcomes(1, 3), ok => Assert.False(ok));
        // Has to come before the next Outcomes call, which clears the events.
        Assert.Contains("failed no fill", events);
        Assert.All(Outcomes(0, 3), ok => Assert.True(ok));
        var first = Outcomes(0.5, 42);
        Assert.Equal(first, Outcomes(0.5, 42));
        // A rate of 0.5 gives about 50 successes in 100, with a standard deviation of 5, so the
        // range allows four deviations either way. The fixed seed keeps the count the same from
        // run to run.
        Assert.InRange(first.Count(ok => ok), 30, 70);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_takes_the_pointer_and_closes_only_after_2_s(bool byKey)
    {
        StartNetwork();
        LoadBoth();
        events.Clear();
        // Game time stands still from here, so the panel can only close if it counts real time.
        GameTime.Scale = 0;
        AdSdk.ShowInterstitial(Inter);
        Assert.True(AdOverlay.CapturesPointer);
        var (tl, size) = AdOverlay.CloseButton(new Vector2(1280, 720));
        var centre = tl + size / 2;
        // The overlay measures y down from the top and the pointer measures it up from the bottom,
        // hence 720 minus y.
        var closePointer = new Vector2(centre.X, 720 - centre.Y);
        void TryClose()
        {
            if (byKey) ScriptedInput.Tap(host, Splashdown.Engine.Input.Key.Escape);
            else ScriptedInput.Click(host, closePointer);
        }
        host.RunSeconds(1.8f);
        TryClose();
        Assert.True(AdSdk.PanelUp);
        Assert.Empty(events);
        // 1.8 s and 0.2 s make 2 s, and the two frames of the first try carry the second one past
        // the limit.
        host.RunSeconds(0.2f);
        TryClose();
        Assert.False(AdSdk.PanelUp);
        Assert.Equal(["interstitial dismissed inter-1"], events);
        host.RunFrames(2);
        Assert.False(AdOverlay.CapturesPointer);
        // Shown once: the next show needs a new load.
        AdSdk.ShowInterstitial(Inter);
        Assert.False(AdSdk.PanelUp);
    }

    [Fact]
    public void A_rewarded_video_counts_down_5_s_of_real_time_while_the_game_is_stopped_then_reports_shown()
    {
        StartNetwork();
        // Stopped before the loads as well, so they too must finish in real time.
        GameTime.Scale = 0;
        double stoppedAt = GameTime.Elapsed;
        LoadBoth();
        Assert.True(AdSdk.HasRewardedVideo(Video));
        events.Clear();
        AdSdk.ShowRewardedVideo(Video);
        Assert.True(AdOverlay.CapturesPointer);
        var g = new RecordingOverlay(new Vector2(1280, 720));
        host.RunSeconds(1f);
        host.Runtime.DrawOverlays(g);
        Assert.Contains("Reward in 4", g.Labels);
        // 1 s and 3.9 s make 4.9 s, just short of the end; the next 0.15 s crosses 5 s.
        host.RunSeconds(3.9f);
        Assert.Empty(events);
        host.RunSeconds(0.15f);
        Assert.Equal(["rewarded shown video-1"], events);
        Assert.False(AdSdk.PanelUp);
        Assert.False(AdSdk.HasRewardedVideo(Video));
        Assert.Equal(stoppedAt, GameTime.Elapsed);
    }

    [Fact]
    public void Shows_with_nothing_loaded_and_calls_before_start_do_nothing_and_every_call_is_logged()
    {
        AdSdk.RequestInterstitial(Inter);
        Assert.Equal(["interstitial failed inter-1 network not started"], events);
        StartNetwork();
        AdSdk.ShowInterstitial(Inter);
        AdSdk.ShowRewardedVideo(Video);
        AdSdk.RequestInterstitial("unknown");
        Assert.False(AdSdk.PanelUp);
        Assert.Equal(["interstitial failed unknown ad unit not registered"], events);
        Assert.True(Log.Contains(LogLevel.Info, "AdNetwork: show interstitial inter-1"));
        Assert.True(Log.Contains(LogLevel.Info, "AdNetwork: show rewarded video video-1"));
        Assert.Equal(1, AdSdk.CountCalls("show interstitial", Inter));
        // The two are the request refused before the start and the one for the unknown unit:
        // refused calls are counted too, and starting the network keeps the earlier count.
        Assert.Equal(2, AdSdk.CountCalls("request interstitial"));
    }

    /// <summary>
    /// Positions 0 to 2 run left, centre, right along the top, 3 is the middle of the screen, and 4
    /// to 6 run along the bottom. Position 3 with 336x280 gives x = (1280 - 336) / 2 = 472 and y =
    /// (720 - 280) / 2 = 220. Sizes 8 and 11 span the full width.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> BannerCases => new()
    {
        // position, size, expected top-left x, y, width, height on 1280x720
        { 0, 0, 0, 0, 300, 50 },
        { 1, 2, 480, 0, 320, 50 },
        { 2, 4, 812, 0, 468, 60 },
        { 3, 3, 472, 220, 336, 280 },
        { 4, 1, 0, 470, 300, 250 },
        { 5, 5, 276, 630, 728, 90 },
        { 6, 7, 310, 470, 970, 250 },
        { 5, 8, 0, 670, 1280, 50 },
        { 0, 11, 0, 0, 1280, 280 },
        { 9, 99, 480, 670, 320, 50 }, // out of range: bottom-centre, 320x50
    };

    [Theory]
    [MemberData(nameof(BannerCases))]
    public void A_banner_is_drawn_at_its_position_and_size_only_while_shown(int position, int size, float x, float y, float w, float h)
    {
        StartNetwork(loadSeconds: 0.5f);
        AdSdk.ShowBanner(Banner, true); // before the request: applies once it has loaded
        AdSdk.RequestBanner(Banner, position, size);
        var g = new RecordingOverlay(new Vector2(1280, 720));
        host.Runtime.DrawOverlays(g);
        Assert.Empty(g.Rects);
        host.RunSeconds(0.55f);
        host.Runtime.DrawOverlays(g);
        // The banner's first rectangle is its full area.
        Assert.Equal((new Vector2(x, y), new Vector2(w, h)), (g.Rects[0].TopLeft, g.Rects[0].Size));
        // A point 5 pixels inside the top-left corner, with y flipped for the pointer.
        Assert.True(AdOverlay.CapturesPointerAt(new Vector2(x + 5, 720 - y - 5)));

        g.Rects.Clear();
        AdSdk.ShowBanner(Banner, false);
        host.Runtime.DrawOverlays(g);
        Assert.Empty(g.Rects);
        AdSdk.ShowBanner(Banner, true);
        AdSdk.DestroyBanner(Banner);
        // Showing a destroyed banner must not bring it back, either on screen or as an area that
        // takes the pointer.
        AdSdk.ShowBanner(Banner, true);
        host.RunFrames(2);
        host.Runtime.DrawOverlays(g);
        Assert.Empty(g.Rects);
        Assert.False(AdOverlay.CapturesPointerAt(new Vector2(x + 5, 720 - y - 5)));
    }

    [Fact]
    public void The_panel_is_kept_across_scene_loads()
    {
        host.Runtime.Scenes.Register("A", _ => { });
        StartNetwork();
        LoadBoth();
        AdSdk.ShowRewardedVideo(Video);
        events.Clear();
        // The scene changes while the 5 s countdown runs; the reward must still arrive, once,
        // within 5.1 s.
        host.Runtime.Scenes.Load("A");
        host.RunSeconds(5.1f);
        Assert.Equal(["rewarded shown video-1"], events);
    }
}
