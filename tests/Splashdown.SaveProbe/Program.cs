// Child process of the save tests: loads the save file in the given data folder, then saves record
// after record until it is killed. Prints "ready" once the first save is on disk. Test use only.
using Splashdown.Engine.Platform;
using Splashdown.Game;

namespace Splashdown.SaveProbe;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Splashdown.SaveProbe DATA_DIR");
            return 2;
        }
        Log.ToConsole = false;
        DataFolder.Configure(args[0]);
        GameStartup.InitializeGame();
        for (int i = 1; ; i++)
        {
            SaveData.Instance = ProbeRecords.For(i);
            Kelo_SaveLoad.SaveProgress();
            if (i == 1)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
