// Cover prompts and the follow camera: small components whose timing and one-shot rules levels rely on.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Drives the cover components and the follow camera in a bare headless host, with no level loaded.
/// Each test builds its objects through Obj in the active scene, sets the component's fields, and
/// then steps the host or calls Enter by hand in place of a physics contact. Components that act on
/// being enabled are added to an inactive object, so their fields are filled in before activation
/// starts them.
/// </summary>
public sealed class CoverPromptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the process state is reset before the host below
    /// is created.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    SceneObject Obj(string name, bool active = true)
    {
        var o = new SceneObject(name, host.Runtime.Scenes.Active);
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void Covers_are_revealed_every_50_ms_and_the_count_survives_disabling()
    {
        var covers = Enumerable.Range(0, 4).Select(i => Obj($"c{i}", false)).ToArray();
        var holder = Obj("handler", false);
        var handler = holder.AddComponent<CoverHandler>();
        handler.covers = covers;
        // At 10 ms a frame, one 50 ms interval is five frames, and the 30 frames below cover 0.3
        // s, twice what four covers need.
        host.FrameTime = 0.01f;
        var shownAt = new double?[4];
        holder.SetActive(true);
        double start = GameTime.Elapsed;
        for (int f = 0; f < 30; f++)
        {
            // Read before the step, so a cover shown by the activation itself is recorded at time
            // 0. Only the first sighting is kept.
            for (int i = 0; i < 4; i++)
                if (covers[i].ActiveSelf && shownAt[i] == null) shownAt[i] = Math.Round(GameTime.Elapsed - start, 2);
            host.Step();
        }
        // The first cover comes at once and the others 0.05 s apart. A cover that was never shown
        // has no value and fails here too.
        Assert.Equal([0, 0.05, 0.10, 0.15], shownAt.Select(v => v!.Value).ToArray());

        // Disabled after two, enabled again: the rest follow; once all are shown, nothing more happens.
        foreach (var c in covers) c.SetActive(false);
        var again = Obj("again", false).AddComponent<CoverHandler>();
        again.covers = covers;
        again.SceneObject.SetActive(true);
        // Covers fall due at 0 and 0.05 s, the third only at 0.10 s, so stopping after 0.06 s
        // leaves the index at 2.
        host.RunSeconds(0.06f);
        again.Enabled = false;
        Assert.Equal(2, again.i);
        // Enabling again must go on from index 2; the two covers left need far less than 0.2 s.
        again.Enabled = true;
        host.RunSeconds(0.2f);
        Assert.Equal(4, again.i);
        Assert.All(covers, c => Assert.True(c.ActiveSelf));
        // Hiding a cover by hand makes a restart visible: if enabling began again from index 0,
        // this cover would come back.
        covers[0].SetActive(false);
        again.Enabled = false;
        again.Enabled = true;
        host.RunSeconds(0.2f);
        Assert.False(covers[0].ActiveSelf);
    }

    [Fact]
    public void A_cover_handler_without_covers_does_nothing()
    {
        var h = Obj("h", false).AddComponent<CoverHandler>();
        h.SceneObject.SetActive(true);
        host.RunSeconds(0.2f);
        // The index has not moved, and getting here shows that the missing covers raised no
        // exception.
        Assert.Equal(0, h.i);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("Bullet", false)]
    public void Only_the_player_sets_off_the_cover_activator(string tag, bool fires)
    {
        var cover = Obj("cover", false);
        var act = Obj("activator").AddComponent<coverActivator>();
        act.cover = cover;
        host.Step();
        act.Enter(new SceneObject("body", host.Runtime.Scenes.Active) { Tag = tag });
        Assert.Equal(fires, cover.ActiveSelf);
        // The activator switches itself off once it has fired, and stays on after any other tag so
        // that the player can still set it off.
        Assert.Equal(!fires, act.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_cover_control_with_only_a_next_panel_shows_it_and_removes_itself()
    {
        // The other fields of the control are left unset, so entering must cope without an arrow,
        // a previous panel, a point or an enemy.
        var next = Obj("next", false);
        var ctl = Obj("control").AddComponent<coverControl>();
        ctl.NextPanel = next;
        host.Step();
        // An enemy goes first, to prove that it neither shows the panel nor uses up the control
        // before the player arrives.
        ctl.Enter(new SceneObject("enemy", host.Runtime.Scenes.Active) { Tag = "Enemy" });
        host.Step();
        Assert.False(next.ActiveSelf);
        Assert.False(ctl.SceneObject.IsDestroyed);
        ctl.Enter(new SceneObject("player", host.Runtime.Scenes.Active) { Tag = "Player" });
        host.Step();
        Assert.True(next.ActiveSelf);
        Assert.True(ctl.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_full_cover_control_swaps_the_panels_and_brings_the_enemy()
    {
        var arrow = Obj("arrow");
        var prev = Obj("prev");
        var next = Obj("next", false);
        var point = Obj("point", false);
        var enemy = Obj("enemy", false);
        var ctl = Obj("control").AddComponent<coverControl>();
        (ctl.Arrow, ctl.PreviousePanel, ctl.NextPanel, ctl.NextPoint, ctl.Enemy) = (arrow, prev, next, point, enemy);
        host.Step();
        ctl.Enter(new SceneObject("p", host.Runtime.Scenes.Active) { Tag = "Player" });
        // Checked without a step in between, so the whole swap has to happen within Enter.
        Assert.Equal([false, false, true, true, true], new[] { arrow, prev, next, point, enemy }.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// The camera stands 5 back against the look direction and 2 above the target. In the first
    /// case it looks along -Z, which puts it at Z = 5. On top of its target it has no direction, so
    /// only the height is added. A fixed direction is normalised with its Y included, but only X
    /// and Z move the camera: (1, 1, 1) gives 5 / sqrt(3) = 2.8868 on each, and straight up gives
    /// no offset.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, Vector3, Vector3> CameraCases => new()
    {
        // camera, target, fixed direction?, fixed direction, expected position
        { new Vector3(0, 0, 10), Vector3.Zero, false, default, new Vector3(0, 2, 5) },
        { new Vector3(3, 1, 3), new Vector3(3, 1, 3), false, default, new Vector3(3, 3, 3) },
        { new Vector3(9, 9, 9), Vector3.Zero, true, new Vector3(1, 1, 1), new Vector3(-2.8868f, 2, -2.8868f) },
        { new Vector3(9, 9, 9), Vector3.Zero, true, new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void The_follow_camera_stands_off_behind_and_above(Vector3 camera, Vector3 target, bool useFixed, Vector3 direction, Vector3 expected)
    {
        var t = Obj("target");
        t.Transform.Position = target;
        var cam = Obj("camera").AddComponent<MyCameraController>();
        cam.Transform.Position = camera;
        cam.TargetObject = t;
        cam.useFixedLookDirection = useFixed;
        cam.fixedLookDirection = direction;
        host.Step(); // one placement

        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f, $"{cam.Transform.Position}");
        var look = target - cam.Transform.Position;
        // A vector of almost no length cannot be normalised, hence the guard. The limit of 0.9999
        // allows the camera to be less than one degree off the target.
        if (look.Length() > 1e-3f)
            Assert.True(Vector3.Dot(Vector3.Normalize(look), cam.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// The factor is the frame time times a speed of 5, so 0.2 s gives 1 and 0.25 s gives 1.25.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f)]   // factor exactly 1: lands on the goal
    [InlineData(0.25f, 1.25f)] // factor above 1: passes the goal for that frame
    public void Eased_follow_moves_by_frame_time_times_speed_unclamped(float frame, float factor)
    {
        var t = Obj("target");
        var cam = Obj("camera").AddComponent<MyCameraController>();
        cam.TargetObject = t;
        cam.smoothedFollow = true;
        cam.useFixedLookDirection = true;
        cam.fixedLookDirection = new Vector3(0, 0, -1); // goal at (0, 2, 5)
        host.Step();
        // Moved by hand after the first step, so the eased step starts exactly 5 from the goal on
        // Z.
        cam.Transform.Position = new Vector3(0, 2, 10);
        GameTime.MaxFrameDelta = 1f; // frames longer than the clock lets a stall count
        host.FrameTime = frame;
        host.Step();
        // With a factor of 1.25 the camera goes from 10 to 10 - 6.25 = 3.75, beyond the goal at 5;
        // a clamped factor would stop at 5.
        Assert.Equal(10 + (5 - 10) * factor, cam.Transform.Position.Z, 3);
    }
}
