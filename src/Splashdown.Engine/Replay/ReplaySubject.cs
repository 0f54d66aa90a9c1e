// What a recording holds besides input: each subject writes the state a run starts from into the header,
// puts it back before playback, and adds its part to the checkpoints. The engine's own subject is the clock
// and the screen; the game adds its save record, settings, seeds and characters.
using System.Globalization;
using System.Security.Cryptography;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Replay;

public interface IReplaySubject
{
    void Capture(IDictionary<string, string> header);

    /// <summary>Puts the recorded state back; a value that does not read is a <see cref="ReplayFormatException"/>.</summary>
    void Restore(IReadOnlyDictionary<string, string> header);

    /// <summary>Adds named parts of the simulation's state; every call in a run adds the same names in the same order when nothing differs.</summary>
    void Checkpoint(List<(string Name, string Value)> sections);
}

public static class ReplaySubjects
{
    /// <summary>Every subject, in order; the game adds its own at set-up.</summary>
    public static List<IReplaySubject> All { get; } = [new EngineSubject()];

    /// <summary>Text that reads back to the same float.</summary>
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string Require(IReadOnlyDictionary<string, string> header, string key) =>
        header.TryGetValue(key, out var v) ? v : throw new ReplayFormatException($"has no '{key}' in its header");
}

sealed class EngineSubject : IReplaySubject
{
    public void Capture(IDictionary<string, string> header)
    {
        header["clock"] = GameTime.Save();
        header["platform"] = AppPlatform.Current.ToString();
        header["content"] = ContentDigest.OfCurrent();
        header["game"] = GameVersion.Text;
    }

    public void Restore(IReadOnlyDictionary<string, string> header)
    {
        if (!GameTime.Restore(ReplaySubjects.Require(header, "clock"))) throw new ReplayFormatException("has a clock that does not read");
        if (!Enum.TryParse<RuntimePlatform>(ReplaySubjects.Require(header, "platform"), out var platform) || !Enum.IsDefined(platform))
            throw new ReplayFormatException("names an unknown platform");
        AppPlatform.Current = platform;
    }

    public void Checkpoint(List<(string Name, string Value)> sections) =>
        sections.Add(("clock", $"frame {GameTime.FrameCount} time {ReplaySubjects.F((float)GameTime.Elapsed)} scale {ReplaySubjects.F(GameTime.Scale)}"));
}

/// <summary>A digest of the authored content the simulation reads, so a recording from other content is refused.</summary>
public static class ContentDigest
{
    /// <summary>Where the content is; the loaded content's folder unless set.</summary>
    public static string? Root { get; set; }

    static string? cachedFor, cached;

    public static string OfCurrent()
    {
        var root = Root ?? Content.ContentLibrary.Current?.Root;
        if (root == null || !Directory.Exists(root)) return "none";
        return OfFolder(root);
    }

    static string OfFolder(string Root)
    {
        if (cachedFor == Root && cached != null) return cached;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(Root, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(Root, f).Replace('\\', '/')));
            // Line endings are the checkout's, not the content's.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(f).Replace("\r\n", "\n", StringComparison.Ordinal)));
        }
        cached = Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
        cachedFor = Root;
        return cached;
    }
}
