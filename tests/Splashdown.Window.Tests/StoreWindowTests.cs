// The coin store in the real window: a player with coins opens it from the main menu and buys an item
// with real mouse presses (xdotool); the balance drops and the item is theirs in the files on disk.
using Splashdown.Engine.Platform;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection("window")]
public sealed class StoreWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // A player who has played before: consent given, 100 coins saved.
    static void Returning(string dir)
    {
        DataFolder.Configure(dir);
        PreferenceStore.SetInt("ConsentStatus", 1);
        SaveData.Instance = new SaveData { Coins = 100 };
        Kelo_SaveLoad.SaveProgress();
    }

    [SkippableFact]
    public void Real_clicks_open_the_store_and_buy_an_item()
    {
        display.Require(xdotool: true);
        var storeButton = FrontEndRoute.RectOf("MainMenu", "/Canvas/StoreBtn");
        var bullets = FrontEndRoute.RectOf("MainMenu", "/Canvas/Store/Box/Items/Bullets");
        using var game = new GameProcess(display.Display, Returning, "--scene", "MainMenu");
        game.AssertDrew(Patience);
        var x = new XInput(display.Display, output);
        var (wx, wy, _, wh) = x.Geometry();
        Thread.Sleep(1000);
        x.Click(wx, wy, wh, storeButton);
        Thread.Sleep(800);
        x.Click(wx, wy, wh, bullets);
        Assert.True(game.WaitForLog("Bought Bullets for 40", Patience), "the purchase never happened\n" + game.LogText());

        var save = File.ReadAllText(Path.Combine(game.DataDir, Kelo_SaveLoad.FileName));
        Assert.Contains("\"Coins\": 60", save);
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, PreferenceStore.FileName));
        Assert.Contains("\"Store_Bullets\": 2", prefs);
    }
}
