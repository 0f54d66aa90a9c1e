// Child process of the save tests: loads the save file in the given data folder, then saves record
// after record until it is killed. Prints "ready" once the first save is on disk. With "store hold" it
// buys one store item and stops between the grant and the charge ("granted"); with "store loop" it buys
// until the coins run out ("ready" after the first purchase). With "hold" it takes the data folder as a game
// does, saves once and prints "ready", then writes nothing more until it is killed. Test use only.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Game;

namespace Splashdown.SaveProbe;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 && !(args.Length == 3 && args[1] == "store") && !(args.Length == 2 && args[1] == "hold"))
        {
            Console.Error.WriteLine("usage: Splashdown.SaveProbe DATA_DIR [store hold|loop | hold]");
            return 2;
        }
        Log.ToConsole = false;
        DataFolder.Configure(args[0]);
        if (args.Length == 2) return Hold(args[0]);
        GameStartup.InitializeGame();
        if (args.Length == 3) return Buy(args[2] == "hold");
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

    static int Hold(string folder)
    {
        if (FolderLock.TryTake(folder, out var held, out var problem) != FolderLockResult.Held)
        {
            Console.WriteLine("not held " + problem);
            return 1;
        }
        using (held)
        {
            GameStartup.InitializeGame();
            PreferenceStore.SetString("Tutorial", "false");
            Console.WriteLine("ready");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    }

    public const string Item = "Shield";
    public const int Price = 10;
    public const int Amount = 3;

    static int Buy(bool hold)
    {
        var store = SceneObject.CreateTemplate("Store").AddComponent<Kelo_StoreManager>();
        store.VirtualItems = [new VirtualItem { Name = Item, ItemKey = Item, Price = Price, AmountToGive = Amount }];
        if (hold)
            Kelo_StoreManager.GrantWritten = _ =>
            {
                Console.WriteLine("granted");
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
            };
        for (int i = 0; store.CoinsCheck(Price); i++)
        {
            store.PurchaseVirtualItem(0);
            if (i == 0)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
        }
        Console.WriteLine("done");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
