// The point-and-click character on the demo's authored state machine: typed commands, the walk and attack
// orders through the pointer, the turn, the stop distance, the outfitter, and the help line.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Showcase;
using Xunit;

namespace Splashdown.Game.Tests.Showcase;

/// <summary>
/// Drives the demo character as a player would, with typed text, pointer and keys fed to a headless
/// host that has the physics module. Build makes the scene and fills the fields the tests read.
/// Frame applies input and then steps once, so an order and its effect can be checked in the same
/// frame. Results are read from the controller's fields, the animator's parameters and states, and
/// the weapon models' visibility. World points become pointer positions through the scene camera,
/// so aiming depends on the screen size set in the constructor.
/// </summary>
public sealed class CharacterDemoTests : IDisposable
{
    /// <summary>
    /// Must stay the first instance field, so that the test's own state exists before the
    /// constructor sets the log and screen and builds the host.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    static readonly string ContentRoot = ContentLibrary.Locate()!;
    /// <summary>
    /// Not readonly, as the turn test replaces the host to get another frame time. The fields below
    /// belong to the latest Build call.
    /// </summary>
    HeadlessHost host;
    Camera cam = null!;
    SceneObject character = null!;
    PhysicsCharacterController cpc = null!;
    PhysicsCharacterOutfitter outfitter = null!;
    Animator animator = null!;

    public CharacterDemoTests()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        host = Build(1f / 60f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds floor, camera and character, and overwrites the object fields as it goes. A caller
    /// that already has a host must dispose it first and store the returned one, because Frame
    /// steps the host field.
    /// </summary>
    HeadlessHost Build(float frameTime)
    {
        var h = new HeadlessHost(frameTime, modules: [PhysicsWorld.Module]);
        var scene = h.Runtime.Scenes.Active;
        var floor = new SceneObject("Floor", scene);
        // The box is 0.1 thick and centred at -0.05, so its top is at height 0, the level the walk
        // test expects.
        floor.Transform.Position = new(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new(40, 0.1f, 40);
        var camObj = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new(0, 8, 10);
        camObj.Transform.LookAt(Vector3.Zero);
        character = new SceneObject("Character", scene);
        character.AddComponent<CapsuleCollider>().Center = new(0, 1, 0);
        character.AddComponent<CapsuleMover>();
        animator = CharacterDemo.AddRig(character, CharacterDemo.LoadController(ContentRoot)!);
        cpc = character.AddComponent<PhysicsCharacterController>();
        cpc.floorPlane = floor;
        outfitter = character.AddComponent<PhysicsCharacterOutfitter>();
        // Nine slots match the digits 0 to 8. Slot 0 is left without a model, so choosing 0 shows
        // no weapon.
        for (int i = 0; i < 9; i++)
        {
            var slot = new WeaponSlot();
            if (i > 0) slot.models.Add(MeshRenderer.CreatePrimitive(PrimitiveType.Box, "W" + i, Color.White, character.Transform).GetComponent<MeshRenderer>()!);
            outfitter.weapons.Add(slot);
        }
        // Two frames let the components start and settle before a test reads positions or
        // parameters.
        h.RunFrames(2);
        return h;
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new(p.X, p.Y);
    }

    /// <summary>
    /// Input goes in before the step, so this same frame sees it. Without an action the frame runs
    /// with buttons and keys as they were left.
    /// </summary>
    void Frame(Action<InputState>? input = null)
    {
        input?.Invoke(host.Input);
        host.Step();
    }

    /// <summary>
    /// One entry per slot in digit order; a slot without models reads false.
    /// </summary>
    bool[] Shown() => [.. outfitter.weapons.Select(s => s.models.Count > 0 && s.models[0].Enabled)];

    /// <summary>
    /// Clip names the rig lacks come back as null from the lookup, and problems are collected in
    /// the errors list, which must stay empty. Nine distinct clip names per state give each weapon
    /// digit its own pose, and the Walk clips need root motion because that is what moves the
    /// character.
    /// </summary>
    [Fact]
    public void The_authored_state_machine_reads_cleanly_and_has_a_pose_per_weapon()
    {
        var errors = new List<string>();
        var clips = RigClips.All();
        var c = AnimatorControllerReader.Read(File.ReadAllText(Path.Combine(ContentRoot, CharacterDemo.ControllerFile)), "demo",
            n => clips.TryGetValue(n, out var clip) ? clip : null, errors);
        Assert.Empty(errors);
        foreach (var state in (string[])["Idle", "Walk", "Use", "Pain"])
            Assert.Equal(9, c!.FindState(state)!.ClipChoices.Select(x => x.Name).Distinct().Count());
        foreach (var state in (string[])["NonCombatIdle", "NonCombatWalk", "Pain", "Death1", "Death2", "Death3"])
            Assert.NotNull(c!.FindState(state));
        Assert.True(c!.FindState("Walk")!.ClipChoices.All(x => x.HasRootMotion));
    }

    [Fact]
    public void Typing_a_digit_sets_the_pose_and_the_outfitter_shows_its_slot_in_the_same_frame()
    {
        Assert.Equal([false, false, false, false, false, false, false, false, false], Shown());
        // Going from 3 to 7 also proves that the earlier weapon is hidden again.
        Frame(i => i.Type("3"));
        Frame(i => i.Type("7"));
        Assert.Equal(7, cpc.WeaponState);
        Assert.Equal(7, animator.GetInteger("WeaponState"));
        Assert.Equal([false, false, false, false, false, false, false, true, false], Shown());
        Frame(i => i.Type("0"));
        Assert.DoesNotContain(true, Shown());
    }

    /// <summary>
    /// Digits stop at 8, "78" is two characters in one frame and counts as neither, and "A" is not
    /// the lower-case "a" that starts a death.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("78")]
    [InlineData("A")]
    [InlineData(" ")]
    public void Any_other_text_does_nothing(string text)
    {
        // Starts from 4, so that a wrong reset to 0 would show as well as a wrong change.
        Frame(i => i.Type("4"));
        Frame(i => i.Type(text));
        Assert.Equal(4, cpc.WeaponState);
        Assert.Equal(0, animator.GetInteger("Death"));
        Assert.False(animator.GetBool("NonCombat"));
    }

    [Fact]
    public void Deaths_pain_and_the_non_combat_stance_play_their_states()
    {
        Frame(i => i.Type("p"));
        host.RunFrames(2);
        Assert.Equal("Pain", animator.CurrentStateName);
        // Gives the pain state time to finish before the stance changes.
        host.RunSeconds(1);
        Frame(i => i.Type("n"));
        host.RunFrames(2);
        Assert.Equal("NonCombatIdle", animator.CurrentStateName);
        Frame(i => i.Type("a"));
        host.RunFrames(1);
        // A second death key replaces the first: "b" sets Death to 2 although "a" came just
        // before, and the non-combat flag stays set throughout.
        Frame(i => i.Type("b"));
        host.RunFrames(2);
        Assert.Equal(2, animator.GetInteger("Death"));
        Assert.Equal("Death2", animator.CurrentStateName);
        Assert.True(animator.GetBool("NonCombat"));
    }

    [Fact]
    public void A_primary_press_walks_the_character_to_the_floor_point_by_root_motion()
    {
        var goal = new Vector3(2, 0, 2);
        Frame(i => { i.MovePointer(ScreenOf(goal)); i.SetPointerButton(0, true); });
        Frame(i => i.SetPointerButton(0, false));
        Assert.Equal(goal.X, cpc.movementTargetPosition.X, 2);
        Assert.Equal(goal.Z, cpc.movementTargetPosition.Z, 2);
        // The goal is about 2.8 units away, so Idling is false once the order is taken and turns
        // true on arrival. Five seconds is the limit for the walk.
        Assert.True(host.RunUntil(() => animator.GetBool("Idling"), 5));
        var p = character.Transform.Position;
        // Distance is measured on the floor plane only. The character stops within 0.5 of the
        // goal, and 0.05 is left as tolerance.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(goal.X, goal.Z)) <= 0.55f, $"stopped at {p}");
        Assert.InRange(p.Y, -0.1f, 0.1f); // the pull keeps it on the floor, the floor keeps it up
    }

    [Fact]
    public void The_left_alt_key_holds_back_the_walk_order()
    {
        var start = cpc.movementTargetPosition;
        // Alt goes down in the same frame as the press, and both are released together, so no
        // frame has the button held without the key.
        Frame(i => { i.SetKey(Key.LeftAlt, true); i.MovePointer(ScreenOf(new(3, 0, 0))); i.SetPointerButton(0, true); });
        Frame(i => { i.SetPointerButton(0, false); i.SetKey(Key.LeftAlt, false); });
        Assert.Equal(start, cpc.movementTargetPosition);
    }

    /// <summary>
    /// Both buttons are pressed at once, so a pointer ray that misses the floor must block the walk
    /// order and the attack alike.
    /// </summary>
    [Fact]
    public void A_pointer_off_the_floor_changes_nothing()
    {
        var start = cpc.movementTargetPosition;
        // The top of the screen looks over the floor's far edge into the sky.
        Frame(i => { i.MovePointer(new(640, 715)); i.SetPointerButton(0, true); i.SetPointerButton(1, true); });
        Assert.Equal(start, cpc.movementTargetPosition);
        Assert.False(cpc.rightButtonDown);
        Assert.False(cpc.wasAttacking);
    }

    [Fact]
    public void A_secondary_press_stops_faces_a_point_20_units_off_and_fires_Use_once_per_press()
    {
        // A distant walk target is set first, so the check below shows that the attack cancels the
        // walk by moving the target to the character's own position.
        cpc.movementTargetPosition = new(5, 0, 5);
        var own = character.Transform.Position;
        var spot = own + new Vector3(3, 0, 0);
        Frame(i => { i.MovePointer(ScreenOf(spot)); i.SetPointerButton(1, true); });
        Assert.Equal(own, cpc.movementTargetPosition);
        // Only the direction of the click counts: a point 3 units away becomes one 20 units away
        // along the same line, at the character's own height.
        Assert.Equal(own.X + 20, cpc.attackPos.X, 2);
        Assert.Equal(own.Y, cpc.attackPos.Y, 3);
        Assert.Equal(own.Z, cpc.attackPos.Z, 2);
        Assert.True(cpc.wasAttacking && cpc.rightButtonDown);
        Assert.True(animator.IsTriggerSet("Use"));
        int uses = 0;
        for (int f = 0; f < 30; f++)
        {
            Frame();
            if (animator.IsTriggerSet("Use")) uses++;
        }
        Assert.Equal(0, uses); // held: spent by the state machine and not set again
        Frame(i => i.SetPointerButton(1, false));
        Assert.False(cpc.rightButtonDown);
        Frame(i => i.SetPointerButton(1, true));
        Assert.True(animator.IsTriggerSet("Use"));
    }

    /// <summary>
    /// The limit itself counts as arrived: 0.5 idles and 0.51 walks.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.51f, false)]
    public void Idling_holds_within_half_a_unit_of_the_walk_target(float away, bool idling)
    {
        var own = character.Transform.Position;
        cpc.movementTargetPosition = own + new Vector3(away, 0, 0);
        Frame();
        Assert.Equal(idling, animator.GetBool("Idling"));
    }

    [Theory]
    [InlineData(0.1f, 1f)]          // 0.1 s x 20 = 2, held to 1: faces the point at once
    [InlineData(1f / 60f, 1f / 3f)] // a third of the way each frame
    public void The_turn_goes_by_the_frame_time_times_twenty_at_most_all_the_way(float frameTime, float share)
    {
        // The frame time is fixed when a host is made, so the one from the constructor is disposed
        // and the scene built again.
        host.Dispose();
        host = Build(frameTime);
        var own = character.Transform.Position;
        // The attack state is set directly, without a pointer press, so that just the turn is
        // measured. At 1/60 s the share is 20/60: a start 90 degrees off would leave 60 after one
        // frame.
        cpc.wasAttacking = true;
        cpc.attackPos = own + new Vector3(20, 0, 0);
        float before = Angle(character.Transform.Forward, Vector3.UnitX);
        Frame();
        float after = Angle(character.Transform.Forward, Vector3.UnitX);
        Assert.Equal(before * (1 - share), after, 1);
    }

    /// <summary>
    /// Gives the unsigned angle in degrees, ignoring the height of a. Only a is normalised, so b
    /// must be a level unit vector. The clamp matters because rounding can push the dot product
    /// just past 1, where Acos returns NaN.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(a.X, 0, a.Z)), b), -1, 1)) * 180f / MathF.PI;

    /// <summary>
    /// An overlay that draws nothing and keeps each label's position and text for the test to
    /// search; rectangles are dropped.
    /// </summary>
    sealed class Labels : Overlay
    {
        public readonly List<(Vector2 At, string Text)> Drawn = [];
        public override Vector2 ScreenSize => new(1280, 720);
        public override void Label(Vector2 topLeft, string text, float size, Color color) => Drawn.Add((topLeft, text));
        public override void Rect(Vector2 topLeft, Vector2 size, Color color) { }
    }

    [Fact]
    public void The_help_line_is_drawn_at_the_top_left()
    {
        var o = new Labels();
        host.Runtime.DrawOverlays(o);
        Assert.Contains((new Vector2(10, 5), "LMB=move RMB=attack p=pain abc=deaths 12345678 0=change weapons"), o.Drawn);
    }
}
