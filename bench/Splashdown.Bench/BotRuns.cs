// The difficulty curve: the fair bot plays each level over a set of seeds, with automatic fire on (the
// default) and off, without cover and with it, and the harness prints the win rate and the median game
// time to a win. A seed is the bot's and the enemies' (EnemyBrain.RunSeed), so each seed is another fight.
// Headless and deterministic per seed.
//   dotnet run -c Release --project bench/Splashdown.Bench -- bot [--levels 1,2,3] [--seeds 20] [--fire on|off|both]
//       [--cover on|off|both] [--limit SECONDS] [--jobs 4] [--each] [--runs FILE]
// --jobs plays in that many child processes side by side (the game's state is one per process); --each also
// prints every run; --runs writes every run as one JSON line (where the bot was hit from, where it died,
// each enemy's start and shots), which the level report draws.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Game;
using Splashdown.ShooterKit;

namespace Splashdown.Bench;

/// <summary>One enemy of a run: where it started, how many shots it fired, whether it fell, whether it ever had the player as its target.</summary>
public sealed record EnemyRun(string Name, float X, float Z, int Shots, bool Fell, bool Noticed);

/// <summary>One run of a level: its settings, how it ended, the hits the bot took and the enemies.</summary>
public sealed record BotRun(int Level, bool Fire, bool Cover, int Seed, bool Won, bool Died, double Time,
    float[]? Death, float[][] Hits, EnemyRun[] Enemies, int CoverTaken, int CoverTakenUnhurt);

public static class BotRuns
{
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static int Run(string[] args)
    {
        var settings = Settings.Read(args);
        var runs = settings.Child ? PlayHere(settings) : Play(settings, args);
        if (settings.Child)
        {
            foreach (var r in runs) Console.WriteLine("RUN " + JsonSerializer.Serialize(r, Json));
            return 0;
        }
        if (settings.RunsFile is { } file) File.WriteAllLines(file, runs.Select(r => JsonSerializer.Serialize(r, Json)));
        foreach (var line in Table(runs, settings)) Console.WriteLine(line);
        return 0;
    }

    public sealed record Settings(int[] Levels, int Seeds, bool[] Fire, bool[] Cover, float Limit, int Jobs, bool Each, bool Child, string? RunsFile)
    {
        public static Settings Read(string[] args)
        {
            var levels = (Text(args, "--levels") ?? "1,2,3,4,5,6").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Settings(levels, Number(args, "--seeds", 20), Both(Text(args, "--fire")), Both(Text(args, "--cover")),
                Number(args, "--limit", 400), Math.Max(1, Number(args, "--jobs", 1)), args.Contains("--each"), args.Contains("--child"), Text(args, "--runs"));
        }

        static bool[] Both(string? s) => s switch { "on" => [true], "off" => [false], _ => [true, false] };
    }

    /// <summary>Every run the settings ask for, played in child processes when there are several jobs.</summary>
    public static List<BotRun> Play(Settings s, string[] args)
    {
        if (s.Jobs <= 1) return PlayHere(s);
        var work = new List<string[]>();
        foreach (int level in s.Levels)
            foreach (bool fire in s.Fire)
                foreach (bool cover in s.Cover)
                    work.Add(["bot", "--child", "--levels", level.ToString(CultureInfo.InvariantCulture), "--fire", fire ? "on" : "off",
                        "--cover", cover ? "on" : "off", "--seeds", s.Seeds.ToString(CultureInfo.InvariantCulture), "--limit", s.Limit.ToString(CultureInfo.InvariantCulture)]);
        var all = new List<BotRun>();
        var gate = new object();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = s.Jobs }, a =>
        {
            var got = Child(a);
            lock (gate) all.AddRange(got);
        });
        return [.. all.OrderBy(r => r.Level).ThenByDescending(r => r.Fire).ThenBy(r => r.Cover).ThenBy(r => r.Seed)];
    }

    static List<BotRun> Child(string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet bench.dll` the process is dotnet itself: hand it the assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BotRuns).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var runs = new List<BotRun>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("RUN ", StringComparison.Ordinal)) runs.Add(JsonSerializer.Deserialize<BotRun>(line[4..], Json)!);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"bot child {string.Join(' ', args)} exited {p.ExitCode}");
        return runs;
    }

    static List<BotRun> PlayHere(Settings s)
    {
        Log.ToConsole = false;
        var runs = new List<BotRun>();
        foreach (int level in s.Levels)
            foreach (bool fire in s.Fire)
                foreach (bool cover in s.Cover)
                    for (int seed = 1; seed <= s.Seeds; seed++)
                    {
                        var r = Play(level, seed, fire, cover, s.Limit);
                        if (s.Each && !s.Child)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"  level {level} fire {(fire ? "on" : "off")} cover {(cover ? "on" : "off")} seed {seed}: {(r.Won ? "won" : r.Died ? "died" : "lost")} at {LastEnd:0} s, objectives left {GameManager.Instance.Objectives}, kills {Level.killcount}, hits taken {r.Hits.Length}; never noticed the player: {string.Join(' ', r.Enemies.Where(e => !e.Noticed).Select(e => e.Name))}"));
                        runs.Add(r);
                    }
        return runs;
    }

    /// <summary>The table: win rate and median time to a win per level, fire setting and cover.</summary>
    public static IEnumerable<string> Table(IReadOnlyList<BotRun> runs, Settings s)
    {
        foreach (int level in s.Levels)
            foreach (bool fire in s.Fire)
                foreach (bool cover in s.Cover)
                {
                    var set = runs.Where(r => r.Level == level && r.Fire == fire && r.Cover == cover).ToList();
                    if (set.Count == 0) continue;
                    var wins = set.Where(r => r.Won).Select(r => r.Time).Order().ToList();
                    int died = set.Count(r => r.Died), other = set.Count(r => !r.Won && !r.Died);
                    // An enemy that never had the player as its target in a run took no part in that fight.
                    var silent = set.SelectMany(r => r.Enemies).GroupBy(e => e.Name)
                        .Select(g => (g.Key, Quiet: g.Count(e => !e.Noticed), All: g.Count())).Where(t => t.Quiet * 10 > t.All).Select(t => $"{t.Key} {t.Quiet}/{t.All}");
                    yield return string.Create(CultureInfo.InvariantCulture,
                        $"level {level}, automatic fire {(fire ? "on " : "off")}, cover {(cover ? "on " : "off")}: won {wins.Count}/{set.Count} ({100.0 * wins.Count / set.Count:0} %), median time to win {Median(wins)}, lost {died} by death, {other} otherwise, {set.Average(r => r.Hits.Length):0.0} hits taken a run; never noticed the player in over 10 % of runs: {string.Join(", ", silent).DefaultIfEmpty("none")}");
                }
    }

    static string DefaultIfEmpty(this string s, string fallback) => s.Length == 0 ? fallback : s;

    static string Median(List<double> sorted) => sorted.Count == 0 ? "-"
        : (sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2).ToString("0", CultureInfo.InvariantCulture) + " s";

    /// <summary>Prints where the bot is, where it goes and what it fights every 5 s of a run (BOT_TRACE=1).</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("BOT_TRACE") == "1";

    static void TraceLine(double t)
    {
        var bot = FairBot.Current;
        var p = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        var standing = string.Join(' ', CharacterRegistry.Living.Where(c => c.Side == Sides.Enemy && !c.Health.IsDead)
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Object.Name}({c.Object.Transform.Position.X:0},{c.Object.Transform.Position.Z:0} {c.Object.GetComponent<EnemyBrain>()?.State})")));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {t:0} s: bot at ({p?.Transform.Position.X:0.0},{p?.Transform.Position.Z:0.0}){(p?.GetComponent<PlayerController>()?.Cover != null ? " in cover" : "")} rounds {p?.GetComponent<WeaponUser>()?.Current?.Rounds} goal {bot?.Goal} target {bot?.Target?.Name}; standing {standing}"));
    }

    /// <summary>Game time from the start to the end of the last run, won or not.</summary>
    public static double LastEnd { get; private set; }

    /// <summary>A new empty data folder in the temporary folder, made the game's.</summary>
    internal static string FreshDataFolder(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Configure(dir);
        return dir;
    }

    /// <summary>The game set up to open <paramref name="level"/> straight into the fight: consent given, no tutorial,
    /// no opening ride.</summary>
    internal static void StartAt(int level)
    {
        GameSetup.Install(FrameTimes.FindContent());
        KitAdapter.Connect();
        PreferenceStore.SetInt("ConsentStatus", 1);
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, "false");
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.SkipTutorial = true;
    }

    /// <summary>One run from the level's start to its end panel, or to the time limit.</summary>
    public static BotRun Play(int level, int seed, bool fire, bool cover, float limit)
    {
        var dir = FreshDataFolder("splashdown-bot-");
        try
        {
            StartAt(level);
            GameManager.Instance.CurrentGun = 1;
            EnemyBrain.RunSeed = seed;
            using var host = new HeadlessHost { FrameTime = 1f / 60f };
            FairBot.Drive(host, seed, cover);
            host.Runtime.Scenes.Load("GamePlay");
            host.Step();
            // The setting as a player leaves it in the save (on for a new game).
            if (SaveData.Instance != null) SaveData.Instance.AutoShot = fire;
            host.Step();
            var watch = new Watch();
            double start = GameTime.Elapsed;
            double wonAt = -1;
            bool died = false;
            while (GameTime.Elapsed - start < limit)
            {
                host.Step();
                watch.Frame();
                if (Trace && GameTime.FrameCount % 300 == 0) TraceLine(GameTime.Elapsed - start);
                LastEnd = GameTime.Elapsed - start;
                if (Kelo_GameController.success && wonAt < 0) wonAt = GameTime.Elapsed - start;
                if (Kelo_GameController.failed || GameManager.Instance.GameStatus == GameManager.LooseStatus)
                {
                    died = Kelo_GameController.failed;
                    break;
                }
                if (wonAt >= 0 || GameTime.Scale <= 0) break;
            }
            var bot = FairBot.Current;
            return new BotRun(level, fire, cover, seed, wonAt >= 0, died, wonAt >= 0 ? wonAt : LastEnd,
                died && watch.LastPlayer is Vector3 d ? [d.X, d.Z] : null, [.. watch.Hits], watch.Enemies(),
                bot?.CoverTaken ?? 0, bot?.CoverTakenUnhurt ?? 0);
        }
        finally
        {
            EnemyBrain.RunSeed = 0;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // What the harness notes while a run plays (never what the bot is told): the player's hits and where
    // they came from, each enemy's start and shots.
    sealed class Watch
    {
        readonly Dictionary<string, (Vector3 Start, int Shots, bool Fell, bool Noticed)> enemies = [];
        readonly List<EnemyBrain> brains = [];
        CharacterHealth? health;
        public readonly List<float[]> Hits = [];
        public Vector3? LastPlayer;

        public void Frame()
        {
            var p = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
            if (p != null && p.ActiveInHierarchy)
            {
                LastPlayer = p.Transform.Position;
                var h = p.GetComponent<CharacterHealth>();
                if (h != health)
                {
                    if (health != null) health.Damaged -= OnHit;
                    health = h;
                    if (h != null) h.Damaged += OnHit;
                }
            }
            brains.Clear();
            SceneObject.FindComponents(brains);
            foreach (var b in brains)
            {
                var name = b.SceneObject.Name;
                bool fell = b.State == BrainState.Dead, noticed = b.Target != null;
                enemies[name] = enemies.TryGetValue(name, out var e) ? (e.Start, Math.Max(e.Shots, b.ShotsFired), e.Fell || fell, e.Noticed || noticed) : (b.Transform.Position, b.ShotsFired, fell, noticed);
            }
        }

        readonly List<BuiltMover> shots = [];

        // The damage names where the shot struck; the shot that struck names who fired it.
        void OnHit(float amount, Vector3? from)
        {
            if (LastPlayer is not Vector3 at) return;
            var f = from ?? at;
            shots.Clear();
            SceneObject.FindComponents(shots);
            foreach (var s in shots)
                if (s.Owner is { IsDestroyed: false } owner && Vector3.DistanceSquared(s.Transform.Position, f) < 0.25f)
                {
                    f = owner.Transform.Position;
                    break;
                }
            Hits.Add([at.X, at.Z, f.X, f.Z]);
        }

        public EnemyRun[] Enemies() => [.. enemies.Select(kv => new EnemyRun(kv.Key, kv.Value.Start.X, kv.Value.Start.Z, kv.Value.Shots, kv.Value.Fell, kv.Value.Noticed))];
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Number(string[] args, string name, int fallback) =>
        Text(args, name) is { } s && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
