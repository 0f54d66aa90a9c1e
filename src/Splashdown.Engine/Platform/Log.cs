// The game's diagnostic log: three levels, to the console, to "splashdown.log" in the data folder,
// and into an in-memory list that tests read. File and console writes happen on a background thread
// so a frame never waits on I/O. The file is kept under a size cap: past it, it becomes "splashdown.log.1"
// (the one older file kept) and a new one starts. Must not depend on anything above the platform layer.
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

    /// <summary>Suffix of the one older log kept when the log passes <see cref="MaxFileBytes"/>.</summary>
    public const string OldSuffix = ".1";

    /// <summary>Past this size the log is moved to "splashdown.log.1" and a new one is begun.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    const int CaptureLimit = 10_000;

    // How long the end of a run waits for the writer to put the last lines in the file.
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);
    static bool exitHooked;

    static readonly object Gate = new();
    // Full size from the start: a list that grows allocates in whichever frame logs one line too many.
    static List<LogLine> captured => RunCapture.Of.captured;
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

    static string Stamped(LogLine line) => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";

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

    /// <summary>
    /// Starts the background writer that appends to the log file in <paramref name="dataFolder"/>. Only the run that
    /// holds the folder rotates its log (<paramref name="rotate"/>): a run beside it only appends, so it never moves
    /// or replaces what the running game is writing.
    /// </summary>
    public static void StartFile(string dataFolder, bool rotate = true)
    {
        StopFile();
        if (!exitHooked)
        {
            // A run that ends without reaching its own StopFile (an exit from anywhere) still writes its last lines.
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopFile();
        }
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
        writer = new Thread(() => Drain(q, path, rotate)) { IsBackground = true, Name = "log writer" };
        writer.Start();
    }

    /// <summary>Flushes pending lines and stops the writer; safe to call more than once.</summary>
    public static void StopFile()
    {
        var q = queue;
        queue = null;
        if (q == null) return;
        q.CompleteAdding();
        // The writer empties the queue and closes the file before it ends; a stuck disk only delays the exit.
        if (writer != null && !writer.Join(ExitWait)) Console.Error.WriteLine("[warning] the log file did not take its last lines in time");
        writer = null;
    }

    static void Drain(BlockingCollection<LogLine> q, string? path, bool rotate)
    {
        long size = 0;
        var file = path != null ? Open(path, rotate, out size) : null;
        foreach (var line in q.GetConsumingEnumerable())
        {
            var text = line.ToString();
            if (ToConsole) Console.WriteLine(text);
            if (file == null) continue;
            try
            {
                var stamped = Stamped(line);
                file.WriteLine(stamped);
                size += Encoding.UTF8.GetByteCount(stamped) + 1;
                if (rotate && size >= MaxFileBytes)
                {
                    file.Dispose();
                    file = Open(path!, rotate, out size);
                }
                else if (q.Count == 0) file.Flush();
            }
            catch (IOException) { file = null; }
        }
        file?.Dispose();
    }

    // Opens the log for appending; one at or past the cap is first moved to the old file's place.
    static StreamWriter? Open(string path, bool rotate, out long size)
    {
        size = 0;
        try
        {
            var info = new FileInfo(path);
            if (rotate && info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + OldSuffix, overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            size = stream.Length;
            return new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file unavailable: {e.Message}");
            return null;
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunCapture : Splashdown.Engine.Core.IOutlivesRun
    {
        public static RunCapture Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunCapture>();

        public readonly List<LogLine> captured = new(CaptureLimit);
    }
}
