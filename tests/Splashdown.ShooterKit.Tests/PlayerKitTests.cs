// The player's side of the kit on a small physics stage: automatic fire and its gate, shots that stop at
// walls, the camera kept out of walls, cover, the magazine, the viewport point and the health bar.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.ShooterKit.Tests;

/// <summary>
/// Builds a small scene in a headless host, moves it on by whole frames and reads the outcome from
/// the live components. xUnit makes a new instance for each case, so the host, the pending keys and
/// the floor laid by the constructor start afresh. A test usually sets its KitHooks answers, gets a
/// settled player from Player(), places boxes, enemies or cover, then steps. Input reaches the game
/// by three routes: key changes queued for the next frame, pointer buttons, or flags written
/// straight onto PlayerInput. Since nothing moves between steps, a value read straight after a call
/// shows what that call did by itself.
/// </summary>
public sealed class PlayerKitTests : IDisposable
{
    /// <summary>
    /// Must stay the first field: initialisers run in textual order, and the host below has to be
    /// built inside this fresh state.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);
    /// <summary>
    /// Key changes waiting for the next frame. A key holds one entry, so a second change before a
    /// step replaces the first.
    /// </summary>
    readonly Dictionary<Key, bool> keyChanges = [];

    public PlayerKitTests()
    {
        // Hands the queued changes over once and clears them. A test that installs its own
        // BeforeFrame has to call this one too, or Tap stops working.
        host.BeforeFrame = s =>
        {
            foreach (var (k, down) in keyChanges) s.SetKey(k, down);
            keyChanges.Clear();
        };
        // The box is 1 m thick and centred at y -0.5, which puts the walking surface at y 0.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The position is the box's centre, so faces lie half a size away: a wall at z -8 that is 1 m
    /// deep has its near face at z -7.5.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The body is 2 m tall around its centre, so an enemy placed at y 1 stands on the floor. The
    /// health component is returned because tests read it, and the object is reached through it.
    /// </summary>
    static CharacterHealth Enemy(Vector3 at, float health = 100)
    {
        var o = Box("Enemy", at, new Vector3(1, 2, 1), "Enemy");
        o.AddComponent<Actor>().Side = Sides.Enemy;
        var h = o.AddComponent<CharacterHealth>();
        h.MaxHealth = health;
        h.Health = health;
        return h;
    }

    /// <summary>
    /// Overwrites KitHooks.StartingWeapon, so a weapon has to be passed here and not set on the
    /// hook beforehand. It builds no HUD and no rig; tests that need either call PlayerFactory
    /// themselves.
    /// </summary>
    PlayerController Player(Vector3? at = null, int weapon = 0)
    {
        KitHooks.StartingWeapon = () => weapon;
        var p = PlayerFactory.Create(at ?? Vector3.Zero, withHud: false);
        host.RunFrames(10); // start, equip after 0.1 s, settle on the floor
        return p;
    }

    /// <summary>
    /// Takes two frames, down in one and up in the next. Queuing both before a single step would
    /// leave just the release in the dictionary, and the press would be lost.
    /// </summary>
    void Tap(Key k)
    {
        keyChanges[k] = true;
        host.Step();
        keyChanges[k] = false;
        host.Step();
    }

    // Hold to aim, or the player's choice: one press aims until the next.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aim_is_held_or_toggled_as_the_player_chose(bool toggle)
    {
        KitHooks.ToggleAim = () => toggle;
        var p = Player();
        void Aim(bool down)
        {
            host.Input.SetPointerButton(1, down);
            host.RunFrames(2);
        }
        // Press, release, press, release gives on, off, on, off when held, and on, on, off, off
        // when toggled. The two middle checks tell the modes apart.
        Aim(true);
        Assert.True(p.AimHeld);
        Aim(false);
        Assert.Equal(toggle, p.AimHeld);
        Aim(true);
        Assert.Equal(!toggle, p.AimHeld);
        Aim(false);
        Assert.False(p.AimHeld);
    }

    // The camera sits right of the shoulder at x 0.55, eye height 1.7, looking down -z.
    static readonly Vector3 InView = new(0.55f, 1.7f, -8f);

    [Theory]
    [InlineData(0, -6, 0)] // ahead (the view looks down -z): the top edge
    [InlineData(6, 0, 1)] // right
    [InlineData(0, 6, 2)] // behind: the bottom edge
    [InlineData(-6, 0, 3)] // left
    public void Damage_flashes_the_screen_edge_on_the_side_it_came_from_and_fades(float x, float z, int edge)
    {
        // Set up by hand because Player() leaves the HUD out, and the HUD is what is looked at
        // here.
        KitHooks.StartingWeapon = () => 0;
        var p = PlayerFactory.Create(Vector3.Zero);
        host.RunFrames(10);
        var hud = SceneObject.FindComponent<PlayerHud>()!;
        // -1 stands for no edge flashing.
        Assert.Equal(-1, hud.FlashingEdge);
        // The second argument is where the damage came from. The player stands at the origin, so
        // the signs of x and z alone give the side.
        p.GetComponent<CharacterHealth>()!.Damage(1, new Vector3(x, 1, z));
        host.RunFrames(2);
        Assert.Equal(edge, hud.FlashingEdge);
        Assert.True(hud.DamageEdges![edge].Color.A > 0);
        Assert.All(hud.DamageEdges.Where((_, i) => i != edge), e => Assert.Equal(0, e.Color.A));
        host.RunSeconds(PlayerHud.DamageIndicatorTime + 0.1f);
        Assert.Equal(-1, hud.FlashingEdge);
        Assert.Equal(0, hud.DamageEdges[edge].Color.A);
    }

    /// <summary>
    /// The enemy is there before the player, so the first check has already found it, set the
    /// trigger and closed the gate by the time Player() returns.
    /// </summary>
    [Fact]
    public void Automatic_fire_pulls_the_trigger_on_an_enemy_and_checks_again_only_0_4_s_later()
    {
        KitHooks.AutoFire = () => true;
        Enemy(InView);
        var p = Player();
        var input = p.SceneObject.GetComponent<PlayerInput>()!;
        var cam = p.View!;
        Assert.True(input.AutoFireInput);
        Assert.False(input.FireInput); // the player's own trigger is not automatic fire's to touch
        Assert.False(cam.AutoFireGateOpen);

        // Clears the flag and steps until a check sets it again, which gives the time of that
        // check. The 1 s limit makes a check that never comes fail the assert instead of looping
        // forever.
        double Next()
        {
            input.AutoFireInput = false;
            double from = GameTime.Elapsed;
            while (!input.AutoFireInput && GameTime.Elapsed - from < 1) host.Step();
            Assert.True(input.AutoFireInput);
            return GameTime.Elapsed;
        }
        // The first wait begins at an unknown point between two checks, so its length proves
        // nothing. The gap between two sightings is the full interval, with 0.02 s allowed because
        // checks fall on whole frames.
        double first = Next();
        double second = Next();
        Assert.InRange(second - first, 0.4 - 0.02, 0.4 + 0.02);
    }

    /// <summary>
    /// Open sky is tried from both starting values: with one alone, a flag left as it was could not
    /// be told from one that was set or cleared.
    /// </summary>
    [Theory]
    [InlineData("enemy", false, true)]
    [InlineData("wall", true, false)]
    [InlineData("sky", true, true)]
    [InlineData("sky", false, false)]
    public void At_the_next_check_an_enemy_sets_fire_a_wall_clears_it_and_open_sky_leaves_it(string ahead, bool fireBefore, bool fireAfter)
    {
        KitHooks.AutoFire = () => true;
        var p = Player();
        var input = p.SceneObject.GetComponent<PlayerInput>()!;
        // Placed after Player() has run its frames, and the flag is then written by hand, so the
        // result comes from a check made in the three frames below.
        if (ahead == "enemy") Enemy(InView);
        if (ahead == "wall") Box("Wall", InView, new Vector3(4, 4, 1));
        input.AutoFireInput = fireBefore;
        input.FireInput = true; // held by the player throughout: never dropped by the ray
        host.RunFrames(3);
        Assert.Equal(fireAfter, input.AutoFireInput);
        Assert.True(input.FireInput);
    }

    [Fact]
    public void Automatic_fire_stays_off_unless_the_game_turns_it_on_and_switching_it_off_lets_go_of_its_trigger()
    {
        bool on = false;
        // The hook captures the variable, so changing it later switches automatic fire in the
        // middle of the run.
        KitHooks.AutoFire = () => on;
        Enemy(InView);
        var p = Player();
        var input = p.SceneObject.GetComponent<PlayerInput>()!;
        Assert.False(input.Firing);
        // An enemy has been in view for ten frames, yet the gate is still open: with the hook off,
        // no sighting has closed it.
        Assert.True(p.View!.AutoFireGateOpen);
        on = true;
        host.RunFrames(2);
        Assert.True(input.AutoFireInput);
        on = false;
        host.RunFrames(2);
        Assert.False(input.Firing);
    }

    // What the player's hand does: the left button held through the real pointer path, captured cursor.
    [Theory]
    [InlineData(true, "open")]
    [InlineData(false, "open")]
    [InlineData(true, "cover")] // the view ray rests on a wall the whole time
    [InlineData(false, "cover")]
    [InlineData(true, "enemy")]
    [InlineData(false, "enemy")]
    public void A_held_trigger_fires_at_the_weapon_rate_whatever_the_view_ray_finds(bool autoFire, string ahead)
    {
        KitHooks.AutoFire = () => autoFire;
        if (ahead == "cover") Box("Wall", InView, new Vector3(4, 4, 1));
        // Health far above the usual 100 keeps the enemy standing for the whole hold, so the view
        // ray goes on finding it.
        if (ahead == "enemy") Enemy(InView, health: 100000);
        var p = Player(weapon: (int)WeaponType.Smg);
        var w = p.Weapons!.Current!;
        w.Magazine = w.Rounds = 1000; // no reload inside the hold
        bool held = false;
        // Keeps the constructor's handler and calls it first, so queued keys still arrive
        // alongside the button.
        var before = host.BeforeFrame;
        host.BeforeFrame = s =>
        {
            before?.Invoke(s);
            s.SetPointerButton(PlayerController.LeftButton, held);
        };
        host.RunFrames(30); // any automatic fire of the first frames is over
        // Counting starts here, so rounds spent by automatic fire during the warm-up do not add to
        // the result.
        int start = w.Rounds;
        held = true;
        host.RunSeconds(1.0f);
        held = false;
        host.RunFrames(2);
        int fired = start - w.Rounds;
        // 13 a second: one shot at the press, then one every 1/13 s, a frame either way.
        Assert.InRange(fired, 13, 14);
    }

    /// <summary>
    /// A pistol hit takes 25 of the enemy's 100 health. The wall stands halfway along the line of
    /// fire, so the same shot leaves the enemy at 100.
    /// </summary>
    [Theory]
    [InlineData(false, 75f)]
    [InlineData(true, 100f)]
    public void A_hitscan_shot_stops_at_the_first_wall(bool wall, float healthAfter)
    {
        var p = Player(weapon: (int)WeaponType.Pistol);
        var enemy = Enemy(new Vector3(0.3f, 1.35f, -12));
        if (wall) Box("Wall", new Vector3(0.3f, 1.35f, -6), new Vector3(6, 4, 0.3f));
        host.Step();
        var user = p.Weapons!;
        user.Current!.Spread = 0;
        // Health is read with no frame in between, so the hit has to be dealt inside Fire itself.
        // Spread is zeroed first to keep the shot on its line.
        Assert.True(user.Fire(enemy.Transform.Position));
        Assert.Equal(healthAfter, enemy.Health);
        Assert.Equal(wall ? "Wall" : "Enemy", user.LastHit.SceneObject?.Name);
    }

    [Fact]
    public void A_barrel_inside_a_wall_does_not_shoot_through_it()
    {
        // The wall fills z -0.6 to -1.2, close enough for the barrel to reach into it. What Fire
        // returns is not checked: a refused shot and a stopped one both satisfy the test.
        var p = Player(weapon: (int)WeaponType.SniperRifle);
        var enemy = Enemy(new Vector3(0.3f, 1.35f, -8));
        // Thick wall just in front of the chest, swallowing the long barrel.
        Box("Wall", new Vector3(0, 1.4f, -0.9f), new Vector3(6, 4, 0.6f));
        host.Step();
        p.Weapons!.Current!.Spread = 0;
        p.Weapons.Fire(enemy.Transform.Position);
        Assert.Equal(100f, enemy.Health);
    }

    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(0f, 2.5f)]
    [InlineData(90f, 1.0f)]
    [InlineData(-135f, 2f)]
    public void The_camera_never_ends_inside_a_wall_behind_the_player(float yaw, float wallDistance)
    {
        var p = Player();
        var cam = p.View!;
        cam.Yaw = yaw;
        var back = -cam.FlatForward;
        // The slab is 0.5 m thick, so adding half of that puts its near face exactly at
        // wallDistance: for 1.2 the centre is 1.45 m back and the face 1.2 m.
        var wallCentre = new Vector3(0, 1.5f, 0) + back * (wallDistance + 0.25f);
        var wall = Box("Wall", wallCentre, new Vector3(8, 6, 0.5f));
        // Turns the slab's thin axis along the line behind the player, so that it faces the camera
        // at any yaw.
        wall.Transform.LookAt(wallCentre + back);
        host.RunFrames(3);
        var pos = cam.Transform.Position;
        // Distance behind the player's starting point, measured along the back direction. This
        // catches a camera that has passed through to the far side.
        float along = Vector3.Dot(pos - new Vector3(0, 0, 0), back);
        Assert.True(along < wallDistance, $"camera at {along:F2} m behind, wall face at {wallDistance} m");
        // Moves the camera into the wall's own frame, where being inside is a plain comparison
        // with the half sizes 4, 3 and 0.25, whatever way the wall is turned.
        var local = Vector3.Transform(pos - wallCentre, Quaternion.Inverse(wall.Transform.Rotation));
        Assert.False(MathF.Abs(local.X) <= 4 && MathF.Abs(local.Y) <= 3 && MathF.Abs(local.Z) <= 0.25f);
    }

    [Fact]
    public void Without_walls_the_camera_sits_at_its_full_distance_over_the_shoulder()
    {
        var p = Player();
        var cam = p.View!;
        host.Step();
        // Adds the distance straight onto z, which holds because the view has not been turned and
        // still looks down -z. At another yaw the offset would have to be rotated.
        var expected = cam.Pivot + new Vector3(cam.Shoulder.X, cam.Shoulder.Y, cam.Distance);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.01f);
    }

    static CoverPoint Cover(Vector3 at, bool low)
    {
        var o = new SceneObject("Cover");
        o.Transform.Position = at;
        var c = o.AddComponent<CoverPoint>();
        c.Low = low;
        c.Width = 3;
        return c; // faces -z: the danger lies beyond it
    }

    /// <summary>
    /// The player starts 0.4 m to the side of the cover's middle. Snapping brings z to the cover's
    /// line at -1 but keeps x, so the player is not pulled to the centre. Low cover also makes it
    /// crouch, high cover does not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Space_near_cover_snaps_into_it_and_space_again_leaves(bool low)
    {
        var cover = Cover(new Vector3(0, 0, -1), low);
        var p = Player(new Vector3(0.4f, 0, 0));
        var motor = p.SceneObject.GetComponent<CharacterMotor>()!;
        Tap(Key.Space);
        Assert.Same(cover, p.Cover);
        Assert.Equal(low, motor.Crouch);
        Assert.InRange(p.Transform.Position.Z, -1.05f, -0.95f);
        Assert.InRange(p.Transform.Position.X, 0.35f, 0.45f);
        Tap(Key.Space);
        Assert.Null(p.Cover);
        Assert.False(motor.Crouch);
    }

    [Fact]
    public void Walking_away_from_cover_leaves_it_and_cover_out_of_reach_is_not_taken()
    {
        Cover(new Vector3(0, 0, -1), low: true);
        var p = Player(new Vector3(0.4f, 0, 0));
        Tap(Key.Space);
        Assert.NotNull(p.Cover);
        Tap(Key.S); // backwards, away from the danger
        Assert.Null(p.Cover);

        // Now 7 m from the cover's line at z -1, so the same key finds nothing to take.
        p.Transform.Position = new Vector3(0, 0, 6);
        host.Step();
        Tap(Key.Space);
        Assert.Null(p.Cover);
    }

    [Fact]
    public void Aiming_in_low_cover_rises_to_peek_and_lets_the_shot_go()
    {
        Cover(new Vector3(0, 0, -1), low: true);
        // The body spans x 0.05 to 1.05. The player at x 0.4 and its view, 0.55 further right at
        // 0.95, both point at it.
        var enemy = Enemy(new Vector3(0.55f, 1.3f, -10));
        var p = Player(new Vector3(0.4f, 0, 0), weapon: (int)WeaponType.AssaultRifle);
        Tap(Key.Space);
        var input = p.SceneObject.GetComponent<PlayerInput>()!;
        input.FireInput = true;
        host.RunFrames(20);
        Assert.True(p.Peeking);
        Assert.False(p.SceneObject.GetComponent<CharacterMotor>()!.Crouch);
        Assert.True(enemy.Health < 100);
        // Letting go of the trigger has to undo the peek as well: within two frames the player is
        // crouched again.
        input.FireInput = false;
        host.RunFrames(2);
        Assert.False(p.Peeking);
        Assert.True(p.SceneObject.GetComponent<CharacterMotor>()!.Crouch);
    }

    // Crouched behind low sandbags with the crosshair on an enemy beyond them: the firing pose raises the
    // gun over the bags, the shot leaves its muzzle towards the crosshair's point and hits the enemy.
    [Fact]
    public void A_shot_from_behind_sandbags_hits_the_enemy_in_the_crosshair()
    {
        // With automatic fire off, a hit can come from the held button alone.
        KitHooks.AutoFire = () => false;
        // The top of the bags is at y 0.9 (0.45 plus half of 0.9), the height the muzzle is
        // compared with at the end.
        Box("Sandbags", new Vector3(0, 0.45f, -1.2f), new Vector3(3, 0.9f, 0.5f));
        Cover(new Vector3(0, 0, -0.8f), low: true);
        KitHooks.StartingWeapon = () => (int)WeaponType.AssaultRifle;
        // Player() passes no shirt for the rig, so the player is built here directly, with the
        // starting weapon set on the hook first.
        var p = PlayerFactory.Create(new Vector3(0, 0, 0), withHud: false, rigShirt: PlayerFactory.PlayerShirt);
        host.RunFrames(10);
        Tap(Key.Space);
        Assert.NotNull(p.Cover);
        var cam = p.View!;
        var enemy = Enemy(new Vector3(0, 1, -14));
        bool held = false;
        var before = host.BeforeFrame;
        host.BeforeFrame = s =>
        {
            before?.Invoke(s);
            s.SetPointerButton(PlayerController.LeftButton, held);
        };
        // Put the crosshair on the enemy's chest, then hold the trigger.
        for (int i = 0; i < 3; i++)
        {
            var d = enemy.Transform.Position + new Vector3(0, 0.3f, 0) - cam.Transform.Position;
            // Yaw 0 looks down -z, hence the two minus signs: an offset of (0, 0, -14) gives 0
            // degrees and one of (-1, 0, 0) gives 90. Dividing by Deg2Rad turns radians into
            // degrees.
            cam.Yaw = MathF.Atan2(-d.X, -d.Z) / Transform.Deg2Rad;
            cam.Pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) / Transform.Deg2Rad;
            host.Step();
        }
        // Settles that the crosshair is on the enemy, so a failure further down concerns the
        // shot's path and not the aim.
        Assert.Same(enemy, cam.AimEnemy);
        held = true;
        host.RunSeconds(0.5f);
        held = false;
        Assert.True(enemy.Health < 100, "every shot stopped before the enemy");
        // No frame has run since the button was let go, so the gun is still in its firing pose
        // here.
        var muzzle = p.Weapons!.Current!.Muzzle.Position;
        Assert.True(muzzle.Y > 0.9f, $"the gun was not raised over the bags: muzzle at {muzzle}");
    }

    [Fact]
    public void An_empty_magazine_reloads_and_fire_waits_for_it()
    {
        var p = Player(weapon: (int)WeaponType.Pistol);
        var user = p.Weapons!;
        var w = user.Current!;
        int shots = 0;
        // Fire is tried on each frame and returns false between shots, so shots counts just the
        // accepted ones. The limit of 200 ends the loop if the magazine never empties.
        for (int i = 0; i < 200 && w.Rounds > 0; i++)
        {
            if (user.Fire(new Vector3(0, 1, -20))) shots++;
            host.Step();
        }
        Assert.Equal(w.Magazine, shots);
        // No key was pressed: firing the last round is enough to start the reload.
        Assert.True(user.IsReloading);
        Assert.False(user.Fire(new Vector3(0, 1, -20)));
        host.RunSeconds(w.ReloadTime + 0.05f);
        Assert.False(user.IsReloading);
        Assert.Equal(w.Magazine, w.Rounds);
    }

    [Fact]
    public void R_reloads_a_part_empty_magazine_and_switching_weapons_drops_the_reload()
    {
        var p = Player(weapon: (int)WeaponType.Smg);
        var user = p.Weapons!;
        var smg = user.Current!;
        smg.Rounds = 5;
        Tap(Key.R);
        Assert.True(user.IsReloading);
        Tap(Key.D1);
        Assert.Equal("Pistol", user.Current!.DisplayName);
        Assert.False(user.IsReloading);
        // Waits past the full reload time of the gun that was put away. Its rounds stay at 5, so
        // the reload was dropped and did not finish out of sight.
        host.RunSeconds(smg.ReloadTime + 0.1f);
        Assert.Equal(5, smg.Rounds);
        Tap(Key.R); // a full pistol has nothing to reload
        Assert.False(user.IsReloading);
    }

    /// <summary>
    /// The pistol fires once for the whole hold. The rifle fires at the press and three more times
    /// within 0.4 s, which fits an interval a little over 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Pistol, 1)]
    [InlineData(WeaponType.AssaultRifle, 4)]
    public void Holding_fire_repeats_only_for_automatic_weapons(WeaponType type, int shotsIn0_4s)
    {
        var p = Player(weapon: (int)type);
        var w = p.Weapons!.Current!;
        int before = w.Rounds;
        var input = p.SceneObject.GetComponent<PlayerInput>()!;
        input.FireInput = true;
        host.RunSeconds(0.4f);
        Assert.Equal(shotsIn0_4s, before - w.Rounds);
    }

    [Fact]
    public void The_six_catalogue_weapons_are_distinct_with_their_own_sounds()
    {
        var p = Player();
        var list = p.SceneObject.GetComponent<WeaponHolder>()!.Weapons!;
        Assert.Equal(6, list.Count);
        // A set drops duplicates, so six names left from six weapons means no two share a sound.
        var sounds = new HashSet<string>();
        foreach (var o in list) sounds.Add(o.GetComponent<Weapon>()!.ShotSound);
        Assert.Equal(["shot_pistol", "shot_smg", "shot_rifle", "shot_shotgun", "shot_sniper", "shot_launcher"], sounds);
        foreach (var s in sounds) Assert.NotNull(Splashdown.Engine.Audio.AudioClips.Get(s));
    }

    /// <summary>
    /// The rocket meets the wall's face at about x 0.3, z -9.75. Seen from above, the sheltered
    /// enemy's centre is 2.25 m from there and the open one's about 2.3 m, so distance does not
    /// explain the different outcome; the wall between them does.
    /// </summary>
    [Fact]
    public void A_rocket_bursts_at_a_wall_and_hurts_only_those_the_wall_does_not_shelter()
    {
        var p = Player(weapon: (int)WeaponType.Launcher);
        var open = Enemy(new Vector3(2.5f, 0.5f, -9f));
        var sheltered = Enemy(new Vector3(0.3f, 0.5f, -12f));
        Box("Wall", new Vector3(0.3f, 1.35f, -10f), new Vector3(3, 4, 0.5f));
        host.Step();
        p.Weapons!.Current!.Spread = 0;
        Assert.True(p.Weapons.Fire(new Vector3(0.3f, 1.35f, -10f)));
        // Unlike a hitscan shot, the rocket needs time to fly, so health is read a second later.
        host.RunSeconds(1f);
        Assert.True(open.Health < 100, "the enemy beside the burst is hurt");
        Assert.Equal(100f, sheltered.Health);
    }

    [Fact]
    public void Shot_effects_go_out_after_a_moment_and_the_oldest_is_reused_when_all_are_busy()
    {
        var fx = ShotEffects.Instance;
        host.Step();
        // Asks for five more than the pool holds, with no frame between for one to expire. The
        // count stops at PerKind, and the tracers are untouched.
        for (int i = 0; i < ShotEffects.PerKind + 5; i++) fx.Impact(new Vector3(i, 0, -5), Vector3.UnitY);
        Assert.Equal(ShotEffects.PerKind, fx.Showing(ShotEffect.Impact));
        Assert.Equal(0, fx.Showing(ShotEffect.Tracer));
        host.RunSeconds(0.5f);
        Assert.Equal(0, fx.Showing(ShotEffect.Impact));
        fx.Tracer(Vector3.Zero, new Vector3(0, 0, -10));
        Assert.Equal(1, fx.Showing(ShotEffect.Tracer));
    }

    /// <summary>
    /// Finds the showing effects themselves, where Showing gives only their number. It relies on
    /// each effect being a direct child named after its kind and inactive when not in use.
    /// </summary>
    static List<Transform> Live(ShotEffects fx, ShotEffect kind)
    {
        var live = new List<Transform>();
        foreach (var c in fx.Transform.Children)
            if (c.SceneObject.ActiveSelf && c.SceneObject.Name == kind.ToString()) live.Add(c);
        return live;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_leaves_one_muzzle_burst_and_a_miss_one_puff_on_the_surface_it_struck(bool wall)
    {
        var p = Player(weapon: (int)WeaponType.Pistol);
        if (wall) Box("Wall", new Vector3(0, 1.5f, -8f), new Vector3(6, 3, 1));
        host.Step();
        var fx = ShotEffects.Instance;
        p.Weapons!.Current!.Spread = 0;
        Assert.True(p.Weapons.Fire(new Vector3(0, 1.4f, -20f)));
        // Checked before another frame runs, as the effects are short-lived.
        Assert.Equal(1, fx.Showing(ShotEffect.MuzzleFlash));
        var puffs = Live(fx, ShotEffect.Impact);
        Assert.Equal(wall ? 1 : 0, puffs.Count);
        // Without the wall the shot strikes nothing: a muzzle flash, but no puff to look at.
        if (!wall) return;
        var puff = puffs[0];
        Assert.Equal(-7.5f, puff.Position.Z, 2); // the wall's near face, not inside or behind it
        Assert.Equal(p.Weapons.LastHit.Point, puff.Position);
        host.RunFrames(6);
        // The chips fly off the face towards the shooter, and the puff is still there to be seen.
        int sparks = 0;
        // Child 0 is the puff's glow, so the chips start at 1. They are counted along the way, so
        // that a puff with no chips cannot pass.
        for (int i = 1; i < puff.ChildCount; i++, sparks++)
            Assert.True(puff.GetChild(i).Position.Z > -7.5f, $"chip {i} at {puff.GetChild(i).Position}");
        Assert.Equal(ShotEffects.PuffBits, sparks);
        Assert.True(puff.GetChild(0).LocalScale.X > 0.2f);
        // The dust sits mostly in front of the face it struck, where the shooter can see it.
        Assert.True(puff.GetChild(0).Position.Z > -7.5f + 0.1f, $"puff glow at {puff.GetChild(0).Position}");
        host.RunSeconds(0.5f);
        Assert.Equal(0, fx.Showing(ShotEffect.Impact));
        Assert.Equal(0, fx.Showing(ShotEffect.MuzzleFlash));
    }

    [Fact]
    public void The_viewport_point_is_zero_without_a_camera_or_object_and_follows_the_main_camera()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, -10);
        // Has to be asked before the camera below exists, since that one is tagged as the main
        // camera.
        Assert.Equal(Vector3.Zero, CharacterView.ViewportPoint(target));
        var camObj = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        Assert.Equal(Vector3.Zero, CharacterView.ViewportPoint((SceneObject?)null));
        var p = CharacterView.ViewportPoint(target);
        // Straight ahead is the middle of the view, 0.5 by 0.5, and z is the depth in metres. A
        // height of 2 as second argument moves the point up the screen.
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(0.5f, p.Y, 3);
        Assert.Equal(10f, p.Z, 3);
        Assert.True(CharacterView.ViewportPoint(target, 2).Y > 0.5f);
        Assert.True(CharacterView.InSight(target, 0));
        // Moved to the same distance behind the camera, where it must not count as in sight.
        target.Transform.Position = new Vector3(0, 0, 10);
        Assert.False(CharacterView.InSight(target, 0));
    }

    [Fact]
    public void A_cloned_health_bar_shows_the_character_it_is_pointed_at()
    {
        var canvas = UIBuilder.CreateCanvas();
        var template = HealthBar.Create(canvas, new Vector2(80, 10));
        var enemy = Enemy(new Vector3(0, 1, -5));
        var clone = SceneObject.Instantiate(template.SceneObject, canvas.Transform).GetComponent<HealthBar>()!;
        // The copy needs a fill of its own; sharing the template's would make both bars move
        // together.
        Assert.NotSame(template.Fill, clone.Fill);
        clone.Target = enemy.SceneObject;
        enemy.Damage(40);
        host.Step();
        // 40 damage out of 100 leaves 0.6. The template has no target and stays at 0.
        Assert.Equal(0.6f, clone.Shown, 3);
        Assert.Equal(0.6f, clone.Fill!.FillAmount, 3);
        Assert.Equal(0f, template.Shown);
        // The crate has no health component, so the bar must empty instead of keeping the last
        // enemy's value.
        clone.Target = new SceneObject("Crate");
        host.Step();
        Assert.Equal(0f, clone.Fill.FillAmount);
    }
}

/// <summary>
/// Checks that the HUD fades out when the game clock is stopped and returns when it runs again, by
/// changing GameTime.Scale between single host steps and reading the alpha of the canvas group
/// above the crosshair.
/// </summary>
public sealed class HudPauseTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [Splashdown.Engine.Physics.PhysicsWorld.Module]);

    public void Dispose()
    {
        // Puts the clock back to normal speed even when an assert fails while it is stopped.
        Splashdown.Engine.Time.GameTime.Scale = 1;
        host.Dispose();
    }

    [Fact]
    public void The_hud_steps_aside_while_the_game_stands_still()
    {
        var player = PlayerFactory.Create(System.Numerics.Vector3.Zero);
        host.RunFrames(3);
        var hud = SceneObject.FindComponent<PlayerHud>()!;
        var group = hud.Crosshair![0].SceneObject.GetComponentInParent<Splashdown.Engine.UI.CanvasGroup>()!;
        Assert.Equal(1, group.Alpha);
        // The step still runs a frame with the scale at 0, so the HUD has to notice the stop
        // without relying on game time passing.
        Splashdown.Engine.Time.GameTime.Scale = 0;
        host.Step();
        Assert.Equal(0, group.Alpha);
        Splashdown.Engine.Time.GameTime.Scale = 1;
        host.Step();
        Assert.Equal(1, group.Alpha);
        Assert.NotNull(player);
    }
}
