// What a player's hands did on the pause menu, its advert or an in-level menu never reaches the fight:
// after play resumes the view is where it was, whatever the mouse, a finger or the right stick did there.
// Everything goes through the real input path (pointer, keys, touches, gamepad) of level 1.
using System.Numerics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class ResumeLookTests : SaveFolderTest
{
    public enum Road { EscapeKey, ResumeButton, SettingsMenu }

    public enum Hand { Mouse, RightStick, Finger }

    [Theory]
    [InlineData(Road.EscapeKey, Hand.Mouse)]
    [InlineData(Road.ResumeButton, Hand.Mouse)]
    [InlineData(Road.SettingsMenu, Hand.Mouse)]
    [InlineData(Road.EscapeKey, Hand.RightStick)]
    [InlineData(Road.ResumeButton, Hand.RightStick)]
    [InlineData(Road.ResumeButton, Hand.Finger)]
    [InlineData(Road.SettingsMenu, Hand.Finger)]
    public void After_a_pause_or_a_menu_the_view_starts_from_where_it_was(Road road, Hand hand)
    {
        try { Play(road, hand); }
        finally { ProcessState.Reset(); }
    }

    static void Play(Road road, Hand hand)
    {
        bool phone = hand == Hand.Finger;
        using var d = ScriptedPlay.Start(1, opening: false, phone: phone);
        var c = d.Get("/GameController").GetComponent<Kelo_GameController>()!;
        var view = d.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
        var input = d.Host.Input;
        var pointer = new Vector2(640, 360);
        input.PointerPosition = pointer;
        d.RunFrames(30);
        float yaw = view.Yaw, pitch = view.Pitch;

        // Open: Escape pauses (and shows the pause advert), or the in-level settings menu opens over the fight.
        if (road == Road.SettingsMenu) c.SettingButton();
        else
        {
            d.Tap(Key.Escape);
            Assert.True(Kelo_GameController.pause);
        }

        // What the hands do meanwhile: 300 px of pointer travel, a finger dragging, the stick pushed and held.
        var finger = new Vector2(Engine.Platform.Application.ScreenWidth * 0.8f, Engine.Platform.Application.ScreenHeight * 0.6f);
        if (hand == Hand.Finger) d.Touch(7, finger);
        for (int i = 0; i < 10; i++)
        {
            pointer += new Vector2(30, -20);
            d.MovePointer(pointer);
            if (hand == Hand.Finger)
            {
                finger += new Vector2(-30, 0);
                d.Touch(7, finger);
            }
            if (hand == Hand.RightStick) input.RightStick = new Vector2(1, 0.5f);
            d.RunFrames(1);
        }

        // Close it the way the road says; the resume frame itself carries more travel.
        switch (road)
        {
            case Road.EscapeKey:
                CloseAdvert(d);
                d.Press(Key.Escape).RunFrames(1);
                d.Release(Key.Escape);
                break;
            case Road.ResumeButton:
                CloseAdvert(d);
                var resume = d.Get("/Canvas/PauseDim/PauseMenu/Resume").GetComponent<RectTransform>()!.ScreenRect.Center;
                pointer = resume;
                d.ClickAt(resume);
                break;
            case Road.SettingsMenu:
                c.SettingButton();
                break;
        }
        Assert.False(Kelo_GameController.pause);
        Assert.False(Kelo_GameController.SettingsShown);
        if (hand == Hand.Finger) d.Lift(7);

        // Back in the fight, hands at rest (the stick still held where the menu left it). The frame after
        // play resumed sees the cursor captured again and warped to the window's centre, as a window does.
        pointer = new Vector2(640, 360);
        for (int i = 0; i < 30; i++)
        {
            d.MovePointer(pointer);
            d.RunFrames(1);
        }
        Assert.Equal(yaw, view.Yaw, 3);
        Assert.Equal(pitch, view.Pitch, 3);

        // The view still answers the hands once they move again.
        if (hand == Hand.RightStick)
        {
            input.RightStick = Vector2.Zero;
            d.RunFrames(2);
            input.RightStick = new Vector2(1, 0);
            d.RunFrames(10);
            input.RightStick = Vector2.Zero;
        }
        else if (hand == Hand.Finger)
        {
            var at = new Vector2(Engine.Platform.Application.ScreenWidth * 0.8f, Engine.Platform.Application.ScreenHeight * 0.6f);
            d.Touch(8, at);
            d.RunFrames(1);
            d.Touch(8, at + new Vector2(40, 0));
            d.RunFrames(1);
            d.Lift(8);
        }
        else
        {
            d.MovePointer(pointer + new Vector2(40, 0));
            d.RunFrames(1);
        }
        d.RunFrames(1);
        Assert.True(view.Yaw < yaw - 1f, $"the view no longer turns: yaw {view.Yaw} from {yaw}");
    }

    // The pause's advert, when one came, closes with the back key as on a phone.
    static void CloseAdvert(GameDriver d)
    {
        if (AdNetwork.AdSdk.PanelUp) d.Tap(Key.Escape);
        Assert.False(AdNetwork.AdSdk.PanelUp);
        Assert.True(Kelo_GameController.pause);
    }
}
