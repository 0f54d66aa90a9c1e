// Whole-file replacement that a crash can't half-finish: write a temporary file beside the target,
// flush it to the disk, then rename it over the target in one step.
using System.Text;

namespace Splashdown.Engine.Platform;

public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes a temporary file left behind by a write that was cut short.</summary>
    public static void RemoveStale(string path)
    {
        var temp = path + TempSuffix;
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove stale file {temp}: {e.Message}");
        }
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
