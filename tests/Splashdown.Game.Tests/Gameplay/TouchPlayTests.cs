// Level 1 in phone mode through the real input path, fingers only: the stick that appears under the left
// thumb walks the player, a drag on the right half turns the view by the saved sensitivity, both at once,
// the fight buttons do what their keys do on the desktop, and the same stick steers the slide ride.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Each test starts level 1, nearly always through the nested Fight, puts numbered fingers on the
/// glass, runs frames so the game reads them, then compares the player, view or weapon with values
/// taken beforehand. The phone window and platform are process-wide state, so the driver's using
/// sits inside the try: it is disposed first, and ProcessState.Reset follows in the finally even
/// when an assertion fails.
/// </summary>
public sealed class TouchPlayTests : SaveFolderTest
{
    /// <summary>
    /// Pixels in the default 1170 by 540 phone window, whose middle is x = 585: 200 is on the left
    /// half and 900 on the right. The drags below stay on their own side, the longest stick push
    /// ending at x = 400 and the longest look drag at x = 1000. A narrower window would need new
    /// points.
    /// </summary>
    static readonly Vector2 StickAt = new(200, 160);
    static readonly Vector2 LookAt = new(900, 380);

    sealed class Fight : IDisposable
    {
        public readonly GameDriver Driver;
        public readonly SceneObject Player;
        public readonly ThirdPersonCamera View;

        /// <summary>
        /// The controls must be active before a finger can use them, so this waits up to five
        /// seconds for them and fails if they never come. The further half second passes before a
        /// test takes its starting values.
        /// </summary>
        public Fight(bool phone)
        {
            Driver = ScriptedPlay.Start(1, opening: false, phone: phone);
            Assert.True(Driver.RunUntil(() => Driver.Get("/Canvas/Controls").ActiveSelf, 5));
            Player = Driver.Get("/Level1/Player");
            View = Driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
            Driver.RunSeconds(0.5f);
        }

        /// <summary>Finger <paramref name="id"/> down at <paramref name="from"/>, dragged to <paramref name="to"/> over <paramref name="frames"/> frames, left there.</summary>
        public void Drag(int id, Vector2 from, Vector2 to, int frames = 10)
        {
            // The landing gets a frame of its own, so the game sees a finger go down before it
            // sees it move.
            Driver.Touch(id, from).RunFrames(1);
            // The cast keeps the division fractional; with integers each step but the last would
            // stay at the start. With 10 frames, step 3 lies 30% of the way and step 10 exactly on
            // the target. The caller must lift the finger.
            for (int i = 1; i <= frames; i++) Driver.Touch(id, Vector2.Lerp(from, to, i / (float)frames)).RunFrames(1);
        }

        public Vector2 Centre(string path) => Driver.Get(path).GetComponent<RectTransform>()!.ScreenRect.Center;

        public void Dispose() => Driver.Dispose();
    }

    /// <summary>
    /// Height is dropped so that steps or slopes don't count against the direction. A move with no
    /// horizontal part gives NaN, which fails the comparison with 0.9.
    /// </summary>
    static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    public void The_stick_under_the_left_thumb_walks_the_player_the_way_it_is_pushed(int x, int y)
    {
        try
        {
            using var f = new Fight(phone: true);
            // The directions are read before the push, so the result is measured against the view
            // the player had when the thumb landed.
            var fwd = f.View.FlatForward;
            var right = f.View.FlatRight;
            var start = f.Player.Transform.Position;
            float reach = 2 * TouchControls.MinButtonPixels;
            f.Drag(1, StickAt, StickAt + new Vector2(x, y) * reach);
            Assert.True(f.Driver.Get("/Canvas/TouchStick/Base").ActiveSelf, "the stick shows where the thumb landed");
            f.Driver.RunSeconds(1f);
            var moved = f.Player.Transform.Position - start;
            Assert.True(moved.Length() > 1.5f, $"moved only {moved}");
            // One of x and y is zero, so the sum is a single signed axis: (0, -1) gives backwards,
            // (-1, 0) gives left. With unit axes, 0.9 allows about 26 degrees of deviation.
            Assert.True(Vector3.Dot(Flat(moved), right * x + fwd * y) > 0.9f, $"moved {moved}, pushed ({x}, {y})");
            // Let go: the stick goes and the player stops.
            f.Driver.Lift(1).RunFrames(2);
            Assert.False(f.Driver.Get("/Canvas/TouchStick/Base").ActiveSelf);
            var stopped = f.Player.Transform.Position;
            f.Driver.RunSeconds(0.5f);
            // A little sliding is allowed after the lift, far less than another half second of
            // walking would cover.
            Assert.True(Vector3.Distance(stopped, f.Player.Transform.Position) < 0.3f);
        }
        finally { ProcessState.Reset(); }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_drag_on_the_right_half_turns_the_view_by_the_saved_sensitivity(float sensitivity)
    {
        try
        {
            using var f = new Fight(phone: true);
            // The setting changes after the scene has loaded, so the frame that follows lets the
            // running game take it up before the drag.
            SaveData.Instance!.Sensivity = sensitivity;
            f.Driver.RunFrames(1);
            var input = f.Player.GetComponent<PlayerInput>()!;
            float yaw = f.View.Yaw, pitch = f.View.Pitch;
            var start = f.Player.Transform.Position;
            f.Drag(2, LookAt, LookAt + new Vector2(100, 40));
            f.Driver.Lift(2).RunFrames(1);
            float perPixel = f.View.MouseScale * sensitivity;
            // Dragging right lowers yaw and dragging up raises pitch. The ten steps must add up to
            // exactly 100 and 40 pixels, so neither landing nor lifting may turn the view. Going
            // from sensitivity 1 to 2 doubles the expected turn.
            Assert.Equal(yaw - 100 * perPixel * input.BaseLookSpeedX, f.View.Yaw, 2);
            Assert.Equal(pitch + 40 * perPixel * input.BaseLookSpeedY, f.View.Pitch, 2);
            Assert.True(Vector3.Distance(start, f.Player.Transform.Position) < 0.2f, "looking does not walk");
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void Stick_and_look_work_together_and_a_pointer_press_in_phone_mode_never_fires()
    {
        try
        {
            using var f = new Fight(phone: true);
            var user = f.Player.GetComponent<WeaponUser>()!;
            int rounds = user.Current!.Rounds;
            float yaw = f.View.Yaw;
            var start = f.Player.Transform.Position;
            // The mouse standing in for the first finger presses as a pointer too.
            f.Driver.MovePointer(StickAt);
            // The button stays down through the whole run, so the unchanged round count below
            // covers every frame in which both fingers work.
            f.Driver.Host.Input.SetPointerButton(0, true);
            f.Driver.Touch(1, StickAt).RunFrames(1);
            f.Driver.Touch(2, LookAt).RunFrames(1);
            for (int i = 1; i <= 30; i++)
            {
                f.Driver.Touch(1, StickAt + new Vector2(0, 150));
                // The look finger moves three pixels a frame, 90 in all, while the stick finger is
                // held 150 pixels above its landing point.
                f.Driver.Touch(2, LookAt + new Vector2(3 * i, 0));
                f.Driver.RunFrames(1);
            }
            Assert.True(Vector3.Distance(start, f.Player.Transform.Position) > 1f, "the stick walked");
            Assert.True(f.View.Yaw < yaw - 10, "the view turned at the same time");
            Assert.Equal(rounds, user.Current.Rounds);
            Assert.False(f.Driver.Host.Input.CursorLocked, "a finger has no cursor to capture");
        }
        finally { ProcessState.Reset(); }
    }

    // What each fight button and its desktop key change, read the same way for both runs.
    public static TheoryData<string> FightButtons => new() { "Fire", "Reload", "Cover", "Weapon", "Zoom" };

    /// <summary>
    /// The names serve both as the last part of the path under /Canvas/Controls and as the cases in
    /// Press, so a new one needs both.
    /// </summary>
    [Theory]
    [MemberData(nameof(FightButtons))]
    public void Each_fight_button_does_what_its_key_does_on_the_desktop(string button)
    {
        try
        {
            var byKey = Press(button, phone: false);
            // The desktop run's state must be gone before the phone run sets its platform and
            // loads the level again.
            ProcessState.Reset();
            var byTouch = Press(button, phone: true);
            // Without this, two runs in which nothing happened would count as equal. The next
            // check compares the snapshots before as well as after, so both runs must also start
            // alike.
            Assert.NotEqual(byKey.Before, byKey.After);
            Assert.Equal(byKey, byTouch);
        }
        finally { ProcessState.Reset(); }
    }

    static (string Before, string After) Press(string button, bool phone)
    {
        using var f = new Fight(phone);
        var d = f.Driver;
        var user = f.Player.GetComponent<WeaponUser>()!;
        var pc = f.Player.GetComponent<PlayerController>()!;
        var input = f.Player.GetComponent<PlayerInput>()!;
        if (button == "Reload") user.Current!.Rounds = 3;
        if (button == "Cover")
        {
            // The player is put half a unit from the first active cover point, against its facing,
            // keeping his own height. Two frames then pass before the snapshot, so the game can
            // register the new place.
            var cover = CoverPoint.All.First(c => c.IsActiveAndEnabled);
            var spot = cover.At(0) - cover.Facing * 0.5f;
            f.Player.Transform.Position = spot with { Y = f.Player.Transform.Position.Y };
            d.RunFrames(2);
        }
        // The "or" belongs to the pattern, so the desktop condition applies to both Fire and Zoom.
        if (!phone && button is "Fire" or "Zoom") d.RunFrames(3); // the cursor is captured first
        // Read live at each call: after a weapon change the rounds are those of the newly held
        // gun. Cover is reduced to yes or no, so the text compares across two separately loaded
        // levels.
        string State() => $"rounds {user.Current!.Rounds} reloading {user.IsReloading} cover {pc.Cover != null} weapon {user.Holder!.EquippedIndex} aiming {pc.IsAiming}";
        var before = State();
        if (phone)
        {
            Assert.True(d.Get("/Canvas/Controls/" + button).ActiveInHierarchy, button + " shows in phone mode");
            // Two frames down and one up, the same timing as the desktop's Fire below.
            d.Touch(5, f.Centre("/Canvas/Controls/" + button)).RunFrames(2);
            d.Lift(5).RunFrames(1);
        }
        else
            switch (button)
            {
                case "Fire":
                    d.Host.Input.SetPointerButton(0, true);
                    d.RunFrames(2);
                    d.Host.Input.SetPointerButton(0, false);
                    d.RunFrames(1);
                    break;
                // The desktop has no zoom button (a finger's): the aim button held zooms.
                case "Zoom": d.Host.Input.SetPointerButton(1, true); d.RunFrames(1); break;
                // The last arm is Weapon, which the second number key stands for on the desktop.
                default: d.Tap(button switch { "Reload" => Key.R, "Cover" => Key.Space, _ => Key.D2 }); break;
            }
        d.RunFrames(10);
        var after = State();
        // Released only after the snapshot, because the desktop aims only while the button is
        // held. The finger is already up by then, so a Zoom tap must leave the same aiming state
        // behind.
        d.Host.Input.SetPointerButton(1, false);
        return (before, after);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hints_name_what_the_platform_plays_with(bool phone)
    {
        try
        {
            using var f = new Fight(phone);
            var d = f.Driver;
            // The panel is switched on and given a frame before its text is read, so the text is
            // what a player would see there.
            string Shown(string panel, string text)
            {
                d.Get(panel).SetActive(true);
                d.RunFrames(1);
                return d.Get(panel + text).GetComponent<Text>()!.Value;
            }
            var hint = Shown("/Canvas/Controls", "/MoveHint/Text");
            var panel = Shown("/Canvas/Tutorial/SettingPanel", "/Body");
            foreach (var b in new[] { "Reload", "Cover", "Weapon" }) Assert.Equal(phone, d.Get("/Canvas/Controls/" + b).ActiveSelf);
            if (phone)
            {
                foreach (var t in new[] { hint, panel, HelpPages.ControlsText() })
                {
                    Assert.DoesNotContain("WASD", t);
                    Assert.DoesNotContain("mouse", t);
                }
                Assert.Contains("drag", panel);
                // The rest checks exact desktop wording and a key binding, which have no phone
                // counterpart.
                return;
            }
            Assert.Equal("WASD move  -  mouse aim", hint);
            Assert.StartsWith("WASD to move", panel);
            // A rebinding in the pause menu shows in the hint at once.
            Assert.Equal(BindResult.Bound, InputBindings.TryBindKey(InputAction.MoveForward, Key.I, out _));
            d.RunFrames(1);
            Assert.Equal("IASD move  -  mouse aim", d.Get("/Canvas/Controls/MoveHint/Text").GetComponent<Text>()!.Value);
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void The_stick_steers_the_slide_ride_through_the_horizontal_axis()
    {
        try
        {
            // Fight can't be used here: it waits for the fight controls, which stay off during the
            // ride.
            using var driver = ScriptedPlay.Start(1, opening: true, phone: true);
            var rider = driver.Get("/Level1/Part1/Rider");
            driver.RunSeconds(1f);
            Assert.True(slide.Riding > 0);
            Assert.False(driver.Get("/Canvas/Controls").ActiveSelf, "no fight buttons on the slide");
            Assert.Equal(0, GameInput.GetAxis("Horizontal"));
            var before = rider.Transform.Position;
            driver.Touch(1, StickAt).RunFrames(1);
            // A push of 200 pixels must reach the full value of 1, and the axis must be back at
            // exactly 0 one frame after the lift.
            driver.Touch(1, StickAt + new Vector2(200, 0)).RunFrames(1);
            Assert.Equal(1, GameInput.GetAxis("Horizontal"), 2);
            driver.Lift(1).RunFrames(1);
            Assert.Equal(0, GameInput.GetAxis("Horizontal"));
            Assert.NotEqual(before.X, rider.Transform.Position.X);
        }
        finally { ProcessState.Reset(); }
    }
}
