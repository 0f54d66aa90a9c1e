// The difficulty curve: the fair bot plays each level over a set of seeds, without cover and with it, and
// the harness prints the win rate, the median game time to a win and the hearts lost a run. Headless and
// deterministic per seed.
//   dotnet run -c Release --project bench/Splashdown.Bench -- bot [--levels 1,2,3] [--seeds 20] [--limit SECONDS]
//       [--autofire on|off|both] [--cover on|off|both] [--each]
// --autofire plays with the saved automatic-fire switch as given (left alone, the new game's default);
// --each also prints every run: how it ended, when, and how far the bot got (objectives left, kills).
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Game;

namespace Splashdown.Bench;

public static class BotRuns
{
    public static int Run(string[] args)
    {
        var levels = (Text(args, "--levels") ?? "1,2,3,4,5,6").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int seeds = Number(args, "--seeds", 20);
        float limit = Number(args, "--limit", 400);
        bool each = args.Contains("--each");
        bool?[] autoFire = Text(args, "--autofire") switch
        {
            "on" => [true],
            "off" => [false],
            "both" => [true, false],
            _ => [null],
        };
        bool[] covers = Text(args, "--cover") switch
        {
            "on" => [true],
            "off" => [false],
            _ => [false, true],
        };
        Log.ToConsole = false;
        foreach (int level in levels)
            foreach (bool? auto in autoFire)
            {
                foreach (bool cover in covers)
                {
                    var wins = new List<double>();
                    int lostByDeath = 0, lostOther = 0, hearts = 0;
                    for (int seed = 1; seed <= seeds; seed++)
                    {
                        var (won, time, died) = Play(level, seed, cover, limit, auto);
                        hearts += LastHeartsLost;
                        if (each)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"  seed {seed}: {(won ? "won" : died ? "died" : "lost")} at {LastEnd:0} s, objectives left {GameManager.Instance.Objectives}, kills {Level.killcount}{LastStanding}"));
                        if (won) wins.Add(time);
                        else if (died) lostByDeath++;
                        else lostOther++;
                    }
                    wins.Sort();
                    string median = wins.Count == 0 ? "-" : (wins.Count % 2 == 1 ? wins[wins.Count / 2] : (wins[wins.Count / 2 - 1] + wins[wins.Count / 2]) / 2).ToString("0", CultureInfo.InvariantCulture) + " s";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level {level}, {(auto is { } a ? (a ? "auto fire on,  " : "auto fire off, ") : "")}cover {(cover ? "on " : "off")}: won {wins.Count}/{seeds} ({100.0 * wins.Count / seeds:0} %), median time to win {median}, lost {lostByDeath} by death, {lostOther} otherwise, hearts lost {(double)hearts / seeds:0.0} a run"));
                }
            }
        return 0;
    }

    /// <summary>Health marks the player lost in the last run.</summary>
    public static int LastHeartsLost { get; private set; }

    /// <summary>Game time from the start to the end of the last run, won or not.</summary>
    public static double LastEnd { get; private set; }

    // Where the enemies still standing were at the end of the last run, for a level that ran out of time.
    static string LastStanding = "";

    /// <summary>One run from the level's start to its end panel, or to the time limit.</summary>
    public static (bool Won, double Time, bool Died) Play(int level, int seed, bool cover, float limit, bool? autoFire = null)
    {
        LastHeartsLost = 0;
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-bot-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Configure(dir);
        try
        {
            GameSetup.Install(FrameTimes.FindContent());
            KitAdapter.Connect();
            PreferenceStore.SetInt("ConsentStatus", 1);
            PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
            PreferenceStore.SetString(Level.OpeningKey, "false");
            GameManager.Instance.CurrentLevel = level;
            GameManager.Instance.CurrentGun = 1;
            GameManager.Instance.SkipTutorial = true;
            using var host = new HeadlessHost { FrameTime = 1f / 60f };
            FairBot.Drive(host, seed, cover);
            if (autoFire is { } on)
            {
                // The saved switch, as the settings menu would leave it before the level.
                GameStartup.InitializeGame();
                SaveData.Instance!.AutoShot = on;
            }
            host.Runtime.Scenes.Load("GamePlay");
            host.Step();
            host.Step();
            double start = GameTime.Elapsed;
            double wonAt = -1;
            while (GameTime.Elapsed - start < limit)
            {
                host.Step();
                LastEnd = GameTime.Elapsed - start;
                LastHeartsLost = Splashdown.Engine.Core.SceneObject.FindComponent<Kelo_GameController>()?.playerDemage ?? LastHeartsLost;
                if (Kelo_GameController.success && wonAt < 0) wonAt = GameTime.Elapsed - start;
                if (Kelo_GameController.failed || GameManager.Instance.GameStatus == GameManager.LooseStatus)
                {
                    NoteStanding();
                    return (false, 0, Kelo_GameController.failed);
                }
                if (wonAt >= 0 || GameTime.Scale <= 0) break;
            }
            NoteStanding();
            return (wonAt >= 0, wonAt, false);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static void NoteStanding() =>
        LastStanding = string.Concat(Splashdown.ShooterKit.CharacterRegistry.Living
                .Where(h => h.Object.Tag == "Enemy")
                .Select(h => string.Create(CultureInfo.InvariantCulture, $", {h.Object.Name} at ({h.Object.Transform.Position.X:0}, {h.Object.Transform.Position.Z:0})")));

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Number(string[] args, string name, int fallback) =>
        Text(args, name) is { } s && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
