// Tells a regular file from the other things a path can name (a named pipe, a device, a socket, a
// directory) without opening it: opening a named pipe for reading blocks until someone writes to it.
// Symbolic links are followed. Must never open, read or block.
using System.Runtime.InteropServices;

namespace Splashdown.Engine.Platform;

public enum PathKind
{
    Missing,
    RegularFile,
    Directory,

    /// <summary>A named pipe, device, socket or anything else that is not safe to read as a file.</summary>
    Special,
}

public static partial class RegularFile
{
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;
    const int DirectoryType = 0x4000;

    /// <summary>What <paramref name="path"/> names once links are followed; a dangling link is missing.</summary>
    public static PathKind Kind(string path)
    {
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? PathKind.Special : PathKind.RegularFile;
        int mode = UnixMode(path);
        if (mode < 0) return PathKind.Missing;
        return (mode & TypeMask) switch
        {
            RegularType => PathKind.RegularFile,
            DirectoryType => PathKind.Directory,
            _ => PathKind.Special,
        };
    }

    /// <summary>True when something, of any kind, is at <paramref name="path"/> itself (a dangling link too).</summary>
    public static bool AnythingAt(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // The file type bits of stat's mode, or -1 when the path cannot be examined. Only Linux is asked;
    // elsewhere the existence checks above are all there is.
    static int UnixMode(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every architecture; the mode is the 16-bit field at byte 28.
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return -1;
                return BitConverter.ToUInt16(buffer, 28);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Cannot examine {path} ({e.Message}); reading it as a file");
        }
        return RegularType;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

}
