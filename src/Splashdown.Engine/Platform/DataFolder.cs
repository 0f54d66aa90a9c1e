// Where the player's files live (save file, preferences, log, screenshots). Resolved once at start-up
// from the command line, the environment or the platform's conventions.
namespace Splashdown.Engine.Platform;

public static class DataFolder
{
    public const string EnvironmentVariable = "SPLASHDOWN_DATA_DIR";
    const string AppFolderName = "Splashdown";

    static string? path;

    /// <summary>The persistent data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            path ??= Resolve(null);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Chooses the folder: an explicit one (from --data-dir) wins, then the environment variable, then the platform default.</summary>
    public static void Configure(string? explicitFolder) => path = Resolve(explicitFolder);

    public static string Resolve(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return System.IO.Path.GetFullPath(explicitFolder);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg) || !System.IO.Path.IsPathRooted(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(xdg, AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    internal static void ResetForTests(string? folder) => path = folder;
}
