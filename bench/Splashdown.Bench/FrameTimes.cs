// The frame-time harness: runs a scene (the Showroom unless --scene names one) for a number of frames, in
// the real window or headless, and prints frames per second and frame time (median, p99). With
// --scene GamePlay --level N it plays that level's fight: no tutorial, no opening ride, the player made
// unhurtable so the fight lasts, and a warm-up in which the enemies engage; headless it also prints the
// bytes allocated per frame and the scene's load time. Not a BenchmarkDotNet benchmark: a window frame
// is paced by the display, so it is measured as the player sees it.
//   dotnet run -c Release --project bench/Splashdown.Bench -- frames [--window] [--frames N] [--width W] [--height H] [--vsync]
//       [--scene NAME] [--level N] [--warmup FRAMES] [--pickups] [--record] [--replay PATH] [--detail on|off]
// --detail off (window) draws without the sun's shadows, fog and surface patterns, as the setting does.
// --record (headless) records the run as the game does with --record and reports the file's size per minute;
// --replay PATH plays a recording headless as the workload: every build does the same frames.
// --pickups (headless, with a level) puts a coin pickup on the player every 30 frames and reports the frames
// that took a coin (and wrote the save file) apart from the frames that did not.
using System.Diagnostics;
using System.Globalization;
using Splashdown.Desktop;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game;
using Splashdown.Game.Showcase;
using Splashdown.ShooterKit;

namespace Splashdown.Bench;

public static class FrameTimes
{
    const int ShowroomWarmup = 60;

    public static int Run(string[] args)
    {
        if (OptionText(args, "--replay") is string replay) return Replay(replay);
        bool window = args.Contains("--window");
        bool vsync = args.Contains("--vsync");
        bool pickups = args.Contains("--pickups");
        int frames = Option(args, "--frames", 600);
        int width = Option(args, "--width", 1280);
        int height = Option(args, "--height", 720);
        string? scene = OptionText(args, "--scene");
        int level = Option(args, "--level", 0);
        bool gameplay = scene == "GamePlay";
        int Warmup = Option(args, "--warmup", gameplay ? 600 : ShowroomWarmup);
        Log.ToConsole = false;
        Showroom.Install();
        if (scene != null) PrepareGame(gameplay, level);
        string first = scene ?? Showroom.SceneName;
        var times = new List<double>(frames);
        if (window)
        {
            int code = DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                VSync = vsync,
                Detail = OptionText(args, "--detail") switch { "on" => true, "off" => false, _ => null },
                Frames = frames + Warmup + 1,
                RecordFrameTimes = true,
                WarmupFrames = Warmup,
                ContentRoot = FindContent(),
                ScreenshotFolder = Path.Combine(Path.GetTempPath(), "splashdown-bench-shots"),
            }, tick =>
            {
                var rt = tick.Runtime;
                if (gameplay) rt.Scenes.SceneChanged += _ => Unhurtable();
                rt.Scenes.Load(first);
            });
            if (code != 0) return code;
            // The first frames pay for JIT compilation and GPU uploads; steady state is what the player feels.
            for (int i = Warmup; i < DesktopHost.FrameTimes.Count; i++) times.Add(DesktopHost.FrameTimes[i]);
            Console.WriteLine($"first frame drawn {DesktopHost.FirstFrameSeconds:0.000} s after process start");
            Console.WriteLine($"managed bytes allocated by the window thread after warm-up: {DesktopHost.SteadyAllocatedBytes}");
        }
        else
        {
            Application.ScreenWidth = width;
            Application.ScreenHeight = height;
            Splashdown.Engine.Replay.ReplayRecorder? recorder = null;
            if (args.Contains("--record")) HostBootstrap.Modules.Add(recorder = new Splashdown.Engine.Replay.ReplayRecorder(Playback.SceneName));
            using var host = new HeadlessHost();
            var sw = Stopwatch.StartNew();
            host.Runtime.Scenes.Load(first);
            // The first frame swaps the scene in, the second starts it.
            host.Step();
            host.Step();
            double load = sw.Elapsed.TotalMilliseconds;
            if (gameplay)
            {
                // A second load: the first one also pays for JIT compilation of the loader and the level code.
                sw.Restart();
                host.Runtime.Scenes.Load(first);
                host.Step();
                host.Step();
                Unhurtable();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"load {first}: first {load:0.0} ms, again {sw.Elapsed.TotalMilliseconds:0.0} ms (Load and the two frames that swap it in and start it)"));
            }
            host.RunFrames(Warmup);
            if (gameplay) Console.WriteLine("after warm-up: " + AudioShots());
            var painter = new NullPainter();
            if (Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") != null) AllocationSampler.Start();
            var pickupTimes = new List<double>();
            SceneObject? coin = null;
            // With BENCH_ALLOC_FRAMES set, each measured frame that allocated is listed with its bytes.
            bool allocFrames = Environment.GetEnvironmentVariable("BENCH_ALLOC_FRAMES") != null;
            GC.KeepAlive(new MeasureStart());
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long frameStart = allocFrames ? GC.GetAllocatedBytesForCurrentThread() : 0;
                int phase = i % PickupPeriod;
                // The coin is made far off (its frame and the next, which starts it, are left out of both
                // lists), then put on the player: the frame whose trigger takes it is a pickup frame.
                if (pickups && phase == 0) coin = GameSetup.Content!.Instantiate("CoinPickup");
                if (coin != null && phase == 0) coin.Transform.Position = new System.Numerics.Vector3(0, -50, 0);
                if (coin != null && phase == 10 && !coin.IsDestroyed) coin.Transform.Position = PlayerFeet();
                int coinsBefore = SaveData.Instance?.Coins ?? 0;
                sw.Restart();
                host.Step();
                Canvas.PaintAll(painter);
                double t = sw.Elapsed.TotalSeconds;
                if (allocFrames && GC.GetAllocatedBytesForCurrentThread() - frameStart is > 0 and var frameBytes)
                    Console.WriteLine($"frame {i}: {frameBytes} bytes");
                if (pickups && (SaveData.Instance?.Coins ?? 0) != coinsBefore) pickupTimes.Add(t);
                else if (!pickups || phase > 1) times.Add(t);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            GC.KeepAlive(new MeasureStop());
            AllocationSampler.Stop();
            if (Environment.GetEnvironmentVariable("BENCH_LOG_TAIL") != null)
                for (int i = Math.Max(0, Log.Captured.Count - 30); i < Log.Captured.Count; i++) Console.WriteLine("log: " + Log.Captured[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated {bytes / (double)frames:0.0} bytes per frame after warm-up ({bytes} bytes in all)"));
            if (pickups)
            {
                Report("pickup frames (coin taken, file written)", pickupTimes);
                // The same number of saves alone, for what of a pickup frame is the file.
                var saves = new List<double>();
                for (int i = 0; i < pickupTimes.Count; i++)
                {
                    sw.Restart();
                    Kelo_SaveLoad.SaveProgress();
                    saves.Add(sw.Elapsed.TotalSeconds);
                }
                Report("the save alone", saves);
            }
            if (recorder?.Finish() is { } rec)
            {
                int size = Splashdown.Engine.Replay.ReplayFile.Encode(rec).Length;
                double minutes = rec.FrameCount * HeadlessHost.DefaultFrameTime / 60.0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recording: {rec.FrameCount} frames, {size} bytes, {size / minutes / 1024:0.0} KB per minute"));
            }
            if (gameplay) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fight: {Level.killcount} kills, {CountEnemies()} enemies standing, {AudioShots()}, time scale {Splashdown.Engine.Time.GameTime.Scale}, status {GameManager.Instance.GameStatus ?? "playing"}"));
        }
        Report(window ? $"window {width}x{height}{(vsync ? " vsync" : "")}" : $"headless {width}x{height}", times);
        return 0;
    }

    const int PickupPeriod = 30;

    /// <summary>Plays a recording headless, timing each frame: the same work on every build.</summary>
    static int Replay(string path)
    {
        GameSetup.Install(FindContent());
        Splashdown.Engine.Replay.Recording recording;
        try { recording = Splashdown.Engine.Replay.ReplayFile.Read(path); }
        catch (Splashdown.Engine.Replay.ReplayFormatException e)
        {
            Console.Error.WriteLine($"Replay {path} refused: it {e.Message}");
            return 3;
        }
        if (Splashdown.Engine.Replay.ReplayPlayer.Refusal(recording) is string refusal)
        {
            Console.Error.WriteLine($"Replay {path} refused: it {refusal}");
            return 3;
        }
        var player = new Splashdown.Engine.Replay.ReplayPlayer(recording);
        var times = new List<double>(recording.FrameCount);
        using (DataFolder.UseThrowaway())
        using (var host = new HeadlessHost(modules: [.. HostBootstrap.Modules, player]))
        {
            Playback.Start(host.Runtime, player);
            var sw = new Stopwatch();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < recording.FrameCount + 10 && !player.Done; i++)
            {
                sw.Restart();
                host.Step();
                times.Add(sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replayed {player.Frame} frames ({player.Frame * HeadlessHost.DefaultFrameTime:0.0} s of play) in {total.Elapsed.TotalSeconds:0.00} s: {player.Frame / total.Elapsed.TotalSeconds:0} simulated frames a second"));
            Console.WriteLine(player.Failure ?? $"matched {recording.Checkpoints.Count} checkpoints, {GameReplaySubject.Outcome()}");
        }
        // The first frames load the scene and compile code; the rest is the run.
        Report("replay headless", times.Skip(Math.Min(60, times.Count / 2)).ToList());
        return player.Failure == null ? 0 : 1;
    }

    static System.Numerics.Vector3 PlayerFeet()
    {
        var p = SceneObject.FindComponent<PlayerInput>();
        return p == null ? default : p.Transform.Position;
    }

    /// <summary>A data folder of its own with consent given and the tutorial done; the level chosen in memory.</summary>
    static void PrepareGame(bool gameplay, int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-bench-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Configure(dir);
        GameSetup.Install(FindContent());
        PreferenceStore.SetInt("ConsentStatus", 1);
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, "false");
        if (!gameplay) return;
        if (level > 0) GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.SkipTutorial = true;
    }

    // The enemies keep shooting, the player keeps standing: the fight goes on for the whole measurement.
    // The player starts in the open among the guards, in their sight, so they engage during the warm-up.
    static void Unhurtable()
    {
        var p = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        var h = p?.GetComponent<CharacterHealth>();
        if (h != null) h.MaxHealth = h.Health = 1e9f;
        var sum = System.Numerics.Vector3.Zero;
        int n = 0;
        foreach (var c in CharacterRegistry.Living)
            if (c.Side == Sides.Enemy && c.Object.ActiveInHierarchy) { sum += c.Object.Transform.Position; n++; }
        if (p != null && n > 0) p.Transform.Position = sum / n;
    }

    static int CountEnemies()
    {
        int n = 0;
        foreach (var c in CharacterRegistry.Living)
            if (c.Side == Sides.Enemy && !c.Health.IsDead) n++;
        return n;
    }

    static string AudioShots()
    {
        int shots = 0;
        foreach (var c in CharacterRegistry.Living)
            if (c.Side == Sides.Enemy) shots += c.Object.GetComponent<CharacterMotor>()?.ShotCount ?? 0;
        return string.Create(CultureInfo.InvariantCulture, $"{shots} enemy shots so far");
    }

    static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static void Report(string what, List<double> times)
    {
        if (times.Count == 0) return;
        times.Sort();
        double median = times[times.Count / 2] * 1000, p99 = times[(int)(times.Count * 0.99)] * 1000;
        double mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {times.Count} frames, {1 / mean:0} fps mean, frame time median {median:0.00} ms, p99 {p99:0.00} ms"));
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    internal static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "shaders"))) return Path.Combine(d.FullName, "content");
        return null;
    }

    sealed class NullPainter : IUIPainter
    {
        public void DrawImage(Image image, Rect rect, Color color) { }
        public void DrawText(Text text, Rect rect, Color color, float scale) { }
        public void DrawFocus(Rect rect) { }
    }
}

// Allocated once just before and once just after the measured frames: in a runtime trace of every
// allocation (DOTNET_EventPipeConfig with the GC sampled-allocation keywords) they mark the frames' span.
sealed class MeasureStart;
sealed class MeasureStop;

/// <summary>With BENCH_ALLOC_TYPES set: prints the type of each sampled allocation (about one per 100 KB).</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    static AllocationSampler? current;
    bool on;

    public static void Start() => current = new AllocationSampler { on = true };

    public static void Stop()
    {
        if (current == null) return;
        current.on = false;
        current.Dispose();
        current = null;
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        Console.WriteLine("allocation sample: " + (i >= 0 ? e.Payload[i] : "?"));
    }
}
