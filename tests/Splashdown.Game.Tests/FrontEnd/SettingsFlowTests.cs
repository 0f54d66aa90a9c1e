// The settings panel and the controls around it on the real content: changes made with the pointer and
// keys apply at once and survive a new process, rebinding reaches the fight and refuses conflicts, the
// help page shows the bindings, Escape, the gamepad and focus loss pause and go back, and the selection
// screens say what they show.
using System.Text.Json;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class SettingsFlowTests : IDisposable
{
    const string Panel = "/Canvas/SettingsPanel";
    const string General = Panel + "/Box/General/";
    const string Controls = Panel + "/Box/Controls/";
    readonly FrontEndFixture game = new();

    /// <summary>
    /// UI scale, volumes and time scale are static and the tests change them; left alone, a paused
    /// game or a 110% canvas would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Canvas.UserScale = 1;
        AudioSystem.MusicVolume = AudioSystem.EffectsVolume = 1;
        GameTime.Scale = 1;
    }

    /// <summary>
    /// Leaves the main menu loaded with the panel showing. It asserts both steps, so a panel that
    /// fails to open is reported here and not by a later click.
    /// </summary>
    GameDriver Open()
    {
        var d = game.Driver.LoadScene("MainMenu").RunFrames(2);
        Assert.True(d.Click("/Canvas/SettingsBtn"));
        Assert.True(d.Get(Panel).ActiveSelf);
        return d;
    }

    /// <summary>A real pointer press and release on the middle of a widget, as a mouse click.</summary>
    static void PointAt(GameDriver d, string path)
    {
        // The rectangle is read at the moment of the press, so it includes the current layout and
        // UI scale. On a slider the position sets the value, and the middle means half its range.
        var r = d.Get(path).GetComponent<RectTransform>()!.ScreenRect;
        d.ClickAt(r.Center);
    }

    static string TextOf(GameDriver d, string path) => d.Get(path).GetComponent<Text>()!.Value;

    [Fact]
    public void Settings_made_on_the_panel_apply_at_once_and_survive_a_new_process()
    {
        var d = Open();
        PointAt(d, General + "MusicVolume"); // the middle of the track
        Assert.Equal(50, UserSettings.Get(UserSetting.MusicVolume));
        Assert.Equal(0.5f, AudioSystem.MusicVolume);
        Assert.Equal("50%", TextOf(d, General + "MusicVolume.Value"));
        PointAt(d, General + "Sensitivity");
        Assert.Equal(1.1f, SaveData.Instance!.Sensivity, 2);
        Assert.True(d.Click(General + "InvertY"));
        Assert.True(d.Click(General + "CameraShake"));
        Assert.True(d.Click(General + "ColourBlind"));
        Assert.True(d.Click(General + "AutoFire")); // a new game fires by itself: this turns it off
        Assert.False(SaveData.Instance.AutoShot);
        Assert.True(d.Click(General + "FrameCap"));
        Assert.True(d.Click(General + "UIScale"));
        Assert.Equal(1.1f, Canvas.UserScale, 3);
        Assert.Equal("30 fps", TextOf(d, General + "FrameCap/Text"));

        // Escape closes the panel, not the menu behind it.
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(d.Get(Panel).ActiveSelf);
        Assert.False(d.Get("/Canvas/ExitDialogue").ActiveSelf);

        d = game.NewProcess().LoadScene("MainMenu").RunFrames(2);
        Assert.Equal(50, UserSettings.Get(UserSetting.MusicVolume));
        Assert.Equal(0.5f, AudioSystem.MusicVolume);
        Assert.True(UserSettings.IsOn(UserSetting.InvertY));
        Assert.False(UserSettings.IsOn(UserSetting.CameraShake));
        Assert.True(UserSettings.IsOn(UserSetting.ColourBlindMarkers));
        Assert.Equal(30, UserSettings.Get(UserSetting.FrameCap));
        Assert.Equal(110, UserSettings.Get(UserSetting.UIScale));
        Assert.False(SaveData.Instance!.AutoShot);
        Assert.Equal(1.1f, SaveData.Instance.Sensivity, 2);

        // The save file keeps its members; the rest went to the preferences.
        using var save = JsonDocument.Parse(File.ReadAllText(game.SaveFile));
        Assert.Equal(["RemoveAds", "Level", "Coins", "Gun", "Sensivity", "AutoShot", "hashOfSaveData"],
            save.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"MusicVolume\": 50", File.ReadAllText(Path.Combine(game.DataDir, PreferenceStore.FileName)));

        // The panel opens on the stored values.
        Assert.True(d.Click("/Canvas/SettingsBtn"));
        Assert.True(d.Get(General + "InvertY").GetComponent<Toggle>()!.IsOn);
        Assert.Equal(50f, d.Get(General + "MusicVolume").GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void A_key_rebound_on_the_panel_works_in_the_fight_a_taken_key_is_refused_and_help_shows_the_bindings()
    {
        var d = Open();
        Assert.True(d.Click(Panel + "/Box/ControlsTab"));
        Assert.True(d.Click(Controls + "Key.Crouch"));
        Assert.Equal("...", TextOf(d, Controls + "Key.Crouch/Text"));
        d.Press(Key.V).RunFrames(1).Release(Key.V).RunFrames(1);
        Assert.Equal(Key.V, InputBindings.KeyFor(InputAction.Crouch));
        Assert.Equal("V", TextOf(d, Controls + "Key.Crouch/Text"));

        Assert.True(d.Click(Controls + "Key.Reload"));
        d.Press(Key.V).RunFrames(1).Release(Key.V).RunFrames(1);
        Assert.Equal(Key.R, InputBindings.KeyFor(InputAction.Reload));
        Assert.Contains("already used for Crouch", TextOf(d, Panel + "/Box/Status"));
        Assert.True(d.Logged(LogLevel.Warning, "Binding \"Key.Reload\" to V refused: it is already bound to Crouch"));

        // Escape while waiting for a key cancels the wait and keeps the panel open.
        Assert.True(d.Click(Controls + "Key.Sprint"));
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.True(d.Get(Panel).ActiveSelf);
        Assert.Equal(Key.LeftShift, InputBindings.KeyFor(InputAction.Sprint));
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(d.Get(Panel).ActiveSelf);

        Assert.True(d.Click("/Canvas/Menu/HelpBtn"));
        Assert.True(d.Click("/Canvas/HelpScreen/Box/ControlsBtn"));
        Assert.Contains("Crouch: V / pad B", TextOf(d, "/Canvas/HelpScreen/Box/Body"));

        // In a level the new key crouches and the old one no longer does.
        var motor = StartLevel().Get("/Level1/Player").GetComponent<CharacterMotor>()!;
        Assert.False(motor.Crouch);
        game.Driver.Press(Key.C).RunFrames(1).Release(Key.C).RunFrames(1);
        Assert.False(motor.Crouch);
        game.Driver.Press(Key.V).RunFrames(1).Release(Key.V).RunFrames(1);
        Assert.True(motor.Crouch);
    }

    /// <summary>
    /// Starts level 1 with gun 1 without going through the selection screens. The values are set
    /// before the load because the gameplay scene starts from them, and the method returns only
    /// when the player can act.
    /// </summary>
    GameDriver StartLevel()
    {
        // With the tutorial and the opening turned off in the preferences, the level goes straight
        // to play.
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, "false");
        GameManager.Instance.CurrentLevel = 1;
        GameManager.Instance.CurrentGun = 1;
        var d = game.Driver.LoadScene("GamePlay");
        // The controller may not exist for the first frames, which the null check covers. A time
        // scale above 0 is needed too, as a player can be enabled while the game still stands
        // still.
        Assert.True(d.RunUntil(() => SceneObject.FindComponent<PlayerController>()?.IsActiveAndEnabled == true && GameTime.Scale > 0, 10f));
        d.RunSeconds(1f);
        return d;
    }

    [Fact]
    public void Focus_loss_pauses_the_level_and_escape_or_start_resumes_and_pauses_again()
    {
        var d = StartLevel();
        var input = d.Host.Input;
        input.WindowFocused = false;
        d.RunFrames(1);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Kelo_GameController.pause);
        // Getting the focus back must not resume the level by itself; five frames later the menu
        // is still up, with Resume focused.
        input.WindowFocused = true;
        d.RunFrames(5);
        Assert.True(d.Get("/Canvas/PauseDim").ActiveSelf, "the pause menu waits on return");
        Assert.True(EventSystem.Focused?.SceneObject.Name == "Resume");

        // An advert still open would take the Escape meant to resume the level.
        CloseAdvert(d);
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(d.Get("/Canvas/PauseDim").ActiveSelf);

        // The pad state holds until it is changed, so the button is set, run for one frame and
        // cleared to make a single press.
        input.SetGamepadButton(GamepadButton.Start, true);
        d.RunFrames(1);
        input.SetGamepadButton(GamepadButton.Start, false);
        d.RunFrames(1);
        Assert.True(Kelo_GameController.pause);
        CloseAdvert(d);

        // From the pause menu's settings, Escape first closes the settings, then resumes.
        Assert.True(d.Click("/Canvas/PauseDim/PauseMenu/Settings"));
        Assert.True(d.Get(Panel).ActiveSelf);
        // One press goes back one level only: the settings close and the game stays paused until
        // the next press.
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(d.Get(Panel).ActiveSelf);
        Assert.True(Kelo_GameController.pause);
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(Kelo_GameController.pause);
    }

    [Fact]
    public void Nothing_of_the_main_menu_covers_the_settings_panel_and_the_banner_comes_back_when_it_closes()
    {
        const string banner = "splashdown-banner-main";
        var screen = new System.Numerics.Vector2(Application.ScreenWidth, Application.ScreenHeight);
        var d = game.Driver.LoadScene("MainMenu");
        // The banner needs some time to load, so the test waits for it; without it, its absence
        // under the panel would prove nothing.
        Assert.True(d.RunUntil(() => Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), 5f), "the menu shows its banner");
        Assert.True(d.Click("/Canvas/SettingsBtn"));
        d.RunFrames(1);
        // The rectangle is fetched only for the failure message, to show where a leftover banner
        // sits.
        Assert.False(Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out var tl, out var size), $"a banner at {tl} {size} covers the panel");
        // Drawn after the menu's coin and store buttons, so none of them shows through it.
        var panel = d.Get(Panel).Transform;
        // Later siblings are drawn on top, so a higher index means that the panel covers these
        // widgets.
        Assert.True(panel.GetSiblingIndex() > d.Get("/Canvas/StoreBtn").Transform.GetSiblingIndex());
        Assert.True(panel.GetSiblingIndex() > d.Get("/Canvas/Coins").Transform.GetSiblingIndex());
        // The panel's Back button, at its bottom, takes the click: no banner sits over it.
        var buttons = new List<Button>();
        d.Get(Panel).GetComponentsInChildren(buttons);
        var back = buttons.First(b => b.SceneObject.Name == "Back");
        // The advert overlay can catch a pointer press itself, so the place of the Back button is
        // checked against it separately.
        Assert.False(Splashdown.AdNetwork.AdOverlay.CapturesPointerAt(back.GetComponent<RectTransform>()!.ScreenRect.Center));
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(d.Get(Panel).ActiveSelf);
        // No waiting here: the banner must be back within the two frames of the key press, not
        // after a new load.
        Assert.True(Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), "the banner is back with the menu");
    }

    // The store's dimmed backdrop, like the settings', has no banner drawn over its bottom; the banner comes
    // back when it closes, and while the store is up closing a panel opened over it does not bring it back.
    [Theory]
    [InlineData("/Canvas/StoreBtn", "/Canvas/Store")]
    [InlineData("/Canvas/SettingsBtn", Panel)]
    public void A_full_screen_panel_keeps_the_banner_away_until_it_closes(string button, string panel)
    {
        const string banner = "splashdown-banner-main";
        var screen = new System.Numerics.Vector2(Application.ScreenWidth, Application.ScreenHeight);
        var d = game.Driver.LoadScene("MainMenu");
        Assert.True(d.RunUntil(() => Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), 5f), "the menu shows its banner");
        Assert.True(d.Click(button));
        d.RunFrames(1);
        Assert.True(d.Get(panel).ActiveInHierarchy);
        Assert.False(Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), "a banner covers the panel");
        // A second holder over it closes first: the first still holds the banner.
        var other = new SceneObject("Other");
        other.AddComponent<HoldsBanners>();
        other.SetActive(false);
        d.RunFrames(1);
        Assert.False(Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), "the banner came back over the open panel");
        d.Get(panel).SetActive(false);
        d.RunFrames(1);
        Assert.True(Splashdown.AdNetwork.AdSdk.TryGetBannerRect(banner, screen, out _, out _), "the banner is back with the menu");
    }

    // Pausing asks for an interstitial; Escape closes it once it may be closed, and does nothing else.
    static void CloseAdvert(GameDriver d)
    {
        // Pausing does not guarantee an advert, so with none up this does nothing and sends no
        // Escape, which would otherwise resume the game.
        if (!Splashdown.AdNetwork.AdSdk.PanelUp) return;
        // Escape has no effect before the closing time, so 0.2 s is added to be past it. The wait
        // also works while the level is paused.
        d.RunSeconds(Splashdown.AdNetwork.AdSdk.InterstitialCloseSeconds + 0.2f);
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(2);
        Assert.False(Splashdown.AdNetwork.AdSdk.PanelUp);
    }

    [Fact]
    public void At_the_pause_menu_escape_first_closes_the_advert_and_only_then_resumes()
    {
        var d = StartLevel();
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.True(Kelo_GameController.pause);
        // Here the advert is required, not optional, because the order of the key presses is what
        // is being tested.
        Assert.True(d.RunUntil(() => Splashdown.AdNetwork.AdSdk.PanelUp, 3f), "pausing shows an interstitial");
        // Not closable yet: the key does nothing at all, the game stays paused under the advert.
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.True(Splashdown.AdNetwork.AdSdk.PanelUp);
        Assert.True(Kelo_GameController.pause);
        CloseAdvert(d);
        Assert.True(Kelo_GameController.pause, "one press closed the advert and resumed too");
        Assert.True(d.Get("/Canvas/PauseDim").ActiveSelf);
        // The third Escape is the first one that reaches the pause menu: the first of these
        // presses came too early to close the advert and the second closed it.
        d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
        Assert.False(Kelo_GameController.pause);
    }

    [Fact]
    public void A_gamepad_alone_walks_the_menus_forwards_and_back()
    {
        var d = game.Driver.LoadScene("MainMenu").RunFrames(2);
        var input = d.Host.Input;
        // Presses for one frame and then releases, so that each call counts as a new press; the
        // two frames afterwards let focus and panels settle.
        void Pad(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            d.RunFrames(1);
            input.SetGamepadButton(b, false);
            d.RunFrames(2);
        }
        Pad(GamepadButton.South); // Play has the focus
        Assert.True(d.RunUntil(() => d.Scene.Name == "LevelSelection", 2f));
        // East is the back button and returns to the menu just as Escape does.
        Pad(GamepadButton.East);
        Assert.True(d.RunUntil(() => d.Scene.Name == "MainMenu", 2f));
        d.RunFrames(2);
        Pad(GamepadButton.DpadDown); // from Play down to the first row
        Assert.Equal("HelpBtn", EventSystem.Focused?.SceneObject.Name);
        Pad(GamepadButton.South);
        Assert.True(d.Get("/Canvas/HelpScreen").ActiveSelf);
        // With a panel open, Start goes back and closes it.
        Pad(GamepadButton.Start);
        Assert.False(d.Get("/Canvas/HelpScreen").ActiveSelf);
    }

    [Fact]
    public void Selection_screens_name_each_entry_and_say_what_opens_a_locked_one()
    {
        game.UseSave(new SaveData { Level = 2, Coins = 120 });
        BestBands.Record(1, 2);
        BestBands.Record(1, 1);
        BestBands.Record(1, 2); // a worse band later keeps the best
        var d = game.Driver.LoadScene("LevelSelection").RunFrames(2);
        Assert.Equal("Splash Cove", TextOf(d, "/Canvas/LevelsPanel/1/Name"));
        Assert.Equal("Best: top band", TextOf(d, "/Canvas/LevelsPanel/1/Status"));
        Assert.Equal("", TextOf(d, "/Canvas/LevelsPanel/2/Status"));
        Assert.Equal("Finish level 2", TextOf(d, "/Canvas/LevelsPanel/3/Status"));
        Assert.NotNull(d.Find("/Canvas/LevelsPanel/3/Lock"));
        Assert.Null(d.Find("/Canvas/LevelsPanel/2/Lock"));
        Assert.Equal("120", TextOf(d, "/Canvas/Coins/Value"));

        d = game.Driver.LoadScene("GunSelection").RunFrames(2);
        Assert.Equal("Pistol", TextOf(d, "/Canvas/Caption/Name"));
        Assert.NotEqual("", TextOf(d, "/Canvas/Caption/Description"));
        Assert.False(d.Get("/Canvas/Caption/Lock").ActiveSelf);
        Assert.Equal("120", TextOf(d, "/Canvas/Coins/Value"));
        d.Click("/Canvas/NextBtn");
        d.Click("/Canvas/NextBtn");
        Assert.Equal("Rifle", TextOf(d, "/Canvas/Caption/Name"));
        Assert.True(d.Get("/Canvas/Caption/Lock").ActiveSelf);
        OneTextSaysWhatOpensIt(d, "Finish level 2 to open it");

        d = game.Driver.LoadScene("PlayerSelection").RunFrames(2);
        d.Click("/Canvas/NextBtn");
        d.Click("/Canvas/NextBtn");
        Assert.Equal("Tide", TextOf(d, "/Canvas/Caption/Name"));
        OneTextSaysWhatOpensIt(d, "Finish level 2 to open it, or unlock it with coins");
    }

    // The lock says only that the entry is locked; the level that opens it is named once on the screen.
    static void OneTextSaysWhatOpensIt(GameDriver d, string expected)
    {
        Assert.Equal(SelectionScreen.LockedLabel, TextOf(d, "/Canvas/Caption/Lock/Reason"));
        var texts = new List<Text>();
        d.Get("/Canvas").GetComponentsInChildren(texts);
        var naming = texts.Where(t => t.SceneObject.ActiveInHierarchy && t.Value.Contains("level", StringComparison.OrdinalIgnoreCase)).Select(t => t.Value).ToList();
        Assert.Equal([expected], naming);
    }

    // Every closed entry's authored info names the level that opens it, the one before its LevelRequired.
    [Theory]
    [InlineData("GunSelection")]
    [InlineData("PlayerSelection")]
    public void Each_entry_info_names_the_level_that_opens_it(string scene)
    {
        var d = game.Driver.LoadScene(scene).RunFrames(1);
        var screen = SceneObject.FindComponent<SelectionScreen>()!;
        var entries = screen is Kelo_GunSelection g ? g.Guns : ((Kelo_PlayerSelection)screen).Players;
        foreach (var e in entries)
            if (e.LevelRequired > 1) Assert.StartsWith($"Finish level {e.LevelRequired - 1} ", e.Info);
            else Assert.DoesNotContain("level", e.Info, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(75, 1)]  // inside the faster band only
    [InlineData(50, 1)]
    [InlineData(49, 2)]
    [InlineData(0, 2)]
    [InlineData(101, 0)] // in no band
    public void The_best_band_is_the_fastest_one_the_time_left_falls_in(int percent, int rank)
    {
        // Both ends of a band count: 50 is in the first and 49 in the second. The rank is the
        // index plus one, and 101 misses both bands, passes over the empty third slot and gives 0.
        Reward_Data?[] bands = [new Reward_Data { MinTime = 50, MaxTime = 100 }, new Reward_Data { MinTime = 0, MaxTime = 49 }, null];
        Assert.Equal(rank, BestBands.RankOf(bands, percent));
    }
}
