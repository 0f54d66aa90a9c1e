// Turns the command line into a running game: in a window (DesktopRun), or headless with --headless.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;

namespace Splashdown;

public static class GameLauncher
{
    public static int Run(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"splashdown: {error} (see --help)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Splashdown {GameVersion.Text}");
            return 0;
        }
        Splashdown.Game.GameSetup.Install();
        if (options.CheckContent) return Splashdown.Engine.Content.ContentCheck.Run(Console.Out, Splashdown.Game.GameSetup.Content!);
        DataFolder.Configure(options.DataDir);
        // One game per data folder; a run on a throwaway copy writes none of the player's files and needs no lock.
        FolderLock? held = null;
        string? lockProblem = null;
        if (options.Level == null && options.ReplayPath == null
            && FolderLock.TryTake(DataFolder.Resolve(options.DataDir), out held, out lockProblem) == FolderLockResult.Taken)
            return DataFolderTaken(options);
        using var folderLock = held;
        AppPlatform.Current = options.Platform;
        // A run on a throwaway copy may share the folder with a running game: it appends to the log, never rotates it.
        Log.StartFile(DataFolder.Path, rotate: options.Level == null && options.ReplayPath == null);
        Log.Info($"Splashdown {GameVersion.Text}");
        // A crash since the last start is said once, here and on the first screen.
        var unseenCrash = options.ReplayPath == null ? CrashReports.TakeUnseen(DataFolder.Path) : null;
        if (unseenCrash != null)
        {
            Log.Warning(unseenCrash);
            if (options.Headless) Console.Error.WriteLine(unseenCrash);
        }
        if (lockProblem != null) Log.Warning($"The data folder could not be locked ({lockProblem}); a second copy of the game could share it");
        DataFolder.RemoveLeftThrowaways();
        Game.Showcase.Showroom.Install();
        // What this run adds to every host and recording is taken back at its end, so a second run in the
        // same process (the tests) starts as clean as a new one.
        int modulesBefore = HostBootstrap.Modules.Count, subjectsBefore = Splashdown.Engine.Replay.ReplaySubjects.All.Count;
        if (options.Autopilot) HostBootstrap.Modules.Add(new AutopilotModule());
        if (options.AudioDumpPath != null) HostBootstrap.Modules.Add(new Splashdown.Engine.Audio.AudioDumpModule(options.AudioDumpPath));
        // A direct level start plays on a copy of the player's files: pickups, store items and settings changed
        // during it go with the copy, never into the player's progress.
        using var sandbox = options.Level != null ? DataFolder.UseThrowaway(copyCurrent: true) : null;
        if (options.Level is int level)
        {
            GameManager.Instance.CurrentLevel = level;
            GameManager.Instance.SkipTutorial = true;
            Log.Info($"Level {level} started directly: progress goes to a throwaway copy of the data folder, nothing is saved");
        }
        try
        {
            if (options.ReplayPath != null)
            {
                var recording = Replays.Load(options.ReplayPath);
                if (recording == null) return Replays.RefusedExitCode;
                if (recording.Header.ContainsKey("autopilot") && !options.Autopilot) HostBootstrap.Modules.Add(new AutopilotModule());
                if (recording.Header.ContainsKey(TestCrash.HeaderKey)) AddTestCrash(0);
                return options.Headless ? Replays.PlayHeadless(recording) : Replays.PlayInWindow(options, recording);
            }
            if (options.Autopilot) Splashdown.Engine.Replay.ReplaySubjects.All.Add(new AutopilotSubject());
            // The window always keeps the level's recording, so F9 and a crash report can save it; headless only when asked.
            var recorder = options.RecordPath != null || !options.Headless || options.TestCrashFrame != null ? Replays.StartRecording(options.RecordPath) : null;
            var crashes = new CrashReports(recorder == null ? null : () => recorder.SoFar(closingCheckpoint: false));
            HostBootstrap.Modules.Add(crashes);
            if (options.TestCrashFrame is int crashFrame) AddTestCrash(crashFrame);
            if (!options.Headless)
            {
                var scene = options.Scene ?? "SplashScreen";
                return DesktopRun.Run(options, runtime =>
                {
                    runtime.Scenes.Load(scene);
                    if (unseenCrash != null) ScreenNotice.Show(unseenCrash, NoticeTone.Trouble);
                }, null, recorder == null ? null : new ReplayRecorderHandle(recorder));
            }
            using var host = new HeadlessHost();
            if (options.BotSeed is int seed) FairBot.Drive(host, seed, options.BotCover);
            BootScene.Register(host.Runtime.Scenes);
            host.Runtime.Scenes.Load(options.Scene ?? BootScene.Name);
            // The first frame swaps the scene in, the second starts it (and with it the save file).
            host.RunFrames(options.Frames ?? 2);
            if (host.Crashed)
            {
                Console.Error.WriteLine($"splashdown: the game stopped on an error. {crashes.Stopped}");
                return CrashReports.ExitCode;
            }
            recorder?.Finish();
            return 0;
        }
        finally
        {
            sandbox?.Dispose(); // first, so what clearing it up says still reaches the log file
            HostBootstrap.Modules.RemoveRange(modulesBefore, HostBootstrap.Modules.Count - modulesBefore);
            var subjects = Splashdown.Engine.Replay.ReplaySubjects.All;
            subjects.RemoveRange(subjectsBefore, subjects.Count - subjectsBefore);
            Log.StopFile();
        }
    }

    // The forced crash: a module that throws at the frame, and a part of every recording so playback throws there too.
    static void AddTestCrash(int frame)
    {
        var crash = new TestCrash(frame);
        HostBootstrap.Modules.Add(crash);
        Splashdown.Engine.Replay.ReplaySubjects.All.Add(crash);
    }

    public const int FolderTakenExitCode = 4;

    // Said before anything is opened in the folder: the running game's files stay exactly as they are.
    static int DataFolderTaken(LaunchOptions options)
    {
        var line = $"Splashdown is already running with the data folder {DataFolder.Resolve(options.DataDir)}; close that game first";
        Console.Error.WriteLine("splashdown: " + line);
        if (!options.Headless) Splashdown.Desktop.MessageWindow.Show("Splashdown is already running with this data folder; close that game first", frames: options.Frames);
        return FolderTakenExitCode;
    }
}
