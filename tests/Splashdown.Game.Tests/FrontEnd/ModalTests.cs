// Every advert, dialog and panel is modal: while one is up, a click where a button of the screen beneath
// lies, the keyboard's focus keys and the gamepad reach only the modal, and the press that closes it does
// nothing else. One table of cases over the real screens.
using System.Numerics;
using Splashdown.AdNetwork;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class ModalTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose()
    {
        AppPlatform.Current = RuntimePlatform.Desktop;
        game.Dispose();
    }

    public static TheoryData<string, string> Panels => new()
    {
        { "MainMenu", "/Canvas/ExitDialogue" },
        { "MainMenu", "/Canvas/ResetDialogue" },
        { "MainMenu", "/Canvas/HelpScreen" },
        { "MainMenu", "/Canvas/MoreFun" },
        { "MainMenu", "/Canvas/Store" },
        { "MainMenu", "/Canvas/SettingsPanel" },
        { "PlayerSelection", "/Canvas/Store" },
        { "PlayerSelection", "/Canvas/WatchAd" },
        { "PlayerSelection", "/Canvas/Congrats" },
        { "PlayerSelection", "/Canvas/LoadingScreen" },
        { "LevelSelection", "/Canvas/LoadingScreen" },
        { "GunSelection", "/Canvas/LoadingScreen" },
        { "GamePlay", "/Canvas/PauseDim" },
        { "GamePlay", "/Canvas/PauseDim+/Canvas/SettingsPanel" }, // settings opened from the pause menu
        { "GamePlay", "/Canvas/HelpDim" },
        { "GamePlay", "/Canvas/SettingMenu" },
        { "GamePlay", "/Canvas/LevelCompleteDim" },
        { "GamePlay", "/Canvas/FinalCompleteDim" },
        { "GamePlay", "/Canvas/LevelFailedDim" },
        { "GamePlay", "/Canvas/GameExitDim" },
    };

    GameDriver Open(string scene)
    {
        // In a level the buttons beneath the panels are the touch controls: the phone shows them.
        if (scene == "GamePlay") AppPlatform.Current = RuntimePlatform.Android;
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, "false");
        GameManager.Instance.CurrentLevel = 1;
        var d = game.Driver.LoadScene(scene);
        d.RunSeconds(scene == "GamePlay" ? 3f : 0.5f);
        if (AdSdk.PanelUp)
        {
            d.RunSeconds(AdSdk.InterstitialCloseSeconds + 0.2f);
            AdSdk.TryCloseInterstitial();
            d.RunFrames(2);
        }
        return d;
    }

    // Every button a player could press on the screen, outside the modal, with a count of its clicks.
    static List<(Button Button, int[] Clicks)> ButtonsBeneath(SceneObject? modal)
    {
        var all = new List<Selectable>();
        var found = new List<(Button, int[])>();
        foreach (var canvas in Canvas.InDrawOrder())
        {
            var buttons = new List<Button>();
            canvas.SceneObject.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                if (!b.IsActiveAndEnabled || !b.IsInteractable || (modal != null && Inside(b.SceneObject, modal))) continue;
                var clicks = new int[1];
                b.OnClick.AddListener(() => clicks[0]++);
                found.Add((b, clicks));
            }
        }
        return found;
    }

    static bool Inside(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    static Vector2 Centre(Selectable s) => s.RectTransform!.ScreenRect.Center;

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_click_or_a_key_reaches_only_the_panel_on_top(string scene, string paths)
    {
        var d = Open(scene);
        var beneath = ButtonsBeneath(null);
        Assert.NotEmpty(beneath);
        SceneObject modal = null!;
        foreach (var path in paths.Split('+'))
        {
            modal = d.Get(path);
            modal.SetActive(true);
            d.RunFrames(2);
        }
        beneath.RemoveAll(b => Inside(b.Button.SceneObject, modal));
        Assert.Same(modal, Modal.Top?.SceneObject);

        foreach (var (button, _) in beneath)
        {
            var hit = Canvas.HitTest(Centre(button));
            Assert.True(hit == null || Inside(hit.SceneObject, modal),
                $"{button.SceneObject.Path} beneath {modal.Path} takes a click meant for the panel ({hit?.SceneObject.Path})");
            if (hit != null) continue; // a press there is the panel's own
            d.ClickAt(Centre(button));
        }
        foreach (var (button, clicks) in beneath)
            Assert.True(clicks[0] == 0, $"{button.SceneObject.Path} beneath {modal.Path} was clicked");
        Assert.True(modal.ActiveInHierarchy);
        Assert.Equal(scene, d.Scene.Name);

        // Tab and the gamepad's d-pad walk only the panel's own widgets.
        for (int i = 0; i < 12; i++)
        {
            d.Tap(Key.Tab);
            d.Host.Input.SetGamepadButton(GamepadButton.DpadDown, true);
            d.RunFrames(1);
            d.Host.Input.SetGamepadButton(GamepadButton.DpadDown, false);
            d.RunFrames(1);
            var f = EventSystem.Focused;
            Assert.True(f == null || Inside(f.SceneObject, modal), $"the focus left {modal.Path} for {f?.SceneObject.Path}");
        }
    }

    public static TheoryData<string, bool> Adverts => new()
    {
        { "MainMenu", false },
        { "MainMenu", true },
        { "GamePlay", false },
        { "PlayerSelection", true },
    };

    [Theory]
    [MemberData(nameof(Adverts))]
    public void An_advert_takes_every_click_key_and_button_and_its_closing_click_does_nothing_else(string scene, bool video)
    {
        var d = Open(scene);
        Application.OpenedUrls.Clear();
        if (scene == "GamePlay")
        {
            d.Press(Key.Escape).RunFrames(1).Release(Key.Escape).RunFrames(1);
            Assert.True(d.RunUntil(() => AdSdk.PanelUp, 3f), "pausing shows an interstitial");
        }
        var beneath = ButtonsBeneath(null);
        Assert.NotEmpty(beneath);
        var focusBefore = beneath[0].Button;
        EventSystem.SetFocus(focusBefore, fromKeyboard: true);
        if (!AdSdk.PanelUp)
        {
            if (video)
            {
                Assert.True(d.RunUntil(() => AdMediation.Instance!.IsRewardedVideoReady(), 3f));
                AdMediation.Instance!.ShowRewardedAd();
            }
            else AdMediation.Instance!.ShowInterstitial();
            d.RunFrames(1);
        }
        Assert.True(AdSdk.PanelUp);
        Assert.True(Modal.LayerUp);

        foreach (var (button, _) in beneath)
        {
            Assert.Null(Canvas.HitTest(Centre(button)));
            d.ClickAt(Centre(button));
        }
        foreach (var k in new[] { Key.Enter, Key.Tab, Key.Down, Key.Space })
            d.Tap(k);
        foreach (var b in new[] { GamepadButton.South, GamepadButton.DpadDown })
        {
            d.Host.Input.SetGamepadButton(b, true);
            d.RunFrames(1);
            d.Host.Input.SetGamepadButton(b, false);
            d.RunFrames(1);
        }
        Assert.Same(focusBefore, EventSystem.Focused);
        foreach (var (button, clicks) in beneath)
            Assert.True(clicks[0] == 0, $"{button.SceneObject.Path} beneath the advert was clicked");

        // The closing press: on the close button of an interstitial, or any key once a video has paid.
        d.RunSeconds((video ? AdSdk.RewardedSeconds : AdSdk.InterstitialCloseSeconds) + 0.3f);
        if (AdSdk.PanelUp)
        {
            var screen = new Vector2(Application.ScreenWidth, Application.ScreenHeight);
            var (tl, size) = AdOverlay.CloseButton(screen);
            var c = tl + size / 2;
            d.ClickAt(new Vector2(c.X, screen.Y - c.Y));
        }
        d.RunFrames(3);
        Assert.False(AdSdk.PanelUp);
        foreach (var (button, clicks) in beneath)
            Assert.True(clicks[0] == 0, $"{button.SceneObject.Path} beneath the advert was clicked by the press that closed it");
        Assert.Equal(scene, d.Scene.Name);
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void The_back_key_that_closes_a_panel_does_nothing_else_and_one_that_opens_a_panel_does_not_close_it()
    {
        var d = Open("MainMenu");
        d.Get("/Canvas/HelpScreen").SetActive(true);
        d.RunFrames(2);
        d.Press(Key.Escape).RunFrames(2).Release(Key.Escape).RunFrames(2);
        Assert.False(d.Get("/Canvas/HelpScreen").ActiveSelf);
        Assert.False(d.Get("/Canvas/ExitDialogue").ActiveSelf); // not also the exit question beneath

        d.Press(Key.Escape).RunFrames(2).Release(Key.Escape).RunFrames(2);
        Assert.True(d.Get("/Canvas/ExitDialogue").ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
    }
}
