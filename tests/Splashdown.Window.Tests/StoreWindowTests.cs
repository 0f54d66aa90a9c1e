// The coin store in the real window: a player with coins opens it from the main menu and buys an item
// with real mouse presses (xdotool); the store answers each purchase, an item too dear cannot be bought,
// the balance drops and the items are theirs in the files on disk.
using Splashdown.Engine.Platform;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection(nameof(StoreWindowTests))]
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
    public void Real_clicks_open_the_store_buy_and_read_the_answer_and_an_item_too_dear_cannot_be_bought()
    {
        display.Require(xdotool: true);
        var storeButton = FrontEndRoute.RectOf("MainMenu", "/Canvas/StoreBtn");
        var bullets = FrontEndRoute.RectOf("MainMenu", "/Canvas/Store/Box/Items/Bullets");
        var medkit = FrontEndRoute.RectOf("MainMenu", "/Canvas/Store/Box/Items/Medkit");
        using var game = new GameProcess(display.Display, Returning, "--scene", "MainMenu");
        game.AssertDrew(Patience);
        var x = new XInput(display.Display, output);
        var (wx, wy, _, wh) = x.Geometry();
        Thread.Sleep(1000);
        x.Click(wx, wy, wh, storeButton);
        Thread.Sleep(800);
        x.Click(wx, wy, wh, bullets);
        Assert.True(game.WaitForLog("On the store: Bought Bullets: you carry 2 levels - 60 coins left", Patience),
            "the purchase was never answered\n" + game.LogText());

        // 60 left: the medkit (80) is greyed; a press on it buys nothing and says nothing.
        x.Click(wx, wy, wh, medkit);
        x.Click(wx, wy, wh, bullets);
        Assert.True(game.WaitForLog("On the store: Bought Bullets: you carry 4 levels - 20 coins left", Patience),
            "the second purchase was never answered\n" + game.LogText());
        Assert.DoesNotContain("Bought Medkit", game.LogText());

        var save = File.ReadAllText(Path.Combine(game.DataDir, Kelo_SaveLoad.FileName));
        Assert.Contains("\"Coins\": 20", save);
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, PreferenceStore.FileName));
        Assert.Contains("\"Store_Bullets\": 4", prefs);
        Assert.DoesNotContain("Store_Medkit", prefs);
    }
}
