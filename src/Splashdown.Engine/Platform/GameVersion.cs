// The game's version and the commit it was built from, stamped into the assembly at build time (the SDK
// adds "+<commit>" to the informational version from git; a build without git has no commit). The same
// text goes into --version, the main menu, the log's first line, every recording and every crash report.
using System.Reflection;

namespace Splashdown.Engine.Platform;

public static class GameVersion
{
    public const string UnknownCommit = "unknown";

    static readonly (string Number, string Commit) parts = Parse(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release number, for example "1.0.0".</summary>
    public static string Number => parts.Number;

    /// <summary>The commit's short hash, or "unknown" for a build made without git.</summary>
    public static string Commit => parts.Commit;

    /// <summary>"1.0.0 (commit 0123456789ab)": what every place that shows the version shows.</summary>
    public static string Text => $"{Number} (commit {Commit})";

    /// <summary>Splits "1.0.0+0123...": a missing or empty part falls back, so no build is without a version.</summary>
    public static (string Number, string Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", UnknownCommit);
        int plus = informational.IndexOf('+');
        string number = (plus < 0 ? informational : informational[..plus]).Trim();
        string commit = plus < 0 ? "" : informational[(plus + 1)..].Trim();
        if (number.Length == 0) number = "0.0.0";
        if (commit.Length == 0) commit = UnknownCommit;
        else if (commit.Length > 12) commit = commit[..12];
        return (number, commit);
    }
}
