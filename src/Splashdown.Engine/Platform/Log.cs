// The game's diagnostic log: three levels, to the console, to "splashdown.log" in the data folder,
// and into an in-memory list that tests read. File and console writes happen on a background thread
// so a frame never waits on I/O. Must not depend on anything above the platform layer.
using System.Collections.Concurrent;
using System.Text;

namespace Splashdown.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

public static class Log
{
    public const string FileName = "splashdown.log";
    const int CaptureLimit = 10_000;

    static readonly object Gate = new();
    // Full size from the start: a list that grows allocates in whichever frame logs one line too many.
    static readonly List<LogLine> captured = new(CaptureLimit);
    static BlockingCollection<LogLine>? queue;
    static Thread? writer;
    static string? filePath;

    /// <summary>Echo lines to standard output (off in tests, where the capture list is the record).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Gate)
        {
            if (captured.Count >= CaptureLimit) captured.RemoveRange(0, CaptureLimit / 2);
            captured.Add(line);
        }
        var q = queue;
        if (q != null && !q.IsAddingCompleted)
        {
            try { q.Add(line); } catch (InvalidOperationException) { }
        }
        else if (ToConsole)
        {
            Console.WriteLine(line.ToString());
        }
    }

    /// <summary>A copy of every line written since the last <see cref="ClearCaptured"/>.</summary>
    public static IReadOnlyList<LogLine> Captured
    {
        get { lock (Gate) return captured.ToArray(); }
    }

    public static bool Contains(LogLevel level, string text)
    {
        lock (Gate)
        {
            foreach (var l in captured)
                if (l.Level == level && l.Text == text) return true;
        }
        return false;
    }

    public static int Count(LogLevel level, string text)
    {
        int n = 0;
        lock (Gate)
        {
            foreach (var l in captured)
                if (l.Level == level && l.Text == text) n++;
        }
        return n;
    }

    public static void ClearCaptured()
    {
        lock (Gate) captured.Clear();
    }

    /// <summary>Starts the background writer that appends to the log file in <paramref name="dataFolder"/>.</summary>
    public static void StartFile(string dataFolder)
    {
        StopFile();
        try
        {
            Directory.CreateDirectory(dataFolder);
            filePath = Path.Combine(dataFolder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            filePath = null;
            Console.Error.WriteLine($"[warning] log file unavailable: {e.Message}");
        }
        queue = new BlockingCollection<LogLine>(new ConcurrentQueue<LogLine>());
        var q = queue;
        var path = filePath;
        writer = new Thread(() => Drain(q, path)) { IsBackground = true, Name = "log writer" };
        writer.Start();
    }

    /// <summary>Flushes pending lines and stops the writer; safe to call more than once.</summary>
    public static void StopFile()
    {
        var q = queue;
        queue = null;
        if (q == null) return;
        q.CompleteAdding();
        writer?.Join(2000);
        writer = null;
    }

    static void Drain(BlockingCollection<LogLine> q, string? path)
    {
        StreamWriter? file = null;
        try
        {
            if (path != null)
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file unavailable: {e.Message}");
        }
        foreach (var line in q.GetConsumingEnumerable())
        {
            var text = line.ToString();
            if (ToConsole) Console.WriteLine(text);
            if (file != null)
            {
                try
                {
                    file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
                    if (q.Count == 0) file.Flush();
                }
                catch (IOException) { file = null; }
            }
        }
        file?.Dispose();
    }
}
