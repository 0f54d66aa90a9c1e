// Crash reports: an error that escapes a frame (the game stops) or the first component failure of a scene (the
// game goes on) writes crashes/<date-time>/ in the data folder: what happened, the version, the machine, the log's
// last lines and the recording of the level so far, which --replay plays to the crash. Reports stay on the
// player's machine; the last few are kept. The next start says where the newest one is.
using System.Globalization;
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Engine.Hosting;

/// <summary>Hears the errors of a runtime (<see cref="Runtime.Crashes"/>).</summary>
public interface ICrashReporter
{
    /// <summary>An error escaped a frame: the frame was cut short and the host stops running the game.</summary>
    void Escaped(Exception error);

    /// <summary>A component threw; it was logged and the frame went on.</summary>
    void ComponentFailed(Component component, Exception error);
}

public enum CrashKind { Escaped, Component }

public sealed class CrashReports : IHostModule, ICrashReporter
{
    public const string FolderName = "crashes";
    public const string ReportName = "report.txt";
    public const string LogName = "log.txt";
    public const string RecordingName = "level" + ReplayFile.Extension;
    public const string UnseenName = "unseen.txt";
    /// <summary>Reports kept; older ones are removed as new ones are written, so a failing build cannot fill the disk.</summary>
    public const int Kept = 10;
    public const int LogTailLines = 300;
    /// <summary>The process's exit code after an error stopped the game.</summary>
    public const int ExitCode = 5;

    // Header keys of a crash's recording: playback compares them with what happens at that frame.
    public const string FrameKey = "crash-frame";
    public const string KindKey = "crash-kind";
    public const string ErrorKey = "crash-error";

    readonly Func<Recording?>? recording;
    bool reportedInScene;
    string sceneName = "";

    /// <summary><paramref name="recording"/> gives the level so far, cut at the crash (null outside a recorded level).</summary>
    public CrashReports(Func<Recording?>? recording) => this.recording = recording;

    /// <summary>The folder of the last report written, or null.</summary>
    public string? LastFolder { get; private set; }

    /// <summary>Set by an escaped error: the words a window shows in place of the game.</summary>
    public string? Stopped { get; private set; }

    public void Attach(Runtime runtime)
    {
        runtime.Crashes = this;
        runtime.Scenes.SceneChanged += name =>
        {
            sceneName = name;
            reportedInScene = false;
        };
    }

    public void Escaped(Exception error)
    {
        Log.Error($"An error escaped frame {GameTime.FrameCount}, the game stops: {error}");
        var folder = Write(CrashKind.Escaped, "an error escaped a frame; the game stopped", error);
        Stopped = folder == null
            ? "The crash report could not be written; the log has the details."
            : $"A crash report is in {folder}";
    }

    public void ComponentFailed(Component component, Exception error)
    {
        // One report a scene: a component that fails every frame would otherwise write one a frame.
        if (reportedInScene) return;
        reportedInScene = true;
        var folder = Write(CrashKind.Component, $"{component.GetType().Name} on {component.SceneObject?.Name ?? "?"} failed; the game went on", error);
        if (folder != null) ScreenNotice.Show($"Something went wrong: crash report in {FolderName}/{Path.GetFileName(folder)}/ in the data folder", NoticeTone.Trouble);
    }

    /// <summary>Writes one report; returns its folder, or null (with a log line) when it could not be written.</summary>
    public string? Write(CrashKind kind, string what, Exception error)
    {
        try
        {
            var root = Path.Combine(DataFolder.OutputPath, FolderName);
            var folder = NewFolder(root);
            var rec = SafeRecording();
            long frame = rec?.FrameCount ?? GameTime.FrameCount;
            string? recordingLine = null;
            if (rec != null)
            {
                rec.Header[FrameKey] = rec.FrameCount.ToString(CultureInfo.InvariantCulture);
                rec.Header[KindKey] = kind.ToString();
                rec.Header[ErrorKey] = ErrorName(error);
                AtomicFile.WriteAllBytes(Path.Combine(folder, RecordingName), ReplayFile.Encode(rec));
                recordingLine = $"{RecordingName}, {rec.FrameCount} frames of the level; play it to the crash with: splashdown --replay \"{Path.Combine(folder, RecordingName)}\" --headless";
            }
            File.WriteAllText(Path.Combine(folder, LogName), LogTail());
            File.WriteAllText(Path.Combine(folder, ReportName), ReportText(kind, what, error, frame, recordingLine));
            File.WriteAllText(Path.Combine(root, UnseenName), Path.GetFileName(folder));
            Prune(root);
            LastFolder = folder;
            Log.Error($"Crash report written to {folder}");
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the crash report: {e.Message}");
            return null;
        }
    }

    Recording? SafeRecording()
    {
        try { return recording?.Invoke(); }
        catch (Exception e)
        {
            // The state that broke the frame may break the copy too; the report goes out without it.
            Log.Error($"The crash report holds no recording: {e.Message}");
            return null;
        }
    }

    /// <summary>"System.InvalidOperationException: the message" on one line: what playback must meet again.</summary>
    public static string ErrorName(Exception e)
    {
        var message = e.Message.ReplaceLineEndings(" ");
        if (message.Length > 200) message = message[..200];
        return $"{e.GetType().FullName}: {message}";
    }

    string ReportText(CrashKind kind, string what, Exception error, long frame, string? recordingLine)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Splashdown crash report");
        sb.AppendLine($"version: {GameVersion.Text}");
        sb.AppendLine($"time: {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} (local), {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        sb.AppendLine($"what: {what} ({kind})");
        sb.AppendLine($"scene: {(sceneName.Length > 0 ? sceneName : "none yet")}, frame {frame}{(recordingLine != null ? " of the level" : "")} (clock frame {GameTime.FrameCount})");
        sb.AppendLine($"system: {MachineInfo.OperatingSystem}");
        sb.AppendLine($"runtime: {MachineInfo.Runtime}");
        sb.AppendLine($"renderer: {MachineInfo.Renderer}");
        sb.AppendLine($"window: {MachineInfo.Window}");
        sb.AppendLine($"recording: {recordingLine ?? "none (no level was being recorded)"}");
        sb.AppendLine($"log: {LogName}, the last {LogTailLines} lines");
        sb.AppendLine("This report stays on this computer: the game sends nothing anywhere.");
        sb.AppendLine();
        sb.AppendLine(error.ToString());
        return sb.ToString();
    }

    static string LogTail()
    {
        var lines = Log.Captured;
        var sb = new StringBuilder();
        for (int i = Math.Max(0, lines.Count - LogTailLines); i < lines.Count; i++) sb.AppendLine(lines[i].ToString());
        return sb.ToString();
    }

    static string NewFolder(string root)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var folder = Path.Combine(root, stamp);
        for (int n = 2; Directory.Exists(folder); n++) folder = Path.Combine(root, $"{stamp}-{n}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    // Names sort by time, so the oldest go first; only folders that look like reports are touched.
    static void Prune(string root)
    {
        var reports = Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, ReportName)))
            .OrderBy(d => Path.GetFileName(d), StringComparer.Ordinal)
            .ToList();
        for (int i = 0; i < reports.Count - Kept; i++)
        {
            try { Directory.Delete(reports[i], recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove the old crash report {reports[i]}: {e.Message}"); }
        }
    }

    /// <summary>
    /// The report a crash left since the last start, once: the line to show, or null. The mark is removed, so the
    /// next start says nothing more of it.
    /// </summary>
    public static string? TakeUnseen(string dataFolder)
    {
        var mark = Path.Combine(dataFolder, FolderName, UnseenName);
        try
        {
            if (!File.Exists(mark)) return null;
            var name = File.ReadAllText(mark).Trim();
            File.Delete(mark);
            if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || !Directory.Exists(Path.Combine(dataFolder, FolderName, name))) return null;
            return $"The last run's crash report: {FolderName}/{name}/ in the data folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the crash mark {mark}: {e.Message}");
            return null;
        }
    }
}
