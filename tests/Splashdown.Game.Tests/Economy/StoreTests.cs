// The coin store on the real content: opening it from the main menu and the player selection, what a
// purchase takes and gives, the file it writes, the balance labels, and a store authored badly.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.FrontEnd;
using Xunit;

namespace Splashdown.Game.Tests.Economy;

/// <summary>
/// Opens the store through its button, presses item cards and compares balance, StoreGrants counts,
/// labels, sounds and save writes before and after. OpenOnMainMenu is the usual way in, while the
/// tests for other screens and for bad authoring load their own scene. The prices on the real
/// content are Shield 60, Bullets 40, Medkit 80 and QuickReload 50, and the expected numbers follow
/// from them. An open store stops time and pauses audio, yet the driver can still run frames and
/// click.
/// </summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Path of the item cards; a card's object is named by its item key, so the key is appended to
    /// reach the button and its labels.
    /// </summary>
    const string Items = "/Canvas/Store/Box/Items/";
    readonly FrontEndFixture game = new();

    /// <summary>
    /// Several tests end with the store still open, which leaves time stopped and audio paused.
    /// Both are static and would reach the next test.
    /// </summary>
    public void Dispose()
    {
        GameTime.Scale = 1f;
        AudioSettings.GlobalPause = false;
        game.Dispose();
    }

    /// <summary>The main menu with this balance, the store opened by its button.</summary>
    void OpenOnMainMenu(int coins)
    {
        game.UseSave(new SaveData { Coins = coins });
        // Puts the balance on disk before the store opens, so that a test can compare the file's
        // bytes before and after a press.
        Kelo_SaveLoad.SaveProgress();
        game.Driver.LoadScene("MainMenu").RunFrames(2);
        Assert.True(game.Driver.Click("/Canvas/StoreBtn"));
        game.Driver.RunFrames(2);
    }

    // The store answers a purchase on its hint line; one it refuses leaves the line as authored.
    [Theory]
    [InlineData("Shield", 60, 0, 3, "You carry 3 hits", "Bought Shield: you carry 3 hits - 0 coins left")] // the exact price buys and leaves nothing
    [InlineData("Shield", 59, 59, 0, "", "Take these into your next levels")] // one coin short: nothing changes
    [InlineData("Bullets", 100, 60, 2, "You carry 2 levels", "Bought Bullets: you carry 2 levels - 60 coins left")]
    [InlineData("Medkit", 500, 420, 1, "You carry 1 medkit", "Bought Medkit: you carry 1 medkit - 420 coins left")]
    public void A_press_buys_when_the_balance_covers_the_price(string key, int coins, int left, int granted, string owned, string answer)
    {
        OpenOnMainMenu(coins);
        var before = File.ReadAllBytes(game.SaveFile);
        // Taken after OpenOnMainMenu, so its own save is not counted as the purchase's.
        int writes = Kelo_SaveLoad.Writes;

        // An item the balance does not cover cannot be pressed, and shows its price in the warning colour.
        var price = game.Get<Text>(Items + key + "/Price");
        // A granted count above zero marks the rows where the purchase goes through. Shield at 59
        // coins has 0, so its button must be disabled, its price reddish and the click refused.
        Assert.Equal(granted > 0, game.Get<Button>(Items + key).Interactable);
        Assert.Equal(granted > 0, price.Color.R < 0.5f);
        Assert.Equal(granted > 0, game.Driver.Click(Items + key));
        game.Driver.RunFrames(1);

        Assert.Equal(left, SaveData.Instance!.Coins);
        Assert.Equal(granted, StoreGrants.Count(key));
        // One write per purchase, however many units it grants: Shield gives 3 and still writes
        // once.
        Assert.Equal(granted > 0 ? 1 : 0, Kelo_SaveLoad.Writes - writes);
        if (granted == 0) Assert.Equal(before, File.ReadAllBytes(game.SaveFile));
        // The store's own balance label and the one on the menu beneath it must agree.
        Assert.Equal(left.ToString(), game.Get<Text>("/Canvas/Store/Box/Coins/Value").Value);
        Assert.Equal(left.ToString(), game.Get<Text>("/Canvas/Coins/Value").Value);
        Assert.Equal(owned, game.Get<Text>(Items + key + "/Owned").Value);
        Assert.Equal(answer, game.Get<Text>("/Canvas/Store/Box/Hint").Value);
    }

    // The balance decides, every frame: spending down greys out what is now too dear, a reward brings it back.
    [Fact]
    public void What_the_balance_covers_follows_the_balance()
    {
        OpenOnMainMenu(100);
        Assert.True(game.Driver.Click(Items + "Shield")); // 40 left
        game.Driver.RunFrames(1);
        // With 40 left, Shield at 60 and Medkit at 80 are out of reach, while Bullets at 40 is
        // still just covered.
        Assert.False(game.Get<Button>(Items + "Shield").Interactable);
        Assert.False(game.Get<Button>(Items + "Medkit").Interactable);
        Assert.True(game.Get<Button>(Items + "Bullets").Interactable);
        // Changes the balance behind the store's back, with no purchase or notice, so the buttons
        // can only follow by looking at it again.
        SaveData.Instance!.Coins += 200;
        game.Driver.RunFrames(1);
        Assert.True(game.Get<Button>(Items + "Medkit").Interactable);
    }

    /// <summary>
    /// Bullets cost 40 and give 2. From 80 the presses leave 40 and then 0, with 4 granted; from 60
    /// the first leaves 20, which does not cover the second.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 4)]   // the balance covers both presses: charged twice
    [InlineData(60, 20, 2)]  // it covers one: the second press is refused
    public void Two_presses_in_one_frame_are_two_purchases(int coins, int left, int bullets)
    {
        OpenOnMainMenu(coins);
        int writes = Kelo_SaveLoad.Writes;
        var button = game.Get<Button>(Items + "Bullets");
        button.Click();
        // No frame runs between the presses, so the refusal cannot depend on the buttons being
        // refreshed once per frame.
        button.Click();
        Assert.Equal(left, SaveData.Instance!.Coins);
        Assert.Equal(bullets, StoreGrants.Count(StoreGrants.Bullets));
        // Each purchase gives 2, so half the granted count is the number of purchases and thus of
        // writes.
        Assert.Equal(bullets / 2, Kelo_SaveLoad.Writes - writes);
    }

    [Theory]
    [InlineData("MainMenu", "/Canvas/StoreBtn", false)]
    [InlineData("PlayerSelection", "/Canvas/StoreBtn", false)]
    [InlineData("MainMenu", "/Canvas/StoreBtn", true)]
    [InlineData("PlayerSelection", "/Canvas/StoreBtn", true)]
    public void The_store_holds_the_screen_still_while_open_and_closing_lets_it_go(string scene, string button, bool escape)
    {
        // Covers one purchase of Bullets at 40 and leaves 7, the balance expected on the screen
        // beneath after closing.
        game.UseSave(new SaveData { Coins = 47 });
        game.Driver.LoadScene(scene).RunFrames(2);
        Assert.False(game.Driver.Get("/Canvas/Store").ActiveSelf);

        Assert.True(game.Driver.Click(button));
        game.Driver.RunFrames(2);
        Assert.True(game.Driver.Get("/Canvas/Store").ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(AudioSettings.GlobalPause);
        Assert.Equal("47", game.Get<Text>("/Canvas/Store/Box/Coins/Value").Value);
        Assert.Equal("Shield", game.Get<Text>(Items + "Shield/Name").Value);
        Assert.Equal("60", game.Get<Text>(Items + "Shield/Price").Value);
        Assert.NotNull(game.Get<Image>(Items + "Shield/Icon").Sprite);

        // Buying has to work while the time scale is 0.
        Assert.True(game.Driver.Click(Items + "Bullets"));
        // Escape closes the store, the top panel, and nothing beneath it: the screen stays, no dialogue opens.
        if (escape) game.Driver.Press(Key.Escape).RunFrames(2).Release(Key.Escape).RunFrames(1);
        else Assert.True(game.Driver.Click("/Canvas/Store/Box/CloseBtn"));
        game.Driver.RunFrames(1);
        Assert.False(game.Driver.Get("/Canvas/Store").ActiveSelf);
        // Escape pressed with the store open must not also act on the screen below, for instance
        // by leaving it.
        Assert.Equal(scene, game.Driver.Scene.Name);
        if (scene == "MainMenu") Assert.False(game.Driver.Get("/Canvas/ExitDialogue").ActiveSelf);
        // The screen beneath shows the new balance too.
        Assert.Equal("7", game.Get<Text>("/Canvas/Coins/Value").Value);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(AudioSettings.GlobalPause);
    }

    [Fact]
    public void The_grant_outlives_the_process_and_the_save_file_keeps_its_members()
    {
        OpenOnMainMenu(200);
        Assert.True(game.Driver.Click(Items + "QuickReload"));
        var text = File.ReadAllText(game.SaveFile);
        // The grant is kept outside the save file, so the count read after the restart comes from
        // another place than the coins.
        Assert.DoesNotContain("QuickReload", text);

        // Stands for quitting and starting again: the balance of 150, which is 200 less 50, and
        // the 2 granted have to be read back from disk.
        game.NewProcess();
        game.Driver.LoadScene("MainMenu").RunFrames(2);
        Assert.Equal(150, SaveData.Instance!.Coins);
        Assert.Equal(2, StoreGrants.Count(StoreGrants.QuickReload));
        // The save written by the purchase must still pass the game's own check for a modified
        // file.
        Assert.False(game.Driver.Logged(LogLevel.Warning, "Save file modification detected, Resetting your progress !"));
    }

    [Fact]
    public void A_badly_authored_store_names_each_bad_item_and_still_sells_the_good_one()
    {
        game.UseSave(new SaveData { Coins = 100 });
        Kelo_StoreManager? store = null;
        Button? shared = null;
        game.Driver.Runtime.Scenes.Register("BadStore", scene =>
        {
            var panel = new SceneObject("Store", scene);
            // Builds one item card under the panel: a button with an icon and, unless children is
            // false, the Name and Price labels that the store looks for.
            Button Card(string name, bool children = true)
            {
                var b = new SceneObject(name);
                b.Transform.SetParent(panel.Transform, keepWorld: false);
                if (children)
                    foreach (var child in new[] { "Name", "Price" })
                    {
                        var c = new SceneObject(child);
                        c.Transform.SetParent(b.Transform, keepWorld: false);
                        c.AddComponent<Text>();
                    }
                var icon = new SceneObject("Icon");
                icon.Transform.SetParent(b.Transform, keepWorld: false);
                icon.AddComponent<Image>();
                return b.AddComponent<Button>();
            }
            shared = Card("Good");
            store = panel.AddComponent<Kelo_StoreManager>();
            // Order matters, as PurchaseVirtualItem takes the index: 0 Good, 1 Negative, 2
            // Buttonless, 3 Bare, 4 Extra. The list is set after AddComponent, so the store can
            // examine it only later, in the load and the frames run below.
            store.VirtualItems =
            [
                new VirtualItem { Name = "Good", ItemKey = "Shield", Price = 30, AmountToGive = 3, ItemButton = shared },
                new VirtualItem { Name = "Negative", ItemKey = "Medkit", Price = -5, ItemButton = Card("Negative") },
                new VirtualItem { Name = "Buttonless", ItemKey = "Bullets", Price = 10 },
                new VirtualItem { Name = "Bare", ItemKey = "QuickReload", Price = 10, ItemButton = Card("Bare", children: false) },
                new VirtualItem { Name = "Extra", ItemKey = "Bullets", Price = 10, ItemButton = shared },
            ];
        });
        game.Driver.LoadScene("BadStore").RunFrames(2);

        // Extra does have a button assigned, but Good already holds the same one, so the store
        // reports Extra as having none.
        foreach (var name in new[] { "'Negative' has a negative price", "'Buttonless' has no button", "'Bare' has no \"Name\" child", "'Bare' has no \"Price\" child", "'Extra' has no button" })
            Assert.Contains(Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains(name, StringComparison.Ordinal));
        Assert.False(game.Driver.Get("/Store/Negative").GetComponent<Button>()!.Interactable);

        // Index 1 is the negative price, which would otherwise add coins, and 9 lies beyond the
        // five items. Both must leave the balance alone and not throw.
        store!.PurchaseVirtualItem(1);
        store.PurchaseVirtualItem(9);
        Assert.Equal(100, SaveData.Instance!.Coins);
        Assert.Equal(0, StoreGrants.Count(StoreGrants.Medkit));

        // The shared button is wired once, to the first item that has it.
        shared!.Click();
        // Only Good's 30 is taken. Had the button been wired for Extra too, another 10 would be
        // gone.
        Assert.Equal(70, SaveData.Instance.Coins);
        Assert.Equal(3, StoreGrants.Count(StoreGrants.Shield));
        Assert.Equal(0, StoreGrants.Count(StoreGrants.Bullets));
        // The bare card still sells: only its labels are missing.
        store.PurchaseVirtualItem(3);
        // Bare costs 10, which takes the balance from 70 to 60.
        Assert.Equal(60, SaveData.Instance.Coins);
    }

    [Fact]
    public void Every_store_icon_is_drawn()
    {
        // Counts the pixels that are more than half opaque and wants between an eighth and three
        // quarters of the texture. For a texture of 64 by 64, which has 4096 pixels, that is 512
        // to 3072.
        foreach (var name in new[] { "shield96", "medkit96", "bullets96", "reload96", "medkit64" })
        {
            var sprite = UISprites.Find(name);
            Assert.NotNull(sprite);
            var t = sprite!.Texture;
            int opaque = 0;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                    if (t.GetPixel(x, y).A > 0.5f) opaque++;
            // A recognisable shape: neither empty nor a filled square.
            Assert.InRange(opaque, t.Width * t.Height / 8, t.Width * t.Height * 3 / 4);
        }
        // An unknown name gives null and not some fallback picture, so the NotNull check above
        // really tells that an icon exists.
        Assert.Null(UISprites.Find("rocket64"));
    }

    [Fact]
    public void A_purchase_sounds_and_an_item_too_dear_stays_silent()
    {
        // 45 coins cover Bullets at 40 but not Shield at 60, so one balance serves both halves of
        // the test.
        OpenOnMainMenu(45);
        // Drops the sounds made while opening the store, whose button was clicked too.
        AudioLog.Clear();
        Assert.False(game.Driver.Click(Items + "Shield")); // too dear: not pressable, not a sound
        Assert.Equal(0, AudioLog.Count("coin"));
        Assert.Equal(0, AudioLog.Count("click"));
        Assert.True(game.Driver.Click(Items + "Bullets"));
        Assert.Equal(1, AudioLog.Count("coin"));
        Assert.Equal(1, AudioLog.Count("click"));
    }
}
