// On Linux a whole-file replacement goes straight to the system calls, with both names turned into bytes
// once per file: a FileStream, its handle, its lock and the rename's name copies came to about a kilobyte
// a save. Failures become the same exceptions FileStream gives, so callers tell a full disk from a folder in
// the way as before; other systems keep the FileStream path.
using System.Runtime.InteropServices;

namespace Splashdown.Engine.Platform;

internal static unsafe partial class UnixWrite
{
    const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
    const int Interrupted = 4, NoEntry = 2, NotPermitted = 1, AccessDenied = 13;

    static bool broken;

    public static byte[] PathBytes(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>Writes <paramref name="bytes"/> to the temporary file, flushes it to the disk and renames it over the
    /// target; on any failure the temporary file is removed and the error thrown. False, having done nothing, when
    /// the C library cannot be called (the caller then writes through a stream).</summary>
    public static bool TryReplace(byte[] temp, byte[] target, string tempName, ReadOnlySpan<byte> bytes)
    {
        if (broken) return false;
        fixed (byte* t = temp)
        fixed (byte* to = target)
        {
            int fd;
            try
            {
                fd = Open(t, WriteOnly | Create | Truncate | CloseOnExec, 0x1B6); // rw-rw-rw- less the umask, as FileStream
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                broken = true;
                Log.Warning($"Cannot write files through the C library ({e.Message}); using streams");
                return false;
            }
            if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), tempName);
            int error = 0;
            fixed (byte* b = bytes)
            {
                long done = 0;
                while (done < bytes.Length && error == 0)
                {
                    nint n = Write(fd, b + done, (nuint)(bytes.Length - done));
                    if (n >= 0) done += n;
                    else if (Marshal.GetLastPInvokeError() is int e && e != Interrupted) error = e;
                }
            }
            if (error == 0 && Fsync(fd) != 0) error = Marshal.GetLastPInvokeError();
            if (Close(fd) != 0 && error == 0) error = Marshal.GetLastPInvokeError();
            if (error == 0 && Rename(t, to) != 0) error = Marshal.GetLastPInvokeError();
            if (error != 0)
            {
                Unlink(t);
                throw Failure(error, tempName);
            }
        }
        return true;
    }

    // As the runtime reports the same errors: no permission as UnauthorizedAccessException, a missing folder as
    // DirectoryNotFoundException, the rest as IOException carrying the error number.
    static Exception Failure(int error, string path)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'";
        return error switch
        {
            AccessDenied or NotPermitted => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            NoEntry => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            _ => new IOException(message, error),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int Open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int Rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static partial int Unlink(byte* path);
}
