// The launcher's side of recordings: --record writes the latest level played, F9 in the window saves the level
// so far into the data folder's replays/, --replay plays one back headless or in the window. A file this build
// cannot play is refused with one line and exit code 3; a playback that differs exits 1.
using System.Globalization;
using Splashdown.Desktop;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Game;

namespace Splashdown;

public static class Replays
{
    public const int RefusedExitCode = 3;
    public const string FolderName = "replays";

    /// <summary>Adds a recorder to every host; a finished level is written to <paramref name="path"/> when given.</summary>
    public static ReplayRecorder StartRecording(string? path)
    {
        var recorder = new ReplayRecorder(Playback.SceneName) { Outcome = GameReplaySubject.Outcome };
        if (path != null) recorder.Finished += r => Write(path, r);
        HostBootstrap.Modules.Add(recorder);
        return recorder;
    }

    static bool Write(string path, Recording r)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, ReplayFile.Encode(r));
            Log.Info($"Recording saved to {path} ({r.FrameCount} frames, {r.Outcome})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the recording {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>F9: the level so far into replays/, written off the frame thread; returns the line to show.</summary>
    public static string? SaveSoFar(ReplayRecorder recorder)
    {
        var r = recorder.SoFar();
        if (r == null) return null;
        var name = $"level{GameManager.Instance.CurrentLevel}-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}{ReplayFile.Extension}";
        var path = Path.Combine(DataFolder.OutputPath, FolderName, name);
        Task.Run(() => Write(path, r));
        return $"Recording saved: {FolderName}/{name}";
    }

    /// <summary>Reads and checks a recording; null with the refusal printed when this build cannot play it.</summary>
    public static Recording? Load(string path)
    {
        try { return ReplayFile.Read(path, Playback.Refusal); }
        catch (ReplayFormatException e) { Console.Error.WriteLine($"Replay {path} refused: it {e.Message}"); }
        return null;
    }

    public static int PlayHeadless(Recording r)
    {
        var player = Playback.RunHeadless(r);
        return Report(player);
    }

    static int Report(ReplayPlayer player)
    {
        if (player.Failure != null)
        {
            Console.Error.WriteLine(player.Failure);
            return player.Failure.StartsWith("Replay refused", StringComparison.Ordinal) ? RefusedExitCode : 1;
        }
        if (player.ReachedCrash != null)
        {
            Console.WriteLine(player.ReachedCrash);
            return 0;
        }
        if (!player.Finished)
        {
            Console.WriteLine($"Replay stopped at frame {player.Frame} of {player.Recording.FrameCount}, no difference so far");
            return 0;
        }
        if (player.Compared == 0 || player.Compared < player.Recording.Checkpoints.Count)
        {
            Console.Error.WriteLine($"Replay ended at frame {player.Frame} having compared {player.Compared} of its {player.Recording.Checkpoints.Count} checkpoints");
            return 1;
        }
        Console.WriteLine($"Replay matched: {player.Frame} frames, {player.Recording.Checkpoints.Count} checkpoints, {GameReplaySubject.Outcome()} (recorded: {player.Recording.Outcome})");
        return 0;
    }

    public static int PlayInWindow(LaunchOptions options, Recording r)
    {
        var player = new ReplayPlayer(r);
        using var sandbox = DataFolder.UseThrowaway();
        HostBootstrap.Modules.Add(player);
        int code = DesktopRun.Run(options, runtime => Playback.Start(runtime, player), new PlayerStatus(player));
        return code != 0 ? code : Report(player);
    }

    sealed class PlayerStatus(ReplayPlayer player) : IPlaybackStatus
    {
        long shownFrame = -1;
        string text = "";

        public string Status
        {
            get
            {
                if (player.Failure != null) return player.Failure;
                if (player.ReachedCrash != null) return player.ReachedCrash;
                if (player.Finished) return $"finished: {player.Frame} frames, {GameReplaySubject.Outcome()}";
                if (player.Frame != shownFrame)
                {
                    shownFrame = player.Frame;
                    text = $"frame {player.Frame} / {player.Recording.FrameCount}";
                }
                return text;
            }
        }
    }
}

/// <summary>Marks a recording made with the autopilot, so playback runs it too.</summary>
public sealed class AutopilotSubject : IReplaySubject
{
    public void Capture(IDictionary<string, string> header) => header["autopilot"] = "1";

    public void Restore(IReadOnlyDictionary<string, string> header) { }

    public void Checkpoint(List<(string Name, string Value)> sections) { }
}
