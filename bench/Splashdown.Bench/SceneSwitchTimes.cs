// Scene switch times on the real content, headless: each front-end scene loaded immediately and through the
// asynchronous load the loading panel follows, measured from the request to the first frame of the new scene.
// Not a BenchmarkDotNet benchmark: a switch happens once, so the first (cold) one matters as much as the rest.
//   dotnet run -c Release --project bench/Splashdown.Bench -- scenes [--rounds N] [--level N]
// (--level: the level the gameplay scene is built for; 1 unless given)
using System.Diagnostics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Game;

namespace Splashdown.Bench;

public static class SceneSwitchTimes
{
    static readonly string[] Names = ["SplashScreen", "MainMenu", "LevelSelection", "GunSelection", "PlayerSelection", "GamePlay"];

    public static int Run(string[] args)
    {
        int rounds = 5;
        int at = Array.IndexOf(args, "--rounds");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) && r > 0) rounds = r;
        int level = Array.IndexOf(args, "--level") is int l && l >= 0 && l + 1 < args.Length && int.TryParse(args[l + 1], out int n) ? n : 1;
        Log.ToConsole = false;
        DataFolder.Configure(Path.Combine(Path.GetTempPath(), "splashdown-bench-scenes"));
        PreferenceStore.SetInt("ConsentStatus", 1);
        GameSetup.Install();
        GameManager.Instance.CurrentLevel = level;
        using var host = new HeadlessHost();
        host.RunFrames(2);
        Console.WriteLine("scene            immediate cold / warm median (ms)   async cold / warm median (ms, frames)");
        foreach (var name in Names)
        {
            var immediate = new List<double>();
            var async = new List<double>();
            int asyncFrames = 0;
            for (int i = 0; i < rounds; i++)
            {
                immediate.Add(Switch(host, name, false, out _));
                async.Add(Switch(host, name, true, out asyncFrames));
            }
            Console.WriteLine($"{name,-16} {immediate[0],8:0.0} / {Median(immediate, 1),6:0.0}             {async[0],8:0.0} / {Median(async, 1),6:0.0} ({asyncFrames} frames)");
        }
        return 0;
    }

    // Leaves for the main menu first (or the splash screen when measuring the menu) so each switch replaces a real scene.
    static double Switch(HeadlessHost host, string name, bool async, out int frames)
    {
        var rt = host.Runtime;
        rt.Scenes.Load(name == "SplashScreen" ? "MainMenu" : "SplashScreen");
        host.RunFrames(2);
        var sw = Stopwatch.StartNew();
        frames = 0;
        if (async)
        {
            var load = rt.Scenes.LoadAsync(name);
            while (!load.IsDone && frames < 10_000)
            {
                host.Step();
                frames++;
            }
        }
        else rt.Scenes.Load(name);
        host.Step();
        sw.Stop();
        if (rt.Scenes.Active.Name != name) Console.Error.WriteLine($"{name}: ended in {rt.Scenes.Active.Name}");
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Median(List<double> xs, int skip)
    {
        var s = xs.Skip(skip).Order().ToList();
        return s.Count == 0 ? xs[0] : s[s.Count / 2];
    }
}
