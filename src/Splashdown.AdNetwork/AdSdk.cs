// The simulated ad network: start-up, ad unit registration, banners, interstitials and rewarded videos,
// and the notifications an app subscribes to. Loads take time and may fail, so "no video ready" happens.
// Every call is logged. It runs on the frame thread, ticked in real time by its overlay, and never
// references the game that uses it.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.AdNetwork;

/// <summary>
/// Drives each ad unit through a small state machine, from request to load to display. App calls
/// only change slots or open the panel at once; Tick later moves time forward, finishes loads,
/// completes rewarded videos and raises most notifications. An app must call Start, then
/// RegisterAdUnits, before its requests are accepted, and a full-screen ad can be shown only once
/// its slot is Ready. The overlay reads banners and the single open panel from the same state, and
/// closes interstitials through TryCloseInterstitial. All state sits in one Network object, looked
/// up again on each access.
/// </summary>
public static class AdSdk
{
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseSeconds = 2f;

    /// <summary>Real seconds a rewarded video plays before it counts as shown.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>
    /// Upper bound on the call record. Record drops the oldest half when it is reached, so the
    /// trimming cost falls on one call in about two thousand.
    /// </summary>
    const int CallLimit = 4096;

    /// <summary>
    /// A slot goes Idle, Loading, Ready. A failed load returns it to Idle, and so does showing a
    /// full-screen ad, while a banner stays Ready until DestroyBanner. A destroyed banner leaves
    /// that state only through a new RequestBanner.
    /// </summary>
    internal enum SlotState { Idle, Loading, Ready, Destroyed }

    /// <summary>
    /// One ad unit of one kind. Remaining counts only while the state is Loading; Visible, Position
    /// and Size are used for banners alone.
    /// </summary>
    internal sealed class Slot
    {
        public required string Id;
        public required AdKind Kind;
        public SlotState State;
        public float Remaining;
        public bool Visible;
        public int Position;
        public int Size;
        public int Creative;
    }

    /// <summary>
    /// The full-screen ad now up. It holds its own copy of id and creative because the slot it came
    /// from is free to load again while the panel is open.
    /// </summary>
    internal sealed class Panel
    {
        public required string Id;
        public required AdKind Kind;
        public int Creative;
        public float Elapsed;
    }

    // The network of one run (each test's own), kept in the run's state; the names below forward to it.
    public sealed class Network
    {
        internal NetworkOptions Options = new();
        internal bool Started;
        /// <summary>
        /// Seconds left until Initialized is raised; -1 means no start-up is running. Zero is a
        /// live value that comes due on the next tick.
        /// </summary>
        internal float StartRemaining = -1;
        internal SdkSettings? Settings;
        /// <summary>
        /// Both arrays are indexed by (int)AdKind, so they need one entry per enum member, in any
        /// change to that enum too. Ids compare ordinally, so case matters, and the same id under
        /// two kinds is two separate units.
        /// </summary>
        internal readonly HashSet<string>[] Registered = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
        internal readonly Dictionary<string, Slot>[] Slots = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
        /// <summary>
        /// Loads that ran out in the current tick. Filled and emptied within Tick, and kept as a
        /// field so that the list is reused.
        /// </summary>
        internal readonly List<Slot> Due = [];
        internal readonly List<AdCall> Calls = [];
        internal Panel? Panel;
        /// <summary>
        /// Frame number up to which a closed panel still counts for input; -1 until a panel has
        /// closed.
        /// </summary>
        internal long ReleasedFrame = -1;
        internal AdOverlay? Overlay;
        internal Runtime? OverlayRuntime;
        internal bool BannersHeld;
        internal Action<string>? InterstitialLoaded;
        internal Action<string, string>? InterstitialFailed;
        internal Action<string>? InterstitialDismissed;
        internal Action<string>? RewardedVideoLoaded;
        internal Action<string, string>? RewardedVideoFailed;
        internal Action<string>? RewardedVideoShown;
        internal Action<string>? Initialized;
    }

    /// <summary>
    /// Fetched on each use rather than cached, so that a change of RuntimeState.Current switches
    /// options, slots and handlers together. Holding the result in a static field would leak one
    /// run into the next.
    /// </summary>
    static Network N => RuntimeState.Current.Get<Network>();

    static NetworkOptions options { get => N.Options; set => N.Options = value; }
    const string Stream = "ad-network";

    // The failure and creative draws: the run's "ad-network" stream, restarted from the configured seed.
    static Random random => RuntimeState.Current.Random.Get(Stream);

    static bool started { get => N.Started; set => N.Started = value; }
    static float startRemaining { get => N.StartRemaining; set => N.StartRemaining = value; }
    static SdkSettings? settings { get => N.Settings; set => N.Settings = value; }
    static HashSet<string>[] registered => N.Registered;
    static Dictionary<string, Slot>[] slots => N.Slots;
    static List<Slot> due => N.Due;
    static List<AdCall> calls => N.Calls;
    static Panel? panel { get => N.Panel; set => N.Panel = value; }
    static long releasedFrame { get => N.ReleasedFrame; set => N.ReleasedFrame = value; }
    static AdOverlay? overlay { get => N.Overlay; set => N.Overlay = value; }
    static Runtime? overlayRuntime { get => N.OverlayRuntime; set => N.OverlayRuntime = value; }

    /// <summary>
    /// These events store their handlers in the current run's Network, so a subscription belongs to
    /// the run in which it was made.
    /// </summary>
    public static event Action<string>? InterstitialLoaded { add => N.InterstitialLoaded += value; remove => N.InterstitialLoaded -= value; }
    public static event Action<string, string>? InterstitialFailed { add => N.InterstitialFailed += value; remove => N.InterstitialFailed -= value; }
    public static event Action<string>? InterstitialDismissed { add => N.InterstitialDismissed += value; remove => N.InterstitialDismissed -= value; }
    public static event Action<string>? RewardedVideoLoaded { add => N.RewardedVideoLoaded += value; remove => N.RewardedVideoLoaded -= value; }
    public static event Action<string, string>? RewardedVideoFailed { add => N.RewardedVideoFailed += value; remove => N.RewardedVideoFailed -= value; }
    public static event Action<string>? RewardedVideoShown { add => N.RewardedVideoShown += value; remove => N.RewardedVideoShown -= value; }
    public static event Action<string>? Initialized { add => N.Initialized += value; remove => N.Initialized -= value; }

    /// <summary>Every call made so far, oldest first (the oldest are dropped past a few thousand).</summary>
    public static IReadOnlyList<AdCall> Calls => calls;

    /// <summary>
    /// Counts only calls still in the trimmed record. A null id matches every ad unit, while an
    /// empty one matches only calls recorded without an id. Ids registered together are one entry,
    /// so "a,b" is not found by asking for "a".
    /// </summary>
    public static int CountCalls(string operation, string? adUnitId = null)
    {
        int n = 0;
        foreach (var c in calls)
            if (c.Operation == operation && (adUnitId == null || c.AdUnitId == adUnitId)) n++;
        return n;
    }

    public static NetworkOptions Options => options;

    /// <summary>Sets how the simulated network behaves; values out of range are clamped with a warning.</summary>
    /// <summary>Restarts the failure draws from <paramref name="seed"/> (a recorded run draws the same from there).</summary>
    public static void Reseed(int seed) => RuntimeState.Current.Random.Reseed(Stream, seed);

    /// <summary>
    /// Works on a copy, so later edits to the caller's object have no effect. Loads already under
    /// way keep their remaining time, but the new failure rate and seed decide how they end.
    /// </summary>
    public static void Configure(NetworkOptions value)
    {
        var o = new NetworkOptions
        {
            StartSeconds = Sane(value.StartSeconds, "StartSeconds"),
            LoadSeconds = Sane(value.LoadSeconds, "LoadSeconds"),
            FailureRate = value.FailureRate,
            Seed = value.Seed,
        };
        // Finite rates go to the nearest bound, such as 1.5 to 1 and -0.2 to 0. NaN and the
        // infinities have no sensible nearest rate and become 0, so no load fails.
        if (!double.IsFinite(o.FailureRate) || o.FailureRate < 0 || o.FailureRate > 1)
        {
            Log.Warning($"AdNetwork: failure rate {value.FailureRate} is outside 0..1 and was clamped");
            o.FailureRate = double.IsFinite(o.FailureRate) ? Math.Clamp(o.FailureRate, 0, 1) : 0;
        }
        options = o;
        Reseed(o.Seed);
        Log.Info($"AdNetwork: configure load {o.LoadSeconds}s, failure rate {o.FailureRate}, seed {o.Seed}");
    }

    /// <summary>
    /// Turns negative, NaN and infinite times into 0. Zero itself is valid and means due on the
    /// next tick.
    /// </summary>
    static float Sane(float seconds, string name)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        Log.Warning($"AdNetwork: {name} {seconds} is not a time and was set to 0");
        return 0;
    }

    // ---- start-up ----

    public static bool IsStarted
    {
        get
        {
            // Reading this property adds to the call record, so a check in a loop or a debugger
            // shows up in CountCalls.
            Record("is started", "");
            return started;
        }
    }

    public static void Start(SdkSettings startSettings)
    {
        // Recorded before the repeat check, so an ignored second start is still counted.
        Record("start", startSettings.AdUnitId, $"log level {startSettings.LogLevel}, legitimate interest {startSettings.LegitimateInterest}, {startSettings.MediatedNetworks.Count} mediated networks");
        if (started)
        {
            Log.Info("AdNetwork: already started, start ignored");
            return;
        }
        // Set at once, not when Initialized is raised: registrations and requests are accepted
        // during the start-up delay.
        started = true;
        settings = startSettings;
        startRemaining = options.StartSeconds;
        EnsureOverlay();
    }

    public static void ReportApplicationOpen(string appStoreId) => Record("report app open", appStoreId ?? "");

    public static void EnableLocationSupport(bool enabled) => Record("enable location", "", enabled ? "on" : "off");

    public static void RegisterAdUnits(IReadOnlyList<string> adUnitIds, AdKind kind)
    {
        Record("register ad units", string.Join(",", adUnitIds), KindName(kind));
        // Registration before Start is dropped, not queued, and must be repeated after it. Ids add
        // up over several calls, and a duplicate changes nothing.
        if (!Ready("register ad units")) return;
        foreach (var id in adUnitIds)
            if (!string.IsNullOrEmpty(id)) registered[(int)kind].Add(id);
    }

    // ---- banners ----

    public static void RequestBanner(string adUnitId, int position, int maxSize)
    {
        Record("request banner", adUnitId, $"position {position}, size {maxSize}");
        // Unlike the full-screen kinds, a refused banner request only logs a warning; no
        // notification tells the app.
        if (!Ready("request banner") || !Known(adUnitId, AdKind.Banner)) return;
        if (!BannerGeometry.IsValidPosition(position))
        {
            Log.Warning($"AdNetwork: banner position {position} is not 0-6; bottom-centre used");
            position = 5;
        }
        if (!BannerGeometry.IsValidSize(maxSize))
        {
            Log.Warning($"AdNetwork: banner size {maxSize} is not 0-11; 320x50 used");
            maxSize = 2;
        }
        var slot = SlotFor(adUnitId, AdKind.Banner);
        // Written before the state check below, so requesting a banner that is loading or ready
        // moves or resizes it without a new load.
        slot.Position = position;
        slot.Size = maxSize;
        if (slot.State == SlotState.Destroyed) slot.Visible = false;
        if (slot.State is SlotState.Loading or SlotState.Ready) return;
        BeginLoad(slot);
    }

    public static void ShowBanner(string adUnitId, bool visible)
    {
        Record("show banner", adUnitId, visible ? "visible" : "hidden");
        // Creates the slot if needed, without checking start or registration, so that the wish to
        // be visible has somewhere to wait in the Idle state.
        var slot = SlotFor(adUnitId, AdKind.Banner);
        // A show before the request is kept and applies once the banner exists; after destroy it is harmless.
        if (slot.State == SlotState.Destroyed) return;
        slot.Visible = visible;
    }

    public static void DestroyBanner(string adUnitId)
    {
        Record("destroy banner", adUnitId);
        // The slot stays in the map as Destroyed. That cancels a running load, since Tick and
        // FinishLoad both skip slots that are not Loading.
        if (slots[(int)AdKind.Banner].TryGetValue(adUnitId, out var slot))
        {
            slot.State = SlotState.Destroyed;
            slot.Visible = false;
        }
    }

    // ---- interstitials ----

    public static void RequestInterstitial(string adUnitId, string keywords = "", string userKeywords = "")
    {
        Record("request interstitial", adUnitId);
        Request(adUnitId, AdKind.Interstitial);
    }

    public static void ShowInterstitial(string adUnitId)
    {
        Record("show interstitial", adUnitId);
        ShowFullScreen(adUnitId, AdKind.Interstitial);
    }

    // ---- rewarded videos ----

    /// <summary>Requests a rewarded video; latitude and longitude 99999 mean no location.</summary>
    public static void RequestRewardedVideo(string adUnitId, double latitude = 99999, double longitude = 99999)
    {
        Record("request rewarded video", adUnitId);
        Request(adUnitId, AdKind.RewardedVideo);
    }

    public static bool HasRewardedVideo(string adUnitId)
    {
        Record("has rewarded video", adUnitId);
        // Looks without creating a slot. The answer is false for an unknown, loading or failed
        // unit, and again once the video has been shown, until another request loads.
        return slots[(int)AdKind.RewardedVideo].TryGetValue(adUnitId, out var s) && s.State == SlotState.Ready;
    }

    public static void ShowRewardedVideo(string adUnitId, string? customData = null)
    {
        Record("show rewarded video", adUnitId);
        ShowFullScreen(adUnitId, AdKind.RewardedVideo);
    }

    // ---- what the overlay reads ----

    /// <summary>True while a full-screen ad is up.</summary>
    public static bool PanelUp => panel != null;

    internal static Panel? CurrentPanel => panel;

    internal static long ReleasedFrame => releasedFrame;

    internal static Dictionary<string, Slot> Banners => slots[(int)AdKind.Banner];

    /// <summary>Screen rectangle (pixels, y down) of the visible banner <paramref name="adUnitId"/>, if it is drawn.</summary>
    public static bool TryGetBannerRect(string adUnitId, Vector2 screen, out Vector2 topLeft, out Vector2 size)
    {
        topLeft = size = default;
        // On false both out values stay zero. For example, size 2 at position 5 on a 1080 by 1920
        // screen gives 320 by 50 with its corner at (380, 1870).
        if (!Banners.TryGetValue(adUnitId, out var s) || !IsDrawn(s)) return false;
        size = BannerGeometry.Size(s.Size, screen);
        topLeft = BannerGeometry.TopLeft(s.Position, size, screen);
        return true;
    }

    /// <summary>
    /// All three must hold: the load finished, the app asked for it, and no hold is in force.
    /// Holding changes only this test, so loads go on and ShowBanner calls made meanwhile apply on
    /// release.
    /// </summary>
    internal static bool IsDrawn(Slot banner) => banner.State == SlotState.Ready && banner.Visible && !bannersHeld;

    static bool bannersHeld { get => N.BannersHeld; set => N.BannersHeld = value; }

    /// <summary>
    /// Keeps every banner off the screen while the app shows something that needs the whole of it, without
    /// touching any banner's own visibility: releasing puts back exactly what was showing.
    /// </summary>
    public static bool BannersHeld
    {
        get => bannersHeld;
        set
        {
            if (bannersHeld == value) return;
            bannersHeld = value;
            Log.Info(value ? "AdNetwork: banners held" : "AdNetwork: banners released");
        }
    }

    /// <summary>Advances start-up, loads and the open panel by <paramref name="realSeconds"/>; raises what came due.</summary>
    internal static void Tick(float realSeconds)
    {
        // With 0.5 s to start and ticks of 0.25 s, the second tick raises Initialized. The small
        // tolerance keeps float rounding from costing an extra tick.
        if (startRemaining >= 0)
        {
            startRemaining -= realSeconds;
            if (startRemaining <= 1e-5f)
            {
                // Back to -1 before the handlers run, so the notification comes once per start.
                // Requests made in those handlers already lose this tick's time in the walk below.
                startRemaining = -1;
                var id = settings?.AdUnitId ?? "";
                Log.Info($"AdNetwork: initialised {id}");
                Raise(N.Initialized, id);
            }
        }
        // Kinds are walked in enum order, so banners that come due in a tick take their random
        // draws before interstitials, and those before rewarded videos.
        for (int k = 0; k < slots.Length; k++)
            foreach (var s in slots[k].Values)
            {
                if (s.State != SlotState.Loading) continue;
                s.Remaining -= realSeconds;
                if (s.Remaining <= 1e-5f) due.Add(s);
            }
        // Handlers may call back into the network, so they run after the walk over the slots.
        for (int i = 0; i < due.Count; i++) FinishLoad(due[i]);
        due.Clear();

        if (panel != null)
        {
            // Only a rewarded video ends by itself here. An interstitial just gathers time until
            // TryCloseInterstitial accepts it. A panel opened by a loaded handler above already
            // receives this tick's time.
            panel.Elapsed += realSeconds;
            if (panel.Kind == AdKind.RewardedVideo && panel.Elapsed + 1e-5f >= RewardedSeconds)
            {
                // The id is taken first because ClosePanel clears the panel. Closing before
                // raising lets a handler open the next full-screen ad straight away.
                var id = panel.Id;
                ClosePanel();
                Log.Info($"AdNetwork: rewarded video shown {id}");
                Raise(N.RewardedVideoShown, id);
            }
        }
    }

    /// <summary>Closes the interstitial once it may be closed; false while it must stay up.</summary>
    internal static bool TryCloseInterstitial()
    {
        // Refuses when nothing is up, when a rewarded video is up, or when the interstitial has
        // had less than its two seconds, within the rounding tolerance.
        if (panel == null || panel.Kind != AdKind.Interstitial || panel.Elapsed + 1e-5f < InterstitialCloseSeconds) return false;
        var id = panel.Id;
        ClosePanel();
        Log.Info($"AdNetwork: interstitial dismissed {id}");
        Raise(N.InterstitialDismissed, id);
        return true;
    }

    static void ClosePanel()
    {
        panel = null;
        // The click that closed the panel must not reach what lies beneath, in this frame or the next.
        releasedFrame = GameTime.FrameCount + 1;
    }

    /// <summary>
    /// Refusals raise the failed notification from inside the request call, so a handler that
    /// requests again at once would recurse while the cause remains.
    /// </summary>
    static void Request(string adUnitId, AdKind kind)
    {
        if (!Ready(KindName(kind) + " request"))
        {
            Fail(adUnitId, kind, "network not started");
            return;
        }
        if (!Known(adUnitId, kind))
        {
            Fail(adUnitId, kind, "ad unit not registered");
            return;
        }
        var slot = SlotFor(adUnitId, kind);
        if (slot.State is SlotState.Loading or SlotState.Ready) return; // a repeated request is harmless
        BeginLoad(slot);
    }

    static void BeginLoad(Slot slot)
    {
        slot.State = SlotState.Loading;
        // Copied from the options now, so a later Configure does not change this load's length.
        slot.Remaining = options.LoadSeconds;
        EnsureOverlay();
    }

    static void FinishLoad(Slot slot)
    {
        if (slot.State != SlotState.Loading) return;
        // NextDouble lies in 0 up to but not including 1, so rate 0 never fails and rate 1 always
        // does. A failed load uses one draw and a successful one two, the second for the creative;
        // adding or reordering draws changes what a given seed replays.
        if (random.NextDouble() < options.FailureRate)
        {
            slot.State = SlotState.Idle;
            Fail(slot.Id, slot.Kind, "no fill");
            return;
        }
        slot.State = SlotState.Ready;
        slot.Creative = random.Next(AdOverlay.CreativeCount);
        Log.Info($"AdNetwork: {KindName(slot.Kind)} loaded {slot.Id}");
        if (slot.Kind == AdKind.Interstitial) Raise(N.InterstitialLoaded, slot.Id);
        else if (slot.Kind == AdKind.RewardedVideo) Raise(N.RewardedVideoLoaded, slot.Id);
    }

    /// <summary>
    /// Banner failures end in the log only. Nothing retries by itself, so the app must request
    /// again.
    /// </summary>
    static void Fail(string adUnitId, AdKind kind, string error)
    {
        Log.Info($"AdNetwork: {KindName(kind)} failed {adUnitId}: {error}");
        if (kind == AdKind.Interstitial) Raise(N.InterstitialFailed, adUnitId, error);
        else if (kind == AdKind.RewardedVideo) Raise(N.RewardedVideoFailed, adUnitId, error);
    }

    static void ShowFullScreen(string adUnitId, AdKind kind)
    {
        if (!slots[(int)kind].TryGetValue(adUnitId, out var slot) || slot.State != SlotState.Ready)
        {
            Log.Info($"AdNetwork: no {KindName(kind)} loaded for {adUnitId}; nothing shown");
            return;
        }
        // Checked before the slot is spent, so an ad refused because another is up stays Ready and
        // can be shown later.
        if (panel != null)
        {
            Log.Info($"AdNetwork: a full-screen ad is already up; {KindName(kind)} {adUnitId} not shown");
            return;
        }
        // Each load pays for one showing; the app must request the next one, and may do so while
        // this panel is still open.
        slot.State = SlotState.Idle;
        panel = new Panel { Id = adUnitId, Kind = kind, Creative = slot.Creative };
        EnsureOverlay();
    }

    static Slot SlotFor(string adUnitId, AdKind kind)
    {
        var map = slots[(int)kind];
        if (!map.TryGetValue(adUnitId, out var slot))
        {
            slot = new Slot { Id = adUnitId, Kind = kind };
            map[adUnitId] = slot;
        }
        return slot;
    }

    static bool Ready(string what)
    {
        if (started) return true;
        Log.Warning($"AdNetwork: {what} before start; ignored");
        return false;
    }

    static bool Known(string adUnitId, AdKind kind)
    {
        if (registered[(int)kind].Contains(adUnitId)) return true;
        Log.Warning($"AdNetwork: {KindName(kind)} ad unit '{adUnitId}' is not registered");
        return false;
    }

    static string KindName(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        _ => "rewarded video",
    };

    static void Record(string operation, string adUnitId, string? detail = null)
    {
        // At 4096 entries the oldest 2048 go, so the list holds 2049 after the new call is added.
        // The detail text goes to the log and is not kept in the entry.
        if (calls.Count >= CallLimit) calls.RemoveRange(0, CallLimit / 2);
        calls.Add(new AdCall(operation, adUnitId));
        Log.Info(detail == null ? $"AdNetwork: {operation} {adUnitId}" : $"AdNetwork: {operation} {adUnitId} ({detail})");
    }

    static void Raise(Action<string>? handlers, string id)
    {
        if (handlers == null) return;
        // Handlers are called one by one, each in its own try, so one that throws neither stops
        // the others nor breaks off Tick before it clears the due list.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string>)h)(id); }
            catch (Exception e) { Log.Error($"AdNetwork: a notification handler failed: {e}"); }
        }
    }

    static void Raise(Action<string, string>? handlers, string id, string error)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string>)h)(id, error); }
            catch (Exception e) { Log.Error($"AdNetwork: a notification handler failed: {e}"); }
        }
    }

    /// <summary>The network's panel lives on an object kept across scene loads, one per runtime.</summary>
    static void EnsureOverlay()
    {
        var rt = Runtime.Current;
        // Without a runtime there is nothing to attach to, and the method returns quietly. Start,
        // each new load and each shown panel call it again, so the overlay appears at the first of
        // these made with a runtime.
        if (rt == null) return;
        // An overlay that was destroyed or belongs to another runtime is replaced rather than
        // reused.
        if (overlay != null && !overlay.IsDestroyed && overlayRuntime == rt) return;
        var obj = new SceneObject("AdNetwork");
        SceneObject.KeepAcrossLoads(obj);
        overlay = obj.AddComponent<AdOverlay>();
        overlayRuntime = rt;
    }

    /// <summary>Makes sure the panel exists in the current runtime (an app may call this at start-up).</summary>
    public static void Attach() => EnsureOverlay();

    /// <summary>Forgets everything, as a new process would; handlers included.</summary>
    internal static void ResetForTests()
    {
        RuntimeState.Current.Forget<Network>();
        // Must follow the forget: options is then read from the new Network, so the draws restart
        // from the default seed and not from one a test configured.
        Reseed(options.Seed);
    }
}
