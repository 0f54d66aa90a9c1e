// The front-end screens on the real content, driven as a player would: which levels open, how buttons
// are ordered, unlocking and the video offer, the reward, the loading bar, the splash timing, the reset,
// the phone back key, and the whole way to the gameplay scene by keyboard alone.
using Splashdown.AdNetwork;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

/// <summary>
/// Drives the front-end screens by scene path: a test loads a scene, clicks or presses keys, lets
/// frames or seconds run, then checks widgets, shared statics and the save file. Each test works
/// through a FrontEndFixture, which resets the process-wide state before and after it, so the
/// classes carry nothing from one test to the next. That state (SaveData.Instance,
/// GameManager.Instance, preferences, advert call counts) is what the screens read, so a save must
/// be put in place before the scene that uses it is loaded. A new process drops the statics and
/// keeps the data folder, so it comes before the save is set, or after the save has been written.
/// </summary>
public sealed class FrontEndFlowTests : IDisposable
{
    const string Panel = "/Canvas/Panel/";
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The owned values are zero-based places in the Gun flags, while level counts from one.
    /// Save(1, 300) therefore means level 1 with 300 coins and nothing marked as owned, and Save(5,
    /// 999, 0, 1, 2) marks the first three entries.
    /// </summary>
    static SaveData Save(int level = 1, int coins = 0, params int[] owned)
    {
        var s = new SaveData { Level = level, Coins = coins };
        foreach (var i in owned) s.Gun[i] = true;
        return s;
    }

    /// <summary>
    /// Needs the LevelSelection scene to be loaded already; the result follows the order of
    /// LevelButtons, so index 0 stands for level 1.
    /// </summary>
    bool[] OpenLevels()
    {
        var screen = game.Driver.Get("/LevelSelection").GetComponent<Kelo_LevelSelection>()!;
        var open = new bool[screen.LevelButtons.Count];
        for (int i = 0; i < open.Length; i++) open[i] = screen.LevelButtons[i].Interactable;
        return open;
    }

    /// <summary>
    /// The expected count is min(saved level, 6): 4 gives 4, and 9 is cut to 6. Level 0 marks the
    /// run in which no save is injected.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // a new game, read from no file
    [InlineData(4, 4)]
    [InlineData(9, 6)]   // beyond the playable levels
    public void Saved_progress_opens_levels_one_to_the_smaller_of_level_and_playable_levels(int savedLevel, int expectedOpen)
    {
        // Skipping UseSave for 0 leaves the game to find its own save in an empty data folder, and
        // level 1 must still be open.
        if (savedLevel > 0) game.UseSave(Save(savedLevel));
        game.Driver.LoadScene("LevelSelection");
        var open = OpenLevels();
        Assert.Equal(10, open.Length);
        for (int i = 0; i < open.Length; i++) Assert.Equal(i < expectedOpen, open[i]);
        // The first and last names pin the numeric order; sorted as text, "10" would come second
        // and "9" last.
        Assert.Equal("1", game.Get<Kelo_LevelSelection>("/LevelSelection").LevelButtons[0].SceneObject.Name);
        Assert.Equal("10", game.Get<Kelo_LevelSelection>("/LevelSelection").LevelButtons[9].SceneObject.Name);
    }

    [Fact]
    public void Buttons_named_10_2_1_are_ordered_by_number_and_start_levels_by_position()
    {
        var d = game.Driver;
        // The children are added as 10, 2, 1, so neither the order of creation nor a text sort (1,
        // 10, 2) can pass for the numeric order 1, 2, 10.
        d.Runtime.Scenes.Register("Numbered", scene =>
        {
            var panel = new SceneObject("Levels", scene);
            foreach (var name in new[] { "10", "2", "1" })
            {
                var b = new SceneObject(name);
                b.Transform.SetParent(panel.Transform, keepWorld: false);
                b.AddComponent<Button>();
            }
            var screen = new SceneObject("Screen", scene).AddComponent<Kelo_LevelSelection>();
            screen.LevelsPanel = panel;
            screen.Locked = false;
            screen.NextScene = Scenes.GamePlay;
        });
        int[] started = new int[3];
        string[] order = ["1", "2", "10"];
        for (int k = 0; k < 3; k++)
        {
            // The scene is loaded afresh for every click because a click starts a level and leaves
            // the screen on its way to the next scene.
            d.LoadScene("Numbered");
            var screen = d.Get("/Screen").GetComponent<Kelo_LevelSelection>()!;
            Assert.Equal(order, screen.LevelButtons.Select(b => b.SceneObject.Name));
            Assert.True(d.Click("/Levels/" + order[k]));
            started[k] = GameManager.Instance.CurrentLevel;
            Assert.Equal(1, GameManager.Instance.SessionStatus);
        }
        // The button named "10" stands third and starts level 3, so the name decides only the
        // order and the position decides the level.
        Assert.Equal([1, 2, 3], started);
    }

    [Fact]
    public void A_level_click_shows_the_loading_panel_requests_an_interstitial_then_plays_the_click()
    {
        game.UseSave(Save(3));
        // One second is enough for the fixture's advert network, which takes 0.1 s to start and
        // 0.3 s to load, to have an interstitial ready.
        game.Driver.LoadScene("LevelSelection").RunSeconds(1f);
        AudioLog.Clear();
        // The count is taken before the click and compared as a difference, so requests made
        // earlier in the run do not matter.
        int shown = AdSdk.CountCalls("show interstitial");
        Assert.True(game.Driver.Click("/Canvas/LevelsPanel/3"));
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.Equal(shown + 1, AdSdk.CountCalls("show interstitial"));
        Assert.Equal(1, AudioLog.Count("click"));
        Assert.True(game.Driver.Find("/Canvas/LoadingScreen")!.ActiveSelf || game.Driver.Scene.Name == "PlayerSelection");
        // A second level can no longer be pressed once the first is chosen, so level 3 cannot be
        // swapped during the load.
        Assert.False(game.Driver.Click("/Canvas/LevelsPanel/4"));
    }

    /// <summary>
    /// Below 0.9 the progress passes through unscaled: 0.5 stays 0.5, where dividing by 0.9 would
    /// give about 0.56. The rows 0.89 and 0.9 hold the jump to a full bar from both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.89f, 0.89f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_shows_the_progress_and_is_full_from_0_9(float progress, float bar) =>
        Assert.Equal(bar, SceneFlow.BarValue(progress));

    [Fact]
    public void The_splash_screen_leads_to_the_main_menu_after_its_wait_time()
    {
        var d = game.Driver;
        d.LoadScene("SplashScreen");
        // The wait is read from the component, so a change in the content does not break the test.
        // It must be read now, while the splash scene still exists.
        float wait = game.Get<Kelo_SplashScreen>("/SplashScreen").WaitTime;
        Assert.Equal("SPLASHDOWN", game.Get<Text>("/Canvas/Title").Value);
        // The two runs bracket the switch: 0.1 s before the wait ends the splash is still up, and
        // 0.1 s after it the menu must be there.
        d.RunSeconds(wait - 0.1f);
        Assert.Equal("SplashScreen", d.Scene.Name);
        d.RunSeconds(0.2f);
        Assert.Equal("MainMenu", d.Scene.Name);
        // Nothing in this test saves, so the file must have been written by the game itself on the
        // way to the menu.
        Assert.True(File.Exists(game.SaveFile));
    }

    /// <summary>
    /// The boundary case of the price check: 300 coins against a price of 300 must succeed and
    /// leave 0.
    /// </summary>
    [Fact]
    public void Unlocking_with_exactly_enough_coins_leaves_none_owns_the_entry_and_writes_the_file()
    {
        game.UseSave(Save(1, 300));
        var d = game.Driver.LoadScene("PlayerSelection");
        // One step forward selects the second entry, which is Gun[1] in the save.
        Assert.True(d.Click("/Canvas/NextBtn"));
        Assert.False(game.Get<Button>(Panel + "PlayBtn").Interactable);
        Assert.Equal("300", game.Get<Text>(Panel + "PriceRow/GunPriceText").Value);
        Assert.True(d.Click(Panel + "UnlockBtn"));

        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.True(SaveData.Instance.Gun[1]);
        Assert.Equal("Unlocked", game.Get<Text>(Panel + "PriceRow/GunPriceText").Value);
        Assert.Equal("0", game.Get<Text>("/Canvas/Coins/Value").Value);
        Assert.True(game.Get<Button>(Panel + "PlayBtn").Interactable);
        Assert.False(game.Get<Button>(Panel + "UnlockBtn").Interactable);
        Assert.True(d.Logged(LogLevel.Info, "unlock"));
        // The video offer belongs to a failed purchase, so it must stay closed here.
        Assert.False(d.Find("/Canvas/WatchAd")!.ActiveSelf);
        // The text is matched with the space after the colon, so this check also depends on how
        // the save file is formatted.
        var file = File.ReadAllText(game.SaveFile);
        Assert.Contains("\"Coins\": 0", file);
    }

    /// <summary>
    /// 299 coins are one short of the price of 300. A failure rate of 1 makes the advert loads
    /// fail, so the offer still opens but its watch button stays disabled.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public void Too_few_coins_open_the_video_offer_with_watch_enabled_only_when_a_video_is_ready(double failureRate, bool ready)
    {
        // The restart comes before UseSave because it clears the statics, and the injected save
        // would be lost with them.
        var d = game.NewProcess(failureRate);
        game.UseSave(Save(1, 299));
        d.LoadScene("PlayerSelection").RunSeconds(1f);
        d.Click("/Canvas/NextBtn");
        Assert.True(d.Click(Panel + "UnlockBtn"));
        Assert.True(d.Find("/Canvas/WatchAd")!.ActiveSelf);
        Assert.Equal(ready, game.Get<Button>("/Canvas/WatchAd/Box/WatchBtn").Interactable);
        Assert.Equal(299, SaveData.Instance!.Coins);
        Assert.False(SaveData.Instance.Gun[1]);
    }

    [Fact]
    public void A_rewarded_video_shown_pays_200_writes_the_file_and_shows_the_congratulation_again()
    {
        game.UseSave(Save(1, 50));
        // The second of running time lets the rewarded video load; without it the watch button
        // would not be ready for the click below.
        var d = game.Driver.LoadScene("PlayerSelection").RunSeconds(1f);
        d.Click("/Canvas/NextBtn");
        d.Click(Panel + "UnlockBtn");
        Assert.True(d.Click("/Canvas/WatchAd/Box/WatchBtn"));
        d.SetTimeScale(0f); // the video runs in real time
        // With the time scale at 0 the game clock stands still, so the reward can arrive only if
        // the video is timed by real time. The extra half second is a margin after its end. The 50
        // coins then become 250.
        d.RunSeconds(AdSdk.RewardedSeconds + 0.5f);
        Assert.Equal(250, SaveData.Instance!.Coins);
        Assert.Equal("250", game.Get<Text>("/Canvas/Coins/Value").Value);
        Assert.True(d.Find("/Canvas/Congrats")!.ActiveSelf);
        Assert.True(d.Logged(LogLevel.Info, "OnRewardedVideoShown splashdown-rewarded-main"));
        Assert.Contains("\"Coins\": 250", File.ReadAllText(game.SaveFile));
        // The offer stays up; the player presses unlock again.
        Assert.True(d.Find("/Canvas/WatchAd")!.ActiveSelf);
    }

    [Fact]
    public void Reset_progress_then_a_new_process_shows_a_new_game()
    {
        game.UseSave(Save(5, 999, 0, 1, 2));
        // The record has to reach the disk here, since the next process keeps nothing that is only
        // in memory.
        Kelo_SaveLoad.SaveProgress();
        var d = game.NewProcess();
        d.LoadScene("MainMenu");
        // Reading level 5 back proves that there was progress to lose before the reset is pressed.
        Assert.Equal(5, SaveData.Instance!.Level);
        Assert.True(d.Click("/Canvas/Menu/ResetBtn"));
        Assert.True(d.Click("/Canvas/ResetDialogue/Box/YesBtn"));

        // A second restart shows that the reset reached the file; checking in the same process
        // could pass on a change in memory alone.
        d = game.NewProcess();
        d.LoadScene("LevelSelection");
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], OpenLevels());
        d.LoadScene("PlayerSelection");
        Assert.Equal("0", game.Get<Text>("/Canvas/Coins/Value").Value);
        // Three entries were owned before the reset. Only the first of the six flags may be set in
        // a new game.
        Assert.Equal([true, false, false, false, false, false], SaveData.Instance!.Gun);
    }

    // Each dialog's dim lies over the whole menu: a press on the store button or the free-coins offer
    // behind it reaches the dim, not the button.
    [Theory]
    [InlineData("/Canvas/Menu/HelpBtn", "/Canvas/HelpScreen")]
    [InlineData("/Canvas/Menu/ResetBtn", "/Canvas/ResetDialogue")]
    [InlineData("/Canvas/Menu/ExitBtn", "/Canvas/ExitDialogue")]
    [InlineData("/Canvas/Menu/MoreFunBtn", "/Canvas/MoreFun")]
    public void A_dialog_covers_the_store_button_and_the_coin_offer(string opener, string dialog)
    {
        var d = game.Driver.LoadScene("MainMenu").RunFrames(1);
        // The offer is switched on by hand so that its button is really on screen behind the
        // dialog.
        d.Get("/Canvas/OfferWall").SetActive(true);
        Assert.True(d.Click(opener));
        d.RunSeconds(0.5f);
        Assert.True(d.Get(dialog).ActiveInHierarchy);
        foreach (var behind in new[] { "/Canvas/StoreBtn", "/Canvas/OfferWall/WatchBtn" })
        {
            var centre = game.Get<RectTransform>(behind).ScreenRect.Center;
            // The hit test is asked what lies at the centre of the button. Any answer but that
            // button passes, including none.
            Assert.NotSame(d.Get(behind).GetComponent<Selectable>(), Canvas.HitTest(centre));
        }
    }

    [Fact]
    public void Removed_ads_disable_the_button_when_the_menu_is_entered_again()
    {
        var d = game.Driver.LoadScene("MainMenu");
        Assert.True(d.Click("/Canvas/Menu/RemoveAdsBtn"));
        Assert.True(SaveData.Instance!.RemoveAds);
        // The purchase is stored at once, but the button is refreshed only when the menu loads,
        // hence the two opposite checks around LoadScene.
        Assert.True(game.Get<Button>("/Canvas/Menu/RemoveAdsBtn").Interactable);
        d.LoadScene("MainMenu");
        Assert.False(game.Get<Button>("/Canvas/Menu/RemoveAdsBtn").Interactable);
        Assert.Contains("\"RemoveAds\": true", File.ReadAllText(game.SaveFile));
    }

    /// <summary>
    /// The rows cover a running game, a paused one, where the animation must not depend on the time
    /// scale, and a panel hidden before its animation has ended.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_panel_pops_in_even_while_paused_and_leaves_its_authored_layout(float timeScale, bool hideMidway)
    {
        var d = game.Driver.LoadScene("MainMenu").RunFrames(1);
        var box = game.Get<RectTransform>("/Canvas/HelpScreen/Box");
        // The authored offsets are noted before the panel opens, because the animation changes
        // them while it runs.
        var (min, max) = (box.OffsetMin, box.OffsetMax);
        d.SetTimeScale(timeScale);
        Assert.True(d.Click("/Canvas/Menu/HelpBtn"));
        d.RunFrames(2);
        var group = game.Get<CanvasGroup>("/Canvas/HelpScreen");
        // Two frames in, the animation must be visibly under way: not yet opaque, and the box
        // narrower than authored.
        Assert.InRange(group.Alpha, 0f, 0.99f);
        Assert.True(box.OffsetMax.X - box.OffsetMin.X < max.X - min.X);
        if (hideMidway) d.Find("/Canvas/HelpScreen")!.SetActive(false);
        else d.RunSeconds(0.5f);
        // Both branches must end here. Hiding the panel midway has to restore full alpha and the
        // exact offsets at once, or the next opening would start from a shrunken box.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal((min, max), (box.OffsetMin, box.OffsetMax));
    }

    [Fact]
    public void Rate_us_opens_the_store_listing_from_the_settings()
    {
        // The list of opened addresses is shared by the process, so it is emptied before the exact
        // comparison.
        Application.OpenedUrls.Clear();
        game.Driver.LoadScene("MainMenu").Click("/Canvas/Menu/RateUsBtn");
        // Passing the setting through Uri gives its normalised form, so a difference in spelling
        // alone does not fail the test.
        Assert.Equal([new Uri(AdLayer.StoreListing).AbsoluteUri], Application.OpenedUrls);
    }

    /// <summary>
    /// Both platforms must behave alike, so the handling may not hang on running on a phone.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.Desktop)]
    public void The_back_key_asks_to_exit_on_the_main_menu_and_goes_back_elsewhere(RuntimePlatform platform)
    {
        var d = game.Driver;
        AppPlatform.Current = platform;
        // The key is held for two frames and then released, as one press by a player; it must open
        // the dialog once and not quit.
        d.LoadScene("MainMenu").Press(Key.Escape).RunFrames(2).Release(Key.Escape).RunFrames(1);
        Assert.True(d.Find("/Canvas/ExitDialogue")!.ActiveSelf);
        Assert.False(Application.QuitRequested);
        Assert.Equal("MainMenu", d.Scene.Name);

        d.LoadScene("LevelSelection").Press(Key.Escape).RunFrames(2).Release(Key.Escape).RunFrames(1);
        Assert.Equal("MainMenu", d.Scene.Name);
    }

    /// <summary>
    /// Level 3 with no coins is enough for the third entry, so it is owned through progress and not
    /// by purchase.
    /// </summary>
    [Fact]
    public void Play_on_the_third_player_sets_gun_3_the_preference_and_removes_the_banner()
    {
        game.UseSave(Save(3));
        var d = game.Driver.LoadScene("PlayerSelection").RunSeconds(1f);
        d.Click("/Canvas/NextBtn");
        d.Click("/Canvas/NextBtn");
        Assert.True(SaveData.Instance!.Gun[2]); // opened by level, so owned
        Assert.True(d.Click(Panel + "PlayBtn"));
        Assert.Equal(3, GameManager.Instance.CurrentGun);
        Assert.Equal("true", PreferenceStore.GetString("MainMenu"));
        Assert.Equal(1, AdSdk.CountCalls("destroy banner"));
        Assert.Equal(3, GameManager.Instance.CurrentPlayer);
        // The gun selection comes next; its own choice is the gun carried.
        Assert.True(d.RunUntil(() => d.Scene.Name == "GunSelection", 5f));
        d.RunFrames(1);
        Assert.Equal(3, GameManager.Instance.CurrentGun);
    }

    /// <summary>
    /// All six entries are marked as owned at level 1, which shows that ownership does not open a
    /// gun on this screen.
    /// </summary>
    [Fact]
    public void A_gun_opens_by_level_only_and_play_leaves_the_save_untouched()
    {
        game.UseSave(Save(1, 0, 0, 1, 2, 3, 4, 5));
        var d = game.Driver.LoadScene("GunSelection");
        Assert.True(game.Get<Button>(Panel + "PlayBtn").Interactable);
        Assert.False(d.Find("/Canvas/PrevBtn")!.ActiveSelf);
        d.Click("/Canvas/NextBtn");
        Assert.False(game.Get<Button>(Panel + "PlayBtn").Interactable); // owned, but level 2 is needed
        Assert.Equal("Finish level 1 to open it", game.Get<Text>(Panel + "InfoText").Value);
        // The click results are left unchecked, since the button disappears at the last gun and
        // further clicks have nothing to press.
        for (int i = 0; i < 5; i++) d.Click("/Canvas/NextBtn");
        Assert.False(d.Find("/Canvas/NextBtn")!.ActiveSelf);
        Assert.False(File.Exists(game.SaveFile));
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_gameplay_scene_from_the_splash_screen()
    {
        var d = game.Driver;
        // 2.5 s has to be longer than the splash screen's wait time, or the menu is not reached
        // yet.
        d.LoadScene("SplashScreen").RunSeconds(2.5f);
        Assert.Equal("MainMenu", d.Scene.Name);
        string[] screens = ["LevelSelection", "PlayerSelection", "GunSelection", "GamePlay"];
        foreach (var next in screens)
        {
            // An advert over a screen takes the keys until it is closed: Enter closes it once it may.
            if (Splashdown.AdNetwork.AdSdk.PanelUp)
            {
                // An interstitial cannot be closed before its minimum time, so Enter is pressed a
                // little after that.
                d.RunSeconds(Splashdown.AdNetwork.AdSdk.InterstitialCloseSeconds + 0.2f);
                d.Tap(Key.Enter).RunFrames(2);
                Assert.False(Splashdown.AdNetwork.AdSdk.PanelUp);
            }
            // No control is selected by the test, so each screen has to give the focus to its way
            // forward on its own.
            d.Tap(Key.Enter);
            Assert.True(d.RunUntil(() => d.Scene.Name == next, 5f), $"Enter did not lead to {next} from {d.Scene.Name}");
            d.RunFrames(2);
        }
        var controller = SceneObject.FindComponent<Kelo_GameController>();
        Assert.NotNull(controller);
        // A new game played straight through with the default choices carries level 1 and gun 1.
        Assert.Equal(1, controller.currentLevel);
        Assert.Equal(1, GameManager.Instance.CurrentGun);
    }
}

/// <summary>
/// Follows one set of choices from the level screen into the fight. The fixture supplies the data
/// folder, the consent and the clean statics, while the test runs a second driver of its own with
/// the full module list.
/// </summary>
public sealed class PickedRoadTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    // Level, then character, then gun: the gun chosen last is the gun carried, and the character chosen
    // before it is the one that rides in and fights.
    [Theory]
    [InlineData(1, 1, "Pistol")]
    [InlineData(2, 4, "Shotgun")]
    [InlineData(6, 6, "Launcher")]
    public void The_character_and_the_gun_picked_are_the_ones_played(int character, int gun, string weapon)
    {
        // Every module of a real start: the ride needs physics and the arming the kit's hooks.
        using var d = new GameDriver(new HeadlessHost(modules: [.. HostBootstrap.Modules]));
        // Level 6 opens the characters and guns used in the rows without any coins.
        game.UseSave(new SaveData { Level = 6 });
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        d.LoadScene("LevelSelection").RunFrames(2);
        Assert.True(d.Click("/Canvas/LevelsPanel/1"));
        Assert.True(d.RunUntil(() => d.Scene.Name == "PlayerSelection", 10f));
        d.RunFrames(2);
        // The selection starts at entry 1, so entry n takes n - 1 steps: none for the first, five
        // for the sixth.
        for (int i = 1; i < character; i++) Assert.True(d.Click("/Canvas/NextBtn"));
        // The body the stage shows for the entry picked.
        var shown = d.Get("/Stage/Models").Transform.Children.Single(c => c.SceneObject.ActiveInHierarchy);
        // The body is kept now because the stage goes away with this scene; it is compared by
        // reference in the gameplay scene.
        var stageBody = shown.SceneObject.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>()!.DetailLevels[0];
        Assert.True(d.Click("/Canvas/Panel/PlayBtn"));
        Assert.True(d.RunUntil(() => d.Scene.Name == "GunSelection", 10f));
        d.RunFrames(2);
        for (int i = 1; i < gun; i++) Assert.True(d.Click("/Canvas/NextBtn"));
        Assert.True(d.Click("/Canvas/Panel/PlayBtn"));
        Assert.True(d.RunUntil(() => d.Scene.Name == "GamePlay", 10f));
        Assert.Equal(gun, GameManager.Instance.CurrentGun);
        Assert.Equal(character, GameManager.Instance.CurrentPlayer);

        // The ride in, then the player armed with the gun picked, dressed as the character picked.
        var player = d.Get("/Level1/Player");
        var holder = player.GetComponent<Splashdown.ShooterKit.WeaponHolder>()!;
        // The weapon is handed over only after the ride, so the test waits for it, for at most 40
        // s of game time.
        Assert.True(d.RunUntil(() => holder.Equipped != null, 40f), "the player was never armed");
        Assert.Equal(weapon, holder.Equipped!.SceneObject.Name);
        var look = d.Get("/GameController").GetComponent<ChosenLook>()!.LookOf(character)!;
        // The chosen look must be on both the player who fights and the rider of the arrival.
        // Inactive children are searched too, because either body may be hidden at this moment.
        foreach (var body in new[] { player, d.Get("/Level1/Part1/Rider") })
        {
            var skinned = body.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>(includeInactive: true)!;
            Assert.Same(stageBody, skinned.DetailLevels[0]); // the very body the stage showed
            // The colour is looked for in the mesh itself, so sharing the right body is not
            // enough; it must also wear this character's trousers.
            Assert.Contains(look.trousers, skinned.Mesh!.Colors);
        }
    }
}

/// <summary>
/// Presses the back key in the short time between a choice and the arrival of the next scene, once
/// for each selection screen.
/// </summary>
public sealed class BackWhileLoadingTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    // Once play has begun loading the next screen, the back key no longer starts a second load backwards.
    [Theory]
    [InlineData("LevelSelection", "/Canvas/LevelsPanel/1", "PlayerSelection")]
    [InlineData("PlayerSelection", "/Canvas/Panel/PlayBtn", "GunSelection")]
    [InlineData("GunSelection", "/Canvas/Panel/PlayBtn", "GamePlay")]
    public void Escape_during_the_loading_screen_does_not_turn_back(string scene, string play, string next)
    {
        game.UseSave(new SaveData { Level = 6 });
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        var d = game.Driver.LoadScene(scene).RunFrames(2);
        Assert.True(d.Click(play));
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape);
        // The wait ends on any change of scene, so a wrong turn back also ends it and is then
        // caught by the name check.
        Assert.True(d.RunUntil(() => d.Scene.Name != scene, 10f));
        d.RunFrames(2);
        Assert.Equal(next, d.Scene.Name);
    }
}

/// <summary>
/// Runs the player selection in a small scene built by hand, so that price lists and entry counts
/// can be given which do not fit each other or the save.
/// </summary>
public sealed class SelectionFaultTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The required level is what keeps an entry shut, leaving a purchase as the other way to own
    /// it.
    /// </summary>
    static PlayerAttributes Entry(int levelRequired) => new() { LevelRequired = levelRequired, Info = "closed" };

    /// <summary>
    /// The save is set before the load so that the screen starts with these coins. Level 99 keeps
    /// the entries from opening by progress, and only the unlock button is wired, since it is the
    /// one the test reads.
    /// </summary>
    Kelo_PlayerSelection Screen(int[] prices, int entries, int coins)
    {
        SaveData.Instance = new SaveData { Coins = coins };
        GameManager.Instance.Initialized = true;
        game.Driver.Runtime.Scenes.Register("Faulty", scene =>
        {
            var s = new SceneObject("Screen", scene).AddComponent<Kelo_PlayerSelection>();
            s.Players = Enumerable.Range(0, entries).Select(_ => Entry(99)).ToArray();
            s.GunPrice = prices;
            s.Selection_UI.UnlockBtn = new SceneObject("Unlock", scene).AddComponent<Button>();
        });
        game.Driver.LoadScene("Faulty");
        return game.Driver.Get("/Screen").GetComponent<Kelo_PlayerSelection>()!;
    }

    [Theory]
    [InlineData(new[] { 0, -50 }, 2)]   // a negative price would pay the player
    [InlineData(new[] { 0 }, 2)]        // no price for the entry
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0 }, 7)] // an entry past the six saved ownership flags
    public void An_entry_without_a_sound_price_or_place_in_the_save_cannot_be_bought(int[] prices, int entries)
    {
        var s = Screen(prices, entries, 100);
        // Starting at the first entry, entries - 1 steps reach the last one, where the fault lies:
        // with seven entries that is index 6, while the save has flags 0 to 5.
        for (int i = 1; i < entries; i++) s.Next();
        Assert.False(game.Get<Button>("/Unlock").Interactable);
        // The method is called directly, past the disabled button, so the refusal has to come from
        // the purchase code too. Coins and file must stay untouched, and the fault must be logged
        // as an error.
        s.Unlcok();
        Assert.Equal(100, SaveData.Instance!.Coins);
        Assert.False(File.Exists(game.SaveFile));
        Assert.Contains(Log.Captured, l => l.Level == LogLevel.Error);
    }
}
