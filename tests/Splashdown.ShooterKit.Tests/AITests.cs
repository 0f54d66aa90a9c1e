// The enemy side of the kit in a physics world: what an enemy can see, how well it aims, that it never
// shoots through walls and warns first; the patrol, the hand IK; and a whole duel through real input.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.ShooterKit.Sandbox;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.ShooterKit.Tests;

/// <summary>
/// Builds each scene by hand in a headless host with the physics module loaded, then steps frames
/// and asserts on the public state of the brain, motor, HUD or IK. The helpers Character, Enemy and
/// Wall place bare components around an enemy at the origin that looks down -Z, so a negative z is
/// in front of it and a positive z behind it. Most tests let the host run until the brain has found
/// its target, then read its state or call CanSee and TryShoot directly. A call made without a step
/// in between checks what happens at once; a step is what lets the world and the brain move on.
/// </summary>
public sealed class AITests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the reset happens before the host below is
    /// built. Keep this field first. xUnit creates a new instance for each test, so each one starts
    /// from its own reset and host.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);

    public void Dispose()
    {
        host.Dispose();
    }

    Scene Scene => host.Runtime.Scenes.Active;

    /// <summary>
    /// Makes a character whose feet are at its position: the capsule is 1.8 m high and its centre
    /// is 0.9 m up. With template set it belongs to no scene and serves only as a source for
    /// Instantiate. Any side other than Enemy gets the Player tag.
    /// </summary>
    SceneObject Character(string name, Vector3 at, int side, bool template = false)
    {
        var o = new SceneObject(name, template ? null : Scene) { Tag = side == Sides.Enemy ? "Enemy" : "Player" };
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        o.AddComponent<CapsuleMover>();
        o.AddComponent<CharacterMotor>();
        o.AddComponent<Actor>().Side = side;
        o.AddComponent<CharacterHealth>();
        return o;
    }

    // An enemy at the origin facing -Z, seeing 90 degrees and 20 m.
    EnemyBrain Enemy(SceneObject? projectile = null)
    {
        // The slab is 1 m thick and centred half a metre down, so its top lies at y = 0, level
        // with the feet of the characters. A test that does not call Enemy has to lay its own
        // ground.
        Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)); // ground, or the walker falls
        var e = Character("enemy", Vector3.Zero, Sides.Enemy);
        var sight = e.AddComponent<AISight>();
        sight.FieldOfView = 90;
        sight.Range = 20;
        var brain = e.AddComponent<EnemyBrain>();
        brain.Seed = 3;
        brain.Projectile = projectile;
        // The warning test measures the gap between warning and first shot against this number, so
        // its range must change along with it.
        brain.WarningTime = 0.6f;
        return brain;
    }

    void Wall(Vector3 at, Vector3 size)
    {
        var w = new SceneObject("wall", Scene);
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>().Size = size;
    }

    // The enemy faces -Z; the player stands behind it, out of its cone, and fires one shot into the ground.
    [Theory]
    [InlineData(10f, true)]
    [InlineData(40f, false)] // too far off to hear
    public void A_shot_the_enemy_hears_turns_it_round_to_the_shooter(float behind, bool heard)
    {
        // The shooter is behind the enemy in both rows, so distance alone decides whether the shot
        // is noticed.
        var brain = Enemy();
        var player = Character("player", new Vector3(0, 0, behind), Sides.Player);
        var holder = player.AddComponent<WeaponHolder>();
        var user = player.AddComponent<WeaponUser>();
        WeaponCatalog.Arm(holder, player.Transform);
        host.RunFrames(5);
        holder.WeaponInput((int)WeaponType.Pistol);
        host.RunFrames(2);
        // Having no target before the shot proves that a target found later came from hearing it,
        // not from sight.
        Assert.Null(brain.Target);
        // The aim point is 5 m further from the enemy than the shooter is, so the round flies away
        // from the enemy and cannot alert it by hitting it.
        Assert.True(user.Fire(new Vector3(3, 0, behind + 5)));
        host.RunSeconds(2f);
        Assert.Equal(heard, brain.Target == player);
        if (!heard) Assert.Equal(BrainState.Idle, brain.State);
    }

    /// <summary>
    /// Each failing row breaks one condition only. The cone is 90 degrees, so 45 to each side: the
    /// point (12, -4) is about 72 degrees off the axis yet only 12.6 m away, inside the 20 m range.
    /// The wall row repeats the position of the first row, so the wall alone changes the answer.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> SightCases => new()
    {
        { "in front, in range", 0, -10, false, true },
        { "out of range", 0, -25, false, false },
        { "behind", 0, 10, false, false },
        { "outside the cone", 12, -4, false, false },
        { "behind a wall", 0, -10, true, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void An_enemy_sees_only_in_its_cone_in_range_and_in_a_clear_line(string _, float x, float z, bool wall, bool seen)
    {
        var brain = Enemy();
        var target = Character("player", new Vector3(x, 0, z), Sides.Player);
        if (wall) Wall(new Vector3(0, 1, -5), new Vector3(4, 4, 0.5f));
        // The step comes after the target and the wall are placed, so CanSee is asked about a
        // world that has taken in both.
        host.Step();
        Assert.Equal(seen, brain.CanSee(target));
    }

    [Theory]
    [InlineData(0, 10)]   // behind
    [InlineData(0, -35)]  // beyond its usual range
    public void Damage_widens_sight_all_round_and_far_but_not_through_walls(float x, float z)
    {
        // The second row stands at 35 m, past the 20 m range set in Enemy but inside the 50 m that
        // damage gives.
        var brain = Enemy();
        var target = Character("player", new Vector3(x, 0, z), Sides.Player);
        host.Step();
        Assert.False(brain.CanSee(target));
        brain.GetComponent<CharacterHealth>()!.Damage(1, target.Transform.Position);
        // No step runs between the damage and this check, so the sight must widen within the
        // Damage call itself.
        Assert.True(brain.CanSee(target));
        // The wall goes halfway between the two, at z = 5 or z = -17.5, and is wide and high
        // enough to hide a standing character.
        Wall(new Vector3(0, 1, z / 2), new Vector3(4, 4, 0.5f));
        host.Step();
        Assert.False(brain.CanSee(target));
    }

    /// <summary>
    /// Averages the distance between the chosen aim point and the chest over 300 shots, enough to
    /// even out the random scatter. The chest height of 1.17 m has to match the point the brain
    /// aims at, or a fixed offset would be added to each miss. The host is not stepped, so target
    /// and shooter stand still throughout, and the brain must already have a target or TryShoot
    /// fails the assertion.
    /// </summary>
    static float MeanMiss(EnemyBrain brain, SceneObject target)
    {
        var chest = target.Transform.Position + new Vector3(0, 0.9f + 0.27f, 0);
        float sum = 0;
        for (int i = 0; i < 300; i++)
        {
            Assert.True(brain.TryShoot(), $"shot {i} blocked {brain.ShotsBlocked} state {brain.State}");
            sum += Vector3.Distance(brain.LastAimPoint, chest);
        }
        return sum / 300;
    }

    [Fact]
    public void Aim_error_grows_with_distance_and_with_the_target_in_cover()
    {
        var brain = Enemy();
        Assert.True(brain.AimErrorAt(20) > brain.AimErrorAt(5));
        Assert.True(brain.AimErrorAt(5) > brain.AimErrorAt(0));
        // At 1000 m the growing error has reached its cap, so the result equals MaxAimError
        // exactly.
        Assert.Equal(brain.MaxAimError, brain.AimErrorAt(1000));
        var target = Character("player", new Vector3(0, 0, -4), Sides.Player);
        // These frames let the brain notice the target; MeanMiss depends on that.
        host.RunFrames(20);
        Assert.Same(target, brain.Target);
        float near = MeanMiss(brain, target);
        // Going from 4 m to 18 m multiplies the distance by 4.5. A cone of fixed angle would
        // multiply the mean miss by the same 4.5, so a larger ratio shows that the angle itself
        // widens.
        target.Transform.Position = new Vector3(0, 0, -18);
        host.RunFrames(2);
        float far = MeanMiss(brain, target);
        // A cone that widens with range: misses grow faster than the distance itself.
        Assert.True(far > near * 4.5f, $"near {near:F3} m, far {far:F3} m");

        // A target in cover is missed by more again; out of cover by the plain cone.
        brain.CoverAimFactor = 2f;
        var motor = target.GetComponent<CharacterMotor>()!;
        // The flag is set by hand and no frame runs before it is cleared, so only the aim
        // calculation sees it. The factor is 2 but the test asks for 1.6 times the open miss,
        // which leaves room for scatter. The last measurement shows that the factor does not
        // linger once the flag is off.
        motor.InCover = true;
        float covered = MeanMiss(brain, target);
        motor.InCover = false;
        Assert.True(covered > far * 1.6f, $"in cover {covered:F3} m, open {far:F3} m");
        Assert.Equal(far, MeanMiss(brain, target), 0.35f);
    }

    [Fact]
    public void No_shot_leaves_through_a_wall_and_the_first_comes_after_the_warning()
    {
        var shot = SceneObject.CreateTemplate("shot");
        shot.AddComponent<KitProjectile>();
        var brain = Enemy(shot);
        var target = Character("player", new Vector3(0, 0, -12), Sides.Player);
        // A value of -1 means the event has not been seen yet, so each time is recorded once, at
        // the end of the first frame that shows it. The accepted gap of 0.55 to 0.7 s surrounds
        // the 0.6 s warning because both times are rounded to whole frames.
        float warnedAt = -1, firstShotAt = -1, t = 0;
        for (int i = 0; i < 180 && firstShotAt < 0; i++)
        {
            host.Step();
            t += host.FrameTime;
            if (brain.Warning && warnedAt < 0) warnedAt = t;
            if (brain.ShotsFired > 0) firstShotAt = t;
        }
        Assert.True(warnedAt > 0 && firstShotAt > 0);
        Assert.InRange(firstShotAt - warnedAt, 0.55f, 0.7f);

        // A wall between them and no way round it: the brain holds its fire.
        var motor = brain.GetComponent<CharacterMotor>()!;
        // With both speeds at zero the brain cannot walk round the wall and regain a clear line.
        motor.WalkSpeed = motor.RunSpeed = 0;
        Wall(new Vector3(0, 1, -6), new Vector3(6, 4, 0.5f));
        host.Step();
        // The count is taken after the step that follows the new wall, so shots fired earlier do
        // not matter.
        int fired = brain.ShotsFired;
        Assert.False(brain.TryShoot());
        host.RunSeconds(3);
        Assert.True(fired == brain.ShotsFired, $"fired {fired} then {brain.ShotsFired}, state {brain.State} at {brain.Transform.Position} target {target.Transform.Position}");
        // A brain that had simply lost interest would also fire nothing. The blocked count shows
        // that it wanted to shoot and the wall stopped it.
        Assert.True(brain.ShotsBlocked > 0);
    }

    [Fact]
    public void Enemies_cloned_from_one_template_each_fire_their_own_shots()
    {
        // This test does not use the Enemy helper, so it lays the ground itself.
        Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var template = Character("enemy", Vector3.Zero, Sides.Enemy, template: true);
        template.AddComponent<AISight>();
        var model = template.AddComponent<EnemyBrain>();
        Assert.Equal(0, model.ShotsFired); // the template's own firing state exists before any clone
        Character("player", new Vector3(0, 0, -8), Sides.Player);
        // The clones stand 2 m to either side of the centre and the player 8 m ahead, about 14
        // degrees off each one's axis, so both see the target without turning.
        var a = SceneObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity).GetComponent<EnemyBrain>()!;
        var b = SceneObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity).GetComponent<EnemyBrain>()!;
        host.RunSeconds(4);
        Assert.True(a.ShotsFired > 0 && b.ShotsFired > 0, $"fired {a.ShotsFired} and {b.ShotsFired}");
        // The template must still read zero after both clones have fired; a firing state shared
        // between them would show up here.
        Assert.Equal(0, model.ShotsFired);
    }

    [Fact]
    public void Kit_projectiles_hurt_the_character_they_hit_and_go_back_to_the_pool()
    {
        var shot = SceneObject.CreateTemplate("shot");
        shot.AddComponent<KitProjectile>().Damage = 10;
        var brain = Enemy(shot);
        // With no aim error each shot goes straight to the target, so the health left afterwards
        // is an exact number.
        brain.BaseAimError = 0;
        brain.AimErrorPerMetre = 0;
        var target = Character("player", new Vector3(0, 0, -6), Sides.Player);
        var health = target.GetComponent<CharacterHealth>()!;
        host.RunFrames(20);
        // The target found in the frames above is kept, and TryShoot still works when called
        // directly, because disabling stops only the brain's own updates.
        brain.Enabled = false; // only the shots fired here
        Assert.True(brain.TryShoot());
        host.RunFrames(30);
        Assert.True(health.Health == 90, $"health {health.Health} fired {brain.ShotsFired}");
        Assert.True(brain.TryShoot()); // reuses the finished shot
        host.RunFrames(30);
        Assert.True(health.Health == 80, $"health {health.Health} fired {brain.ShotsFired}");
    }

    // Runs frames until the brain is in the state, failing with where it got stuck.
    void RunUntil(EnemyBrain brain, BrainState state, float seconds)
    {
        // Returns without stepping if the state is already reached. The limit counts simulated
        // seconds by frame time, so it does not depend on how fast the machine is.
        for (float t = 0; t < seconds && brain.State != state; t += host.FrameTime) host.Step();
        Assert.True(brain.State == state, $"state {brain.State}, wanted {state}, at {brain.Transform.Position}");
    }

    [Fact]
    public void A_light_hit_from_behind_makes_it_flinch_then_turn_and_shoot()
    {
        var brain = Enemy();
        var target = Character("player", new Vector3(0, 0, 8), Sides.Player);
        host.RunFrames(20);
        Assert.Equal(BrainState.Idle, brain.State);
        brain.GetComponent<CharacterHealth>()!.Damage(5, target.Transform.Position);
        // The state changes inside the Damage call, before any frame runs. The next check, at half
        // the flinch time, proves that it lasts longer than an instant.
        Assert.Equal(BrainState.Flinch, brain.State);
        host.RunSeconds(brain.FlinchTime * 0.5f);
        Assert.Equal(BrainState.Flinch, brain.State); // it holds still for a moment
        RunUntil(brain, BrainState.Shoot, 2);
        Assert.Same(target, brain.Target);
    }

    [Fact]
    public void A_heavy_hit_sends_it_behind_cover_it_holds_alone()
    {
        var brain = Enemy();
        // Only a point: no character stands there, so the move to cover follows from the direction
        // of the hit alone.
        var threat = new Vector3(0, 0, -14);
        var strip = new SceneObject("cover", Scene);
        strip.Transform.Position = new Vector3(1.5f, 0, -3); // forward (-Z) points over the obstacle at the threat
        var cover = strip.AddComponent<CoverPoint>();
        Wall(new Vector3(1.5f, 0.45f, -3.6f), new Vector3(2.5f, 0.9f, 0.4f));
        host.RunFrames(5);
        // The 40 points here lead to cover, where the 5 points in the flinch test lead only to a
        // flinch.
        brain.GetComponent<CharacterHealth>()!.Damage(40, threat);
        Assert.Equal(BrainState.TakeCover, brain.State);
        Assert.Same(cover, brain.Cover);
        // The claim is held on both sides: the brain knows its cover and the cover knows its user.
        Assert.Same(brain, cover.TakenBy);
        RunUntil(brain, BrainState.InCover, 3);
        var at = brain.Transform.Position;
        var onStrip = cover.Nearest(at);
        // Height is left out of the comparison, so only the place on the ground counts.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(onStrip.X, onStrip.Z)) < 0.4f, $"at {at}");
        Assert.True(brain.GetComponent<CharacterMotor>()!.InCover);
    }

    [Fact]
    public void A_target_seen_far_off_is_chased_until_in_range()
    {
        var brain = Enemy();
        // At 19 m the target is just inside the 20 m sight range but too far away for the brain to
        // start shooting, so it has to chase first.
        var target = Character("player", new Vector3(0, 0, -19), Sides.Player);
        RunUntil(brain, BrainState.Chase, 2);
        float start = Vector3.Distance(brain.Transform.Position, target.Transform.Position);
        RunUntil(brain, BrainState.Shoot, 4);
        float now = Vector3.Distance(brain.Transform.Position, target.Transform.Position);
        // The second condition asks for at least 2 m of real approach, so the test cannot pass on
        // a brain that began shooting from where it stood.
        Assert.True(now <= brain.PreferredRange * 1.4f && now < start - 2, $"from {start:F1} m to {now:F1} m");
    }

    [Theory]
    [InlineData(false, BrainState.Idle)]
    [InlineData(true, BrainState.Patrol)]
    public void A_target_unseen_for_long_enough_is_forgotten(bool route, BrainState after)
    {
        var brain = Enemy();
        if (route)
        {
            var wp = new SceneObject("wp", Scene);
            wp.Transform.Position = new Vector3(0, 0, -1);
            brain.Waypoints = [wp.Transform];
        }
        var target = Character("player", new Vector3(0, 0, -8), Sides.Player);
        host.RunFrames(30);
        Assert.Same(target, brain.Target);
        target.Transform.Position = new Vector3(0, 0, -200); // gone from sight at once
        // Stops 1 s short of the time limit, and the 2 s run below goes 1 s past it, so the two
        // checks bracket the moment of forgetting.
        host.RunSeconds(brain.LoseTargetTime - 1);
        Assert.Same(target, brain.Target); // still hunting where it was last seen
        Assert.NotEqual(after, brain.State);
        host.RunSeconds(2);
        Assert.Null(brain.Target);
        Assert.Equal(after, brain.State);
    }

    /// <summary>
    /// Keeps each label with its position and ignores rectangles, so a test can ask what text the
    /// HUD drew. Labels pile up over several draws until the list is cleared. The fixed 1280 by 720
    /// size puts the middle of the view at (640, 360).
    /// </summary>
    sealed class LabelRecorder : Overlay
    {
        public readonly List<(Vector2 At, string Text)> Labels = [];

        public override Vector2 ScreenSize => new(1280, 720);

        public override void Label(Vector2 topLeft, string text, float size, Color color) => Labels.Add((topLeft, text));

        public override void Rect(Vector2 topLeft, Vector2 size, Color color) { }
    }

    [Fact]
    public void The_hud_shows_the_warning_over_an_enemy_only_until_it_fires()
    {
        var brain = Enemy();
        Character("player", new Vector3(0, 0, -10), Sides.Player);
        var cam = new SceneObject("Cam", Scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The camera stands behind the enemy on the same axis, so the enemy appears in the middle
        // column of the screen.
        cam.Transform.Position = new Vector3(0, 2, 10);
        new SceneObject("Hud", Scene).AddComponent<PlayerHud>();
        var overlay = new LabelRecorder();
        for (int i = 0; i < 120 && !brain.Warning; i++) host.Step();
        Assert.True(brain.Warning);
        host.Runtime.DrawOverlays(overlay);
        var (at, text) = Assert.Single(overlay.Labels);
        Assert.Equal(EnemyBrain.WarningText, text);
        // The position is the top left corner of the text, so the range reaches further to the
        // left of the middle, 640, than to the right.
        Assert.InRange(at.X, 600, 660); // above the enemy in the middle of the view
        Assert.InRange(at.Y, 0, 360);
        for (int i = 0; i < 120 && brain.Warning; i++) host.Step();
        overlay.Labels.Clear();
        host.Runtime.DrawOverlays(overlay);
        Assert.Empty(overlay.Labels);
    }

    [Fact]
    public void The_patrol_reaches_each_waypoint_once_and_stops_when_switched_off()
    {
        var walker = new SceneObject("walker", Scene);
        var patrol = walker.AddComponent<WaypointPatrol>();
        patrol.Speed = 4;
        patrol.Loop = false;
        patrol.Waypoints = [];
        // The legs are 4 m, 4 m and about 4.47 m, some 12.5 m in all, or 3.1 s at speed 4. After
        // the first half second the walker is 2 m along, still heading for index 0, and the later
        // 4 s leave time to spare. The cast gives the list a type, which foreach needs.
        foreach (var p in (ReadOnlySpan<Vector3>)[new(0, 0, -4), new(4, 0, -4), new(4, -2, 0)])
        {
            var wp = new SceneObject("wp", Scene);
            wp.Transform.Position = p;
            patrol.Waypoints.Add(wp.Transform);
        }
        host.RunSeconds(0.5f);
        Assert.Equal(0, patrol.CurrentIndex);
        Assert.True(Vector3.Dot(walker.Transform.Forward, -Vector3.UnitZ) > 0.99f); // faces the way
        patrol.Enabled = false;
        var stopped = walker.Transform.Position;
        host.RunSeconds(1);
        Assert.Equal(stopped, walker.Transform.Position);
        patrol.Enabled = true;
        host.RunSeconds(4);
        Assert.True(patrol.Finished);
        // Three arrivals for three waypoints show that none was counted twice and that no second
        // lap began.
        Assert.Equal(3, patrol.Reached);
        Assert.True(Vector3.Distance(new Vector3(4, -2, 0), walker.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0.35f, 1.3f, -0.4f, true)]
    [InlineData(0.15f, 1.2f, -0.35f, true)]
    [InlineData(0.3f, 1.4f, -3f, false)] // out of reach: the arm points at it
    public void Hand_IK_keeps_the_hand_on_its_target(float x, float y, float z, bool reachable)
    {
        var body = new SceneObject("body", Scene);
        body.AddComponent<CharacterRig>();
        // The animation drives the arm all the time, so the IK has to win over it in each frame.
        body.AddComponent<Animator>().Controller = RigClips.CreateController();
        var goal = new SceneObject("goal", Scene);
        goal.Transform.Position = new Vector3(x, y, z);
        var ik = body.AddComponent<HandIK>();
        ik.Hand = body.Transform.Find("Hips/Torso/ArmR/ForearmR/HandR");
        ik.Target = goal.Transform;
        host.RunFrames(3);
        var hand = ik.Hand!.Position;
        if (reachable) Assert.True(Vector3.Distance(hand, goal.Transform.Position) < 0.01f, $"off by {ik.LastError}");
        else
        {
            // Two parents up from the hand is the upper arm, whose position is the shoulder. For a
            // goal out of reach only the direction is tested: a dot product above 0.999 allows
            // about 2.5 degrees.
            var shoulder = ik.Hand.Parent!.Parent!.Position;
            var along = Vector3.Normalize(goal.Transform.Position - shoulder);
            Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), along) > 0.999f);
        }
        ik.Enabled = false;
        host.RunFrames(3);
        Assert.True(Vector3.Distance(ik.Hand.Position, goal.Transform.Position) > 0.05f); // the animation has the arm back
    }
}

/// <summary>
/// Plays a whole duel through simulated mouse and keyboard input in the sandbox scene, then checks
/// the kill, its feedback and the removal of the body. Run is declared before the driver so that
/// the reset precedes the host. Hooks and the scene builder are registered before the scene loads,
/// and the hit handler is attached once the player exists.
/// </summary>
public sealed class DuelTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly GameDriver driver = new(new HeadlessHost(modules: [PhysicsWorld.Module]));

    public void Dispose()
    {
        driver.Dispose();
    }

    [Fact]
    public void The_player_picks_a_weapon_aims_with_the_mouse_and_kills_an_enemy_which_is_then_untagged_unmarked_and_gone_4_s_later()
    {
        int kills = 0;
        KitHooks.EnemyKilled = _ => kills++;
        // Starting with the SMG makes the later press of the 1 key a real switch to the pistol.
        KitHooks.StartingWeapon = () => (int)WeaponType.Smg;
        driver.Runtime.Scenes.Register(KitSandbox.SceneName, s => KitSandbox.Build(s, new SandboxSetup
        {
            Enemies = 1,
            Patrols = false,
            EnemyPositions = [new Vector3(-3, 0, -5)],
        }));
        driver.LoadScene(KitSandbox.SceneName);
        var enemy = driver.Get("Enemy0");
        var marker = enemy.GetComponent<MinimapMarker>()!;
        var health = enemy.GetComponent<CharacterHealth>()!;
        var legs = enemy.GetComponent<CharacterMotor>()!;
        legs.WalkSpeed = legs.RunSpeed = 0; // it turns and shoots back but holds its ground
        var player = driver.Get("Player").GetComponent<PlayerController>()!;
        var hud = driver.Get("PlayerHudHost").GetComponent<PlayerHud>()!;
        int hits = 0, markersMissed = 0;
        bool killedByHit = false, crosshairOnEnemy = false;
        // Sounds are counted at the end, so the log has to start empty.
        Engine.Audio.AudioLog.Clear();
        var pointer = new Vector2(640, 360);
        driver.MovePointer(pointer).RunSeconds(0.3f);
        // Counts hits on this enemy only. The hits on the HUD and in the audio log are later
        // compared with this count.
        player.Weapons!.HitCharacter += (h, killed) =>
        {
            if (h != health) return;
            hits++;
            killedByHit |= killed;
        };
        // The number key switches from the SMG to the pistol.
        driver.Press(Key.D1).RunFrames(1).Release(Key.D1).RunFrames(1);
        Assert.Equal("Pistol", player.Weapons.Current!.DisplayName);

        for (int frame = 0; frame < 60 * 20 && !health.IsDead; frame++)
        {
            // Move the mouse so the enemy's chest comes under the crosshair, then click.
            var v = Camera.Main!.WorldToViewportPoint(enemy.Transform.Position + new Vector3(0, 1.1f, 0));
            // A point behind the camera has no useful screen position, so the code asks for half a
            // view to the right until the enemy comes in front.
            var off = v.Z > 0 ? new Vector2(v.X - 0.5f, v.Y - 0.5f) : new Vector2(0.5f, 0);
            // The step is proportional to the error and capped at 40 pixels: an offset of 0.1 of
            // the view moves 30 pixels, and one of 0.5 would ask for 150 but gets 40. The pointer
            // therefore settles on the target instead of swinging past it.
            pointer += new Vector2(Math.Clamp(off.X * 300, -40, 40), Math.Clamp(off.Y * 300, -40, 40));
            driver.MovePointer(pointer);
            crosshairOnEnemy |= hud.CrosshairOnEnemy;
            // Remembered so that a hit landing in this frame can be told apart. A click goes out
            // only with the chest within 0.01 of the crosshair, and at most on one frame in eight.
            int before = hits;
            if (v.Z > 0 && off.Length() < 0.01f && frame % 8 == 0) driver.ClickAt(pointer);
            else driver.RunFrames(1);
            // Every hit shows its marker in the frame it lands: red for the kill, white before.
            if (hits > before && (!hud.HitMarkerShowing || hud.LastHitKilled != health.IsDead)) markersMissed++;
        }

        Assert.True(health.IsDead, $"enemy health {health.Health}, hits {hits}, player {player.Transform.Position} enemy {enemy.Transform.Position}");
        Assert.True(hits >= 4 && killedByHit, $"hits {hits}");
        Assert.True(crosshairOnEnemy);
        // Hit feedback once per hit: a marker and a tick for each, the kill sound instead for the last.
        Assert.Equal(0, markersMissed);
        Assert.Equal(hits, hud.HitsShown);
        Assert.Equal(hits - 1, Engine.Audio.AudioLog.Count("hit_marker"));
        Assert.Equal(1, Engine.Audio.AudioLog.Count("kill_marker"));
        Assert.Equal(1, kills);
        Assert.Equal("Untagged", enemy.Tag);
        // The tag changes at the death itself, but the marker is gone only after a further frame.
        driver.RunFrames(1);
        Assert.True(marker.IsDestroyed);
        Assert.Null(enemy.GetComponent<MinimapMarker>());
        Assert.DoesNotContain(MinimapMarker.All, m => m.SceneObject == enemy);
        // Together with the frame above this stays just under 4 s, and the next 0.3 s go past it.
        driver.RunSeconds(3.8f);
        Assert.False(enemy.IsDestroyed);
        driver.RunSeconds(0.3f);
        Assert.True(enemy.IsDestroyed);
        Assert.Null(driver.Find("Enemy0"));
    }
}

/// <summary>
/// Measures the managed memory allocated by each frame of a running fight and requires zero from
/// the worst of them. The scene first runs for 5 s so that one-time allocations are over before
/// counting begins. The shot count then shows that the measured frames held a real fight.
/// </summary>
public sealed class SandboxAllocationTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly GameDriver driver = new(new HeadlessHost(modules: [PhysicsWorld.Module]));

    public void Dispose()
    {
        driver.Dispose();
    }

    [Fact]
    public void A_warmed_up_sandbox_fight_frame_allocates_nothing()
    {
        // An invulnerable player and enemies with 1e9 health keep deaths from ending the fight or
        // changing the cast while frames are measured.
        driver.Runtime.Scenes.Register(KitSandbox.SceneName, s => KitSandbox.Build(s, new SandboxSetup
        {
            Enemies = 12,
            TeamFight = true,
            PlayerInvulnerable = true,
            EnemyHealth = 1e9f,
        }));
        driver.LoadScene(KitSandbox.SceneName);
        driver.RunSeconds(5);
        var brains = new List<EnemyBrain>();
        SceneObject.FindComponents(brains);
        int shots = 0;
        // The sum starts at minus the shots fired so far, and adding the new totals after the loop
        // leaves only those fired in the measured frames.
        foreach (var b in brains) shots -= b.ShotsFired;
        long worst = 0;
        ThreadAllocations.Settle();
        for (int i = 0; i < 180; i++)
        {
            // The counter covers the current thread only, so allocations made on other threads do
            // not show up here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            driver.Host.Step();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        foreach (var b in brains) shots += b.ShotsFired;
        Assert.True(shots > 10, $"only {shots} shots: the fight is not under way");
        Assert.Equal(0, worst);
    }
}
