// Where the player's files live (save file, preferences, log, screenshots). Resolved once at start-up
// from the command line, the environment or the platform's conventions.
namespace Splashdown.Engine.Platform;

public static class DataFolder
{
    public const string EnvironmentVariable = "SPLASHDOWN_DATA_DIR";
    const string AppFolderName = "Splashdown";

    static string? path { get => RunFolder.Of.path; set => RunFolder.Of.path = value; }

    /// <summary>The persistent data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            path ??= Resolve(null);
            // Made again if it went missing; looking first allocates nothing, making always did.
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            return path;
        }
    }

    static string? outputs { get => RunFolder.Of.outputs; set => RunFolder.Of.outputs = value; }

    /// <summary>
    /// Where what the player makes on purpose goes (screenshots, saved recordings): the data folder, or during a
    /// throwaway copy (<see cref="UseThrowaway"/> with a copy) the player's real folder, so nothing made is lost.
    /// </summary>
    public static string OutputPath
    {
        get
        {
            if (outputs == null) return Path;
            Directory.CreateDirectory(outputs);
            return outputs;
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

    /// <summary>True while <see cref="UseThrowaway"/> holds: saves and preferences go to a folder that is deleted after.</summary>
    public static bool IsThrowaway { get => RunFolder.Of.IsThrowaway; private set => RunFolder.Of.IsThrowaway = value; }

    /// <summary>
    /// The one switch for playback and test runs: every save and preference write goes to a fresh temporary folder
    /// until the result is disposed, so the player's own files are never touched. With <paramref name="copyCurrent"/>
    /// the folder starts as a copy of the current one's files (not its subfolders), so the run sees the player's
    /// progress and settings, and screenshots and recordings made meanwhile still go to the player's folder.
    /// </summary>
    public static IDisposable UseThrowaway(bool copyCurrent = false)
    {
        var before = path;
        var beforeOutputs = outputs;
        var temp = NewThrowaway();
        if (copyCurrent)
        {
            var own = Path;
            CopyFiles(own, temp);
            outputs ??= own;
        }
        path = temp;
        IsThrowaway = true;
        return new Throwaway(before, beforeOutputs, temp);
    }

    /// <summary>The one folder in the temporary folder that holds every throwaway folder, each named "&lt;process&gt;-&lt;id&gt;".</summary>
    public static string ThrowawayParent =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "splashdown-playback-" + SafeName(Environment.UserName));

    static string NewThrowaway()
    {
        var parent = ThrowawayParent;
        if (new DirectoryInfo(parent).LinkTarget != null)
        {
            // Not ours to fill or to sweep: a link there could point anywhere.
            Log.Warning($"{parent} is a link; this run's throwaway folder goes beside it");
            parent = System.IO.Path.GetTempPath();
        }
        else
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(parent);
            else Directory.CreateDirectory(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            RemoveLeftThrowaways();
        }
        var temp = System.IO.Path.Combine(parent, $"{ProcessIds.Own}-{Guid.NewGuid():n}");
        Directory.CreateDirectory(temp);
        return temp;
    }

    /// <summary>Removes the throwaway folders of runs whose process is gone (a killed playback leaves its folder).</summary>
    public static int RemoveLeftThrowaways()
    {
        var parent = ThrowawayParent;
        int removed = 0;
        try
        {
            var info = new DirectoryInfo(parent);
            if (!info.Exists || info.LinkTarget != null) return 0;
            foreach (var dir in info.EnumerateDirectories())
            {
                int pid = ProcessIds.Leading(dir.Name);
                if (pid == 0 || dir.LinkTarget != null || ProcessIds.IsRunning(pid)) continue;
                try
                {
                    dir.Delete(recursive: true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another run starting at the same moment may have removed it first: only a folder still there is news.
                    if (Directory.Exists(dir.FullName)) Log.Warning($"Could not remove the left playback folder {dir.FullName}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not look for left playback folders in {parent}: {e.Message}"); }
        if (removed > 0) Log.Info($"Removed {removed} playback folder(s) left by runs that ended without clearing up");
        return removed;
    }

    static string SafeName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] is not ('-' or '_' or '.')) chars[i] = '_';
        return chars.Length == 0 ? "user" : new string(chars);
    }

    static void CopyFiles(string from, string to)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(from))
            {
                // Read like the save: only a small regular file, so a pipe or a device in the folder is never opened.
                var name = System.IO.Path.GetFileName(f);
                if (name.StartsWith(Log.FileName, StringComparison.Ordinal)) continue; // the log stays with the player's folder
                if (name == FolderLock.FileName || name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)) continue; // another game's, not the player's
                var bytes = AtomicFile.ReadCapped(f, 4 << 20, out var problem);
                if (bytes != null) File.WriteAllBytes(System.IO.Path.Combine(to, name), bytes);
                else Log.Warning($"{name} was not copied into the throwaway folder: {problem}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The data folder could not be read: {e.Message}"); }
    }

    sealed class Throwaway(string? before, string? beforeOutputs, string temp) : IDisposable
    {
        public void Dispose()
        {
            if (path != temp) return;
            path = before;
            outputs = beforeOutputs;
            IsThrowaway = false;
            try { Directory.Delete(temp, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Playback folder {temp} was left behind: {e.Message}"); }
        }
    }

    /// <summary>The folder chosen so far, if any (tests carry it into a new run's state).</summary>
    internal static string? Chosen => path;

    internal static void ResetForTests(string? folder)
    {
        path = folder;
        outputs = null;
        IsThrowaway = false;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunFolder : Splashdown.Engine.Core.IOutlivesRun
    {
        public static RunFolder Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunFolder>();

        public string? path;
        public string? outputs;
        public bool IsThrowaway;
    }
}
