// Props and effects: the fade panel's frame count, the projectile's contact rules, the material effects'
// first values, the root-motion state behaviour and the end of the opening ride.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

/// <summary>
/// Builds small scenes by hand on a headless host without modules, then steps that host and checks
/// what each behaviour did to its objects. Time passes only through Step, RunFrames and RunSeconds,
/// which is why the tests can name exact frames and narrow time windows. Contacts, state changes
/// and the rider's arrival are called directly (Hit, OnStateEnter, Enter), so no collision or
/// animation has to bring them about. The log, the time scale and GameManager outlive a single
/// host, so the constructor and Dispose put them back around each test.
/// </summary>
public sealed class EffectPropTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the process state is reset before
    /// the host below is created; keep this field first.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public EffectPropTests()
    {
        Log.ToConsole = false;
        // Two tests look for lines in the captured log, so lines left by an earlier test must not
        // be there to be found.
        Log.ClearCaptured();
        GameTime.Scale = 1f;
    }

    public void Dispose()
    {
        host.Dispose();
        GameTime.Scale = 1f;
        // The ride test sets CurrentGun on the shared instance; the reset keeps that choice out of
        // the next test.
        GameManager.ResetForTests();
    }

    SceneObject Obj(string name, string tag = SceneObject.DefaultTag) => new(name, host.Runtime.Scenes.Active) { Tag = tag };

    [Fact]
    public void The_fade_panel_waits_two_seconds_is_clear_after_34_frames_and_hidden_on_the_35th()
    {
        var panel = Obj("fade");
        var group = panel.AddComponent<CanvasGroup>();
        panel.AddComponent<fadePanel>();
        // Five seconds at scale 0 must not use up any of the wait: it runs on game time, not on
        // frames passed.
        GameTime.Scale = 0f;
        host.RunSeconds(5);
        GameTime.Scale = 1f;
        Assert.Equal(1f, group.Alpha);
        host.RunSeconds(2f);
        Assert.Equal(1f, group.Alpha); // the wait has just ended; fading starts next frame
        // The numbers fit equal steps of 0.03: 1 - 33 x 0.03 = 0.01, and the 34th step stops at 0
        // instead of going to -0.02.
        host.RunFrames(33);
        Assert.Equal(0.01f, group.Alpha, 3);
        host.RunFrames(1);
        Assert.Equal(0f, group.Alpha);
        Assert.True(panel.ActiveSelf);
        host.RunFrames(1);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData("Enemy", true, "enemyHit")]
    [InlineData("Player", true, "playerHit")]
    [InlineData("Untagged", true, null)]
    [InlineData("Bullet", false, null)]
    public void A_projectile_hurts_what_it_hits_and_only_a_bullet_lets_it_fly_on(string tag, bool removed, string? effect)
    {
        var enemyHit = Obj("enemyHit");
        var playerHit = Obj("playerHit");
        var shot = Obj("shot");
        shot.AddComponent<Rigidbody>();
        var mover = shot.AddComponent<BuiltMover>();
        mover.speed = 10;
        mover.enemypaticle = enemyHit;
        mover.playerparticle = playerHit;
        var target = Obj("target", tag);
        var health = target.AddComponent<CharacterHealth>();
        health.MaxHealth = 5;
        health.Health = 5;
        host.Step();

        mover.Hit(target);
        // The second hit must cost nothing: health goes from 5 to 4, not 3, and one effect
        // appears, not two.
        mover.Hit(target); // still touching at the next step before the removal lands
        host.Step();
        Assert.Equal(removed, shot.IsDestroyed);
        Assert.Equal(tag is "Enemy" or "Player" ? 4 : 5, health.Health);
        Assert.Equal(effect == "enemyHit" ? 1 : 0, Clones("enemyHit"));
        Assert.Equal(effect == "playerHit" ? 1 : 0, Clones("playerHit"));
        Assert.Equal(tag == "Player" ? 1 : 0, Log.Captured.Count(l => l.Text == "hitplayer"));
    }

    [Fact]
    public void A_pooled_shot_is_switched_off_for_reuse_and_its_sparks_come_back_from_the_pool()
    {
        var spark = Obj("spark");
        var shooter = Obj("shooter");
        var shot = Obj("shot");
        shot.AddComponent<Rigidbody>();
        var mover = shot.AddComponent<BuiltMover>();
        mover.speed = 10;
        mover.playerparticle = spark;
        // With an owner set, a hit switches the shot off; in the test above, where none is set, it
        // destroys it.
        mover.Owner = shooter;
        var target = Obj("target", "Player");
        var health = target.AddComponent<CharacterHealth>();
        health.MaxHealth = health.Health = 5;
        host.Step();
        for (int round = 0; round < 3; round++)
        {
            // Switching the shot on again must also let it hurt again: three rounds with one hit
            // each take health from 5 to 2.
            shot.SetActive(true);
            host.Step();
            mover.Hit(target);
            host.Step();
            Assert.False(shot.IsDestroyed);
            Assert.False(shot.ActiveSelf);
            // Waiting out the spark frees it for the next round, so three hits leave one clone in
            // the scene.
            host.RunSeconds(BuiltMover.SparkTime + 0.05f); // the spark goes out before the next shot
        }
        Assert.Equal(2, health.Health);
        Assert.Equal(1, Clones("spark"));
        // Unused, a pooled shot still goes out after its lifetime rather than flying on for ever.
        shot.SetActive(true);
        host.RunSeconds(BuiltMover.Lifetime + 0.1f);
        Assert.False(shot.ActiveSelf);
    }

    /// <summary>
    /// Counts scene roots by the start of their name and takes one off for the object they were
    /// cloned from. That object must therefore be a root itself, and no unrelated root may have a
    /// name that begins the same way.
    /// </summary>
    int Clones(string name) => host.Runtime.Scenes.Active.Roots.Count(o => o.Name.StartsWith(name, StringComparison.Ordinal)) - 1;

    [Fact]
    public void A_projectile_flies_straight_and_removes_itself_after_three_seconds()
    {
        var shot = Obj("shot");
        var body = shot.AddComponent<Rigidbody>();
        shot.AddComponent<BuiltMover>().speed = 12;
        host.RunSeconds(1);
        // Forward is -Z, so an unturned shot with speed 12 moves at (0, 0, -12).
        Assert.Equal(new Vector3(0, 0, -12), body.Velocity);
        host.RunSeconds(2.1f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void The_material_effects_start_at_their_lowest_values_on_their_own_materials()
    {
        // Both renderers get this one material, so a value written to it instead of to a
        // renderer's own copy would show up in the HasProperty check below.
        var shared = new Material();
        var a = Obj("dissolve");
        a.AddComponent<MeshRenderer>().SetSharedMaterials([shared]);
        a.AddComponent<DissolveOverTime>();
        var b = Obj("snow");
        b.AddComponent<MeshRenderer>().SetSharedMaterials([shared]);
        b.AddComponent<SnowOverTime>();
        // An object without a renderer must get through the step without throwing.
        Obj("bare").AddComponent<SnowOverTime>();
        host.Step();
        Assert.Equal(0f, a.GetComponent<MeshRenderer>()!.Materials[0].GetFloat("_Cutoff"));
        // Rounded to six places the expected value is 0.000001, so a start at exactly 0 would
        // fail.
        Assert.Equal(0.0000014f, b.GetComponent<MeshRenderer>()!.Materials[0].GetFloat("_SnowAmount"), 6);
        Assert.False(shared.HasProperty("_Cutoff"));
        host.RunSeconds(5.24f);
        Assert.Equal(1f, b.GetComponent<MeshRenderer>()!.Materials[0].GetFloat("_SnowAmount"), 3);
        // sin(5.24 x 0.5) is about 0.498. One decimal leaves room for the extra frame stepped
        // before the 5.24 seconds.
        Assert.Equal(MathF.Sin(5.24f * 0.5f), a.GetComponent<MeshRenderer>()!.Materials[0].GetFloat("_Cutoff"), 1);
    }

    [Fact]
    public void Root_motion_is_off_for_the_state_and_back_after_it()
    {
        var animator = Obj("rider").AddComponent<Animator>();
        var b = new RootMotionOff();
        b.OnStateEnter(animator, new AnimatorState("splash", null));
        Assert.False(animator.ApplyRootMotion);
        b.OnStateExit(animator, new AnimatorState("splash", null));
        Assert.True(animator.ApplyRootMotion);
    }

    [Fact]
    public void Only_the_rider_ends_the_ride_and_the_player_is_armed_a_second_and_a_half_later()
    {
        var part1 = Obj("part1");
        var part2 = Obj("part2");
        part2.SetActive(false);
        var rider = Obj("rider", "Player");
        var steering = rider.AddComponent<slide>();
        var player = Obj("player");
        var weapons = player.AddComponent<WeaponHolder>();
        // The list order decides the index checked at the end: gun1 is 0 and gun2 is 1.
        weapons.Weapons = [Obj("gun1"), Obj("gun2")];
        weapons.Weapons[1].AddComponent<Weapon>();
        weapons.Weapons[0].AddComponent<Weapon>();
        player.AddComponent<PlayerInput>();
        var point = Obj("point");
        point.Transform.Position = new Vector3(4, 0, 2);
        var slideLook = Obj("slide").AddComponent<MeshRenderer>();
        var looks = new[] { new Material(name: "blue"), new Material(name: "red") };
        var end = Obj("pool").AddComponent<playerEnter>();
        end.MainPlayer = player;
        end.part1 = part1;
        end.part2 = part2;
        end.point = point.Transform;
        end.slide = slideLook;
        end.slideMaterial = looks;
        end.particle = SceneObject.CreateTemplate("splashFx");
        // The first step lets playerEnter hide the player and give the slide one of the two looks;
        // either is accepted.
        host.Step();
        Assert.False(player.ActiveSelf);
        Assert.Contains(slideLook.SharedMaterials[0], looks);

        end.Enter(Obj("crate"));
        Assert.True(steering.Enabled);
        // CurrentGun counts from one while EquippedIndex counts from zero, so 2 here must end as
        // index 1.
        GameManager.Instance.CurrentGun = 2;
        end.Enter(rider);
        Assert.False(steering.Enabled);
        // The checks close in on each moment: at 0.95 s nothing has changed, by 1.05 s part2 and
        // the player are on, and by 1.55 s the gun is equipped and part1 is off.
        host.RunSeconds(0.95f);
        Assert.False(part2.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.True(part2.ActiveSelf);
        Assert.True(player.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, 2), player.Transform.Position);
        host.RunSeconds(0.5f);
        Assert.Equal(1, weapons.EquippedIndex);
        Assert.False(part1.ActiveSelf);
        Assert.Contains(Log.Captured, l => l.Text == "2");
    }
}
