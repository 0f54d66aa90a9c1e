// What a recorded level depends on besides input, and what its checkpoints compare: the save record and the
// settings the game reads (GameManager, the level's flags and every random stream the recorder keeps as the run's
// state), and then the characters, the shots in flight and the level's counters.
// Restoring writes files only while the data folder is the playback throwaway.
using System.Globalization;
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class GameReplaySubject : IReplaySubject
{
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
    }

    public void Checkpoint(List<(string Name, string Value)> sections)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var c in CharacterRegistry.Living)
        {
            var p = c.Object.Transform.Position;
            var q = c.Object.Transform.Rotation;
            // Only Y and W of the rotation are listed; for a turn about the vertical axis they
            // hold all of it.
            sections.Add(("character " + c.Object.Name, $"at {F(p.X)},{F(p.Y)},{F(p.Z)} facing {F(q.Y)},{F(q.W)} health {F(c.Health.Health)}"));
        }
        // Cleared first so that shots found at the last checkpoint are not counted again.
        shots.Clear();
        SceneObject.FindComponents(shots);
        uint hash = 2166136261;
        foreach (var s in shots)
        {
            var p = s.Transform.Position;
            // The hash depends on the order of the shots as well as their positions. With none in
            // flight it keeps its start value and prints as 811c9dc5.
            hash = Mix(Mix(Mix(hash, p.X), p.Y), p.Z);
        }
        sections.Add(("shots", $"{shots.Count} in flight, where {hash:x8}"));
        controllers.Clear();
        SceneObject.FindComponents(controllers);
        // Without a controller the values read through gc come out blank, and the section is still
        // written.
        var gc = controllers.Count > 0 ? controllers[0] : null;
        sections.Add(("level", string.Create(inv,
            $"kills {Level.killcount} objectives left {gc?.ObjectivesLeft} finished {gc?.FinishCount} clock {gc?.minutes}:{gc?.seconds} won {Kelo_GameController.success} failed {Kelo_GameController.failed} coins {SaveData.Instance?.Coins}")));
    }

    /// <summary>How the run stands: won, failed or still playing, with the coins.</summary>
    public static string Outcome() =>
        (Kelo_GameController.success ? "won" : Kelo_GameController.failed ? "failed" : "playing") + ", coins " + (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);

    static string F(float v) => ReplaySubjects.F(v);

    /// <summary>
    /// Works on the float's exact bits, so even the smallest change in one coordinate gives a
    /// different result. The multiplication wraps around on overflow.
    /// </summary>
    static uint Mix(uint h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 16777619;

    /// <summary>
    /// Gives empty text if the file is missing, has 65,536 bytes or more, or fails to read, so a
    /// capture goes on without it.
    /// </summary>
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
