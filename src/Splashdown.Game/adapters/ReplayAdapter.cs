// What a recorded level depends on besides input, and what its checkpoints compare: the save record, the
// settings the game reads, GameManager's fields, every random seed (the slide's look, the enemies' brains,
// the ad network's draws), and then the characters, the shots in flight and the level's counters.
// Restoring writes files only while the data folder is the playback throwaway.
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class GameReplaySubject : IReplaySubject
{
    static readonly FieldInfo[] ManagerFields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
    readonly List<KitProjectile> shots = [];
    readonly List<Kelo_GameController> controllers = [];

    /// <summary>Adds the subject once (set-up may run more than once in tests).</summary>
    public static void Install()
    {
        foreach (var s in ReplaySubjects.All)
            if (s is GameReplaySubject) return;
        ReplaySubjects.All.Add(new GameReplaySubject());
    }

    public void Capture(IDictionary<string, string> header)
    {
        header["save.live"] = SaveData.Instance != null ? "1" : "0";
        header["save"] = SaveData.Instance != null ? Kelo_SaveLoad.FileTextOfLiveRecord() : SaveFileOnDisk();
        header["preferences"] = PreferenceStore.Export();
        var manager = new SortedDictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var f in ManagerFields) manager[f.Name] = JsonSerializer.SerializeToElement(f.GetValue(GameManager.Instance), f.FieldType);
        header["manager"] = JsonSerializer.Serialize(manager);
        header["controller"] = $"{Bit(Kelo_GameController.pause)}{Bit(Kelo_GameController.failed)}{Bit(Kelo_GameController.success)} {Level.killcount.ToString(CultureInfo.InvariantCulture)}";
        // Seeds from here on, kept in the file: playback draws exactly the same numbers. Taken from the clock's
        // frame count, so a run that is recorded still repeats as it would unrecorded.
        int slide = (int)(Engine.Time.GameTime.FrameCount * 2654435761u % int.MaxValue), ads = AdSeed ^ (int)Engine.Time.GameTime.FrameCount;
        header["seeds"] = string.Join(' ', slide, EnemyBrain.SeedCounter, ads);
        if (EnemyBrain.RunSeed != 0) header["seeds.run"] = EnemyBrain.RunSeed.ToString(CultureInfo.InvariantCulture);
        Reseed(slide, EnemyBrain.SeedCounter, ads);
    }

    public void Restore(IReadOnlyDictionary<string, string> header)
    {
        if (!DataFolder.IsThrowaway) throw new InvalidOperationException("A recording's state is put back only into the playback folder");
        var save = ReplaySubjects.Require(header, "save");
        if (save.Length > 0) File.WriteAllText(Kelo_SaveLoad.GetSavePath(), save, new UTF8Encoding(false));
        else if (File.Exists(Kelo_SaveLoad.GetSavePath())) File.Delete(Kelo_SaveLoad.GetSavePath());
        if (!PreferenceStore.Import(ReplaySubjects.Require(header, "preferences"))) throw new ReplayFormatException("has preferences that do not read");
        SaveData.Instance = null;
        if (ReplaySubjects.Require(header, "save.live") == "1") Kelo_SaveLoad.LoadProgress();

        Dictionary<string, JsonElement>? manager;
        try { manager = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(ReplaySubjects.Require(header, "manager")); }
        catch (JsonException e) { throw new ReplayFormatException($"has GameManager fields that do not read: {e.Message}"); }
        foreach (var f in ManagerFields)
        {
            if (manager == null || !manager.TryGetValue(f.Name, out var v)) throw new ReplayFormatException($"has no GameManager field {f.Name}");
            try { f.SetValue(GameManager.Instance, v.Deserialize(f.FieldType)); }
            catch (JsonException e) { throw new ReplayFormatException($"has a GameManager field {f.Name} that does not read: {e.Message}"); }
        }

        var c = ReplaySubjects.Require(header, "controller").Split(' ');
        if (c.Length != 2 || c[0].Length != 3 || !int.TryParse(c[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kills))
            throw new ReplayFormatException("has a level state that does not read");
        Kelo_GameController.pause = c[0][0] == '1';
        Kelo_GameController.failed = c[0][1] == '1';
        Kelo_GameController.success = c[0][2] == '1';
        Level.killcount = kills;

        var seeds = ReplaySubjects.Require(header, "seeds").Split(' ');
        if (seeds.Length != 3 || !int.TryParse(seeds[0], CultureInfo.InvariantCulture, out var slide)
            || !int.TryParse(seeds[1], CultureInfo.InvariantCulture, out var brains) || !int.TryParse(seeds[2], CultureInfo.InvariantCulture, out var ads))
            throw new ReplayFormatException("has seeds that do not read");
        // Recordings made before the run seed, or in plain play, have none: the content's seeds.
        int run = 0;
        if (header.TryGetValue("seeds.run", out var r) && !int.TryParse(r, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out run))
            throw new ReplayFormatException("has a run seed that does not read");
        EnemyBrain.RunSeed = run;
        Reseed(slide, brains, ads);
    }

    // The network's configured seed (kept by the bridge when it configures the network).
    static int AdSeed => AdSdkBridge.Seed;

    static void Reseed(int slide, int brains, int ads)
    {
        playerEnter.Chance = new Random(slide);
        EnemyBrain.SeedCounter = brains;
        AdSdkBridge.Reseed(ads);
    }

    public void Checkpoint(List<(string Name, string Value)> sections)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var c in CharacterRegistry.Living)
        {
            var p = c.Object.Transform.Position;
            var q = c.Object.Transform.Rotation;
            sections.Add(("character " + c.Object.Name, $"at {F(p.X)},{F(p.Y)},{F(p.Z)} facing {F(q.Y)},{F(q.W)} health {F(c.Health.Health)}"));
        }
        shots.Clear();
        SceneObject.FindComponents(shots);
        uint hash = 2166136261;
        foreach (var s in shots)
        {
            var p = s.Transform.Position;
            hash = Mix(Mix(Mix(hash, p.X), p.Y), p.Z);
        }
        sections.Add(("shots", $"{shots.Count} in flight, where {hash:x8}"));
        controllers.Clear();
        SceneObject.FindComponents(controllers);
        var gc = controllers.Count > 0 ? controllers[0] : null;
        sections.Add(("level", string.Create(inv,
            $"kills {Level.killcount} objectives left {gc?.ObjectivesLeft} finished {gc?.FinishCount} clock {gc?.minutes}:{gc?.seconds} won {Kelo_GameController.success} failed {Kelo_GameController.failed} coins {SaveData.Instance?.Coins}")));
    }

    /// <summary>How the run stands: won, failed or still playing, with the coins.</summary>
    public static string Outcome() =>
        (Kelo_GameController.success ? "won" : Kelo_GameController.failed ? "failed" : "playing") + ", coins " + (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);

    static string F(float v) => ReplaySubjects.F(v);

    static uint Mix(uint h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 16777619;

    static char Bit(bool b) => b ? '1' : '0';

    static string SaveFileOnDisk()
    {
        try
        {
            var path = Kelo_SaveLoad.GetSavePath();
            return File.Exists(path) && new FileInfo(path).Length < 64 * 1024 ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
