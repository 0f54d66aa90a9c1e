// Turns the command line into a running game: in a window (DesktopRun), or headless with --headless.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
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
        Splashdown.Game.GameSetup.Install();
        if (options.CheckContent) return Splashdown.Engine.Content.ContentCheck.Run(Console.Out, Splashdown.Game.GameSetup.Content!);
        DataFolder.Configure(options.DataDir);
        AppPlatform.Current = options.Platform;
        Log.StartFile(DataFolder.Path);
        Game.Showcase.Showroom.Install();
        if (options.Autopilot) HostBootstrap.Modules.Add(new AutopilotModule());
        if (options.AudioDumpPath != null) HostBootstrap.Modules.Add(new Splashdown.Engine.Audio.AudioDumpModule(options.AudioDumpPath));
        if (options.Level is int level)
        {
            // In memory only: the preferences and the save file never hear of it.
            GameManager.Instance.CurrentLevel = level;
            GameManager.Instance.SkipTutorial = true;
        }
        try
        {
            if (!options.Headless) return DesktopRun.Run(options, options.Scene ?? "SplashScreen");
            using var host = new HeadlessHost();
            if (options.BotSeed is int seed) FairBot.Drive(host, seed, options.BotCover);
            BootScene.Register(host.Runtime.Scenes);
            host.Runtime.Scenes.Load(options.Scene ?? BootScene.Name);
            // The first frame swaps the scene in, the second starts it (and with it the save file).
            host.RunFrames(options.Frames ?? 2);
            return 0;
        }
        finally
        {
            Log.StopFile();
        }
    }
}
