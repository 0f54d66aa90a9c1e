// Whole-file replacement that a crash can't half-finish: write a temporary file beside the target,
// flush it to the disk, then rename it over the target in one step.
using System.Text;

namespace Splashdown.Engine.Platform;

public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    // Each write has its own temporary name ("SavedGame.json.<process>-<n>.tmp"), so two writers never share
    // one and a start only clears those of processes that are gone. A thread writing the same file again
    // reuses its name: its last write already renamed that file away, and a save allocates no new name.
    [ThreadStatic] static string? lastTarget;
    [ThreadStatic] static string? lastTemp;
    // The two names as the system calls take them (UTF-8, ending in a zero byte).
    [ThreadStatic] static byte[]? lastTargetBytes;
    [ThreadStatic] static byte[]? lastTempBytes;
    static int written;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    // The last file a thread wrote from a folder and a name, so a save again allocates no path.
    [ThreadStatic] static string? lastFolder;
    [ThreadStatic] static string? lastName;
    [ThreadStatic] static string? lastJoined;

    /// <summary>As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/> for the file <paramref name="name"/> in
    /// <paramref name="folder"/>; writing the same file again allocates nothing.</summary>
    public static void WriteAllBytes(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        if (lastJoined == null || !string.Equals(folder, lastFolder, StringComparison.Ordinal) || !string.Equals(name, lastName, StringComparison.Ordinal))
        {
            lastJoined = System.IO.Path.Combine(folder, name);
            lastFolder = folder;
            lastName = name;
        }
        WriteAllBytes(lastJoined, bytes);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempFor(path);
        if (OperatingSystem.IsLinux() && UnixWrite.TryReplace(lastTempBytes!, lastTargetBytes!, temp, bytes)) return;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary name a write of <paramref name="path"/> from this thread uses (tests block it).</summary>
    internal static string TempFor(string path)
    {
        if (lastTemp != null && string.Equals(path, lastTarget, StringComparison.Ordinal)) return lastTemp;
        int n = Interlocked.Increment(ref written);
        lastTarget = path;
        lastTemp = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}.{ProcessIds.Own}-{n}{TempSuffix}");
        lastTargetBytes = UnixWrite.PathBytes(path);
        lastTempBytes = UnixWrite.PathBytes(lastTemp);
        return lastTemp;
    }

    /// <summary>
    /// Removes the temporary files of writes to <paramref name="path"/> that were cut short: only those of processes
    /// that are no longer running (and the single name older builds used), never one a running game is writing.
    /// </summary>
    public static void RemoveStale(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(path);
        string name = System.IO.Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || name.Length == 0) return;
        try
        {
            if (!Directory.Exists(dir)) return;
            RemoveIfFile(path + TempSuffix);
            foreach (var temp in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
            {
                var middle = System.IO.Path.GetFileName(temp.AsSpan())[(name.Length + 1)..^TempSuffix.Length];
                int pid = ProcessIds.Leading(middle);
                if (pid != 0 && !ProcessIds.IsRunning(pid)) RemoveIfFile(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for stale files of {path}: {e.Message}");
        }
    }

    static void RemoveIfFile(string temp)
    {
        try
        {
            if (RegularFile.Kind(temp) == PathKind.RegularFile) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove stale file {temp}: {e.Message}");
        }
    }

    /// <summary>What went wrong with a write of <paramref name="what"/>, in words a player understands.</summary>
    public static string PlainReason(Exception e, string what)
    {
        const int DiskFull = 28, ReadOnlyDisk = 30, IsADirectory = 21, WindowsDiskFull = 0x70, WindowsHandleDiskFull = 0x27;
        if (e is UnauthorizedAccessException) return "the game may not write to its data folder";
        int code = e.HResult & 0xFFFF;
        if (code is DiskFull or WindowsDiskFull or WindowsHandleDiskFull) return "the disk is full";
        if (code == ReadOnlyDisk) return "the disk is read-only";
        if (code == IsADirectory) return "a folder is in the way of the " + what;
        return "the disk could not be written";
    }

    static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of a regular file; returns null when the file is larger, unreadable or
    /// not a regular file at all (a pipe or a device is never opened, so the read cannot block).
    /// </summary>
    public static byte[]? ReadCapped(string path, int limit, out string? problem)
    {
        problem = null;
        try
        {
            if (RegularFile.Kind(path) != PathKind.RegularFile)
            {
                problem = "it is not a regular file";
                return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > limit)
            {
                problem = $"file is {fs.Length} bytes, more than the {limit} allowed";
                return null;
            }
            var buffer = new byte[fs.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
