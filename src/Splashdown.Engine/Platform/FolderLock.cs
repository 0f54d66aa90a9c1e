// One game per data folder: an exclusive OS lock on a small file in the folder, held for the whole run.
// The OS drops it when the process ends however it ends, so a killed game never leaves the folder taken.
// Taking the lock writes nothing; a start that finds the folder taken must touch no file in it.
namespace Splashdown.Engine.Platform;

public enum FolderLockResult
{
    /// <summary>This process holds the folder now.</summary>
    Held,

    /// <summary>Another running process holds it.</summary>
    Taken,

    /// <summary>The lock could not be made (a read-only folder, no locks on this file system); the run goes on without it.</summary>
    Unavailable,
}

public sealed class FolderLock : IDisposable
{
    public const string FileName = "splashdown.lock";

    readonly FileStream stream;

    FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes <paramref name="folder"/> for this process; the lock is non-null only when <see cref="FolderLockResult.Held"/>.</summary>
    public static FolderLockResult TryTake(string folder, out FolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // An existing lock file is opened, never created again or written: a refused start changes nothing.
            var mode = RegularFile.Kind(path) == PathKind.RegularFile ? FileMode.Open : FileMode.OpenOrCreate;
            if (mode == FileMode.OpenOrCreate)
            {
                if (RegularFile.AnythingAt(path)) return Unavailable($"{path} is not a regular file", out problem);
                Directory.CreateDirectory(folder);
            }
            var stream = new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new FolderLock(stream);
            return FolderLockResult.Held;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return FolderLockResult.Taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Unavailable(e.Message, out problem);
        }
    }

    static FolderLockResult Unavailable(string why, out string? problem)
    {
        problem = why;
        return FolderLockResult.Unavailable;
    }

    // The lock call's own error: EWOULDBLOCK/EAGAIN where flock is refused, a sharing violation on Windows.
    static bool IsHeldElsewhere(IOException e)
    {
        const int WouldBlock = 11, MacWouldBlock = 35, SharingViolation = 32, LockViolation = 33;
        return (e.HResult & 0xFFFF) is WouldBlock or MacWouldBlock or SharingViolation or LockViolation;
    }

    public void Dispose() => stream.Dispose();
}
