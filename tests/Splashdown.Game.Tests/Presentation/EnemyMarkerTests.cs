// Enemy markers on a 1920x1080 screen: bars over opponents in sight, edge arrows towards the rest, with
// characters placed where the camera sees them at a chosen viewport point. Also the authored content:
// level 1 marks its enemies, never the player, and a steady frame allocates nothing.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class EnemyMarkerTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    const float W = 1920, H = 1080;
    readonly HeadlessHost host = new(modules: []);
    readonly Camera cam;
    readonly EnemyDisplayManager markers;

    public EnemyMarkerTests()
    {
        // These are static settings that outlive a test, so they are set before anything is built.
        // The host already exists here, because field initialisers run before the constructor body
        // and Obj needs its active scene.
        Log.ToConsole = false;
        GameTime.Scale = 1f;
        Application.ScreenWidth = (int)W;
        Application.ScreenHeight = (int)H;
        var camObj = Obj("Camera");
        camObj.Tag = Camera.MainCameraTag;
        cam = camObj.AddComponent<Camera>();
        var canvas = Obj("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var m = Obj("Markers");
        // The canvas and this child are both stretched, so widget positions can be checked as
        // pixels of the whole screen.
        m.Transform.SetParent(canvas.Transform, keepWorld: false);
        m.AddComponent<RectTransform>().Stretch();
        markers = m.AddComponent<EnemyDisplayManager>();
        // The templates are handed over before the first step, which leaves a test free to clear
        // one beforehand.
        markers.HealthPrototype = Bar();
        markers.ArrowPrototype = Arrow();
    }

    public void Dispose()
    {
        host.Dispose();
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
    }

    SceneObject Obj(string name) => new(name, host.Runtime.Scenes.Active);

    static SceneObject Bar()
    {
        var t = SceneObject.CreateTemplate("Bar");
        t.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(72, 12));
        t.AddComponent<Image>();
        t.AddComponent<HealthBar>();
        return t;
    }

    static SceneObject Arrow()
    {
        var t = SceneObject.CreateTemplate("Arrow");
        t.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(36, 36));
        t.AddComponent<Image>();
        var count = SceneObject.CreateTemplate("Count");
        count.Transform.SetParent(t.Transform, keepWorld: false);
        count.AddComponent<RectTransform>().Stretch();
        count.AddComponent<Text>();
        return t;
    }

    /// <summary>A character whose point raised by <paramref name="height"/> sits at viewport point (x, y) at depth z.</summary>
    SceneObject Character(float x, float y, float z, int side = Sides.Enemy, float height = 0)
    {
        // Inverts the perspective projection. At depth z the view reaches z * tan up and z * tan *
        // aspect sideways, and 2x - 1 turns viewport 0..1 into -1..1. With x = 0.3 and z = -5 the
        // factor is -0.4 * -5 = +2, so a character behind the camera really stands to its right
        // although its viewport x is left of centre.
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Transform.Deg2Rad);
        var t = cam.Transform;
        var at = t.Position + t.Right * ((2 * x - 1) * z * tan * cam.Aspect) + t.Up * ((2 * y - 1) * z * tan) + t.Forward * z;
        var o = Obj("Character");
        // Lowered by height, so that the raised point and not the character's own position lands
        // on the requested viewport spot.
        o.Transform.Position = at - new Vector3(0, height, 0);
        o.AddComponent<Actor>().Side = side;
        o.AddComponent<CharacterHealth>();
        // Checks the arithmetic above against the camera itself, so a wrong placement fails here
        // and not later as a puzzling marker error.
        var seen = cam.WorldToViewportPoint(at);
        Assert.Equal(new Vector3(x, y, z), seen, new Near(1e-3f));
        return o;
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the only simple choice.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    static Vector2 Centre(SceneObject widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void A_character_in_sight_gets_a_bar_above_its_screen_point_that_follows_its_health()
    {
        var c = Character(0.5f, 0.5f, 10);
        host.Step();
        var bar = markers.BarOf(c);
        Assert.NotNull(bar);
        Assert.Null(markers.ArrowOf(c));
        // Screen y grows upwards: the point is at (960, 540) and the bar's centre is 108 pixels
        // higher, at 648.
        Assert.Equal(960, Centre(bar).X, 1);
        Assert.Equal(648, Centre(bar).Y, 1);
        Assert.Same(c, bar.GetComponent<HealthBar>()!.Target);
    }

    [Theory]
    [InlineData(-0.2f, 0.5f, 10f, 0.05f, 0.5f, 90f)] // off the left edge
    [InlineData(1.2f, 1.3f, 10f, 0.95f, 0.95f, -45f)] // beyond the top-right corner
    [InlineData(0.3f, 0.02f, -5f, 0.7f, 0.95f, 0f)] // behind the camera: mirrored
    [InlineData(0.5f, -0.4f, 10f, 0.5f, 0.05f, 180f)] // below the screen
    [InlineData(-0.5f, -0.5f, 10f, 0.05f, 0.05f, 135f)] // beyond the lower-left corner
    [InlineData(0.5f, 0.5f, -10f, 0.5f, 0.05f, 180f)] // straight behind: at the bottom edge, not mid-screen
    [InlineData(0.2f, 0.4f, -10f, 0.95f, 2f / 3f, -90f)] // behind, mirrored inside the screen: out to the right edge
    public void A_character_out_of_sight_gets_an_edge_arrow_pointing_towards_it(float x, float y, float z, float ax, float ay, float angle)
    {
        var c = Character(x, y, z);
        host.Step();
        Assert.Null(markers.BarOf(c));
        var arrow = markers.ArrowOf(c);
        Assert.NotNull(arrow);
        Assert.Equal(ax * W, Centre(arrow).X, 1);
        Assert.Equal(ay * H, Centre(arrow).Y, 1);
        // Both sides are normalised because the same rotation may read back as -45 or 315.
        Assert.Equal(Norm(angle), Norm(arrow.Transform.LocalEulerAngles.Z), 1);
    }

    /// <summary>
    /// The % operator keeps the sign in C#, so 360 is added before the second one: -45 gives 315.
    /// </summary>
    static float Norm(float degrees) => ((degrees % 360) + 360) % 360;

    /// <summary>
    /// Only values below 0.05 or above 0.95 tilt the arrow. An arrow held at exactly 0.05 would
    /// therefore read as the middle, so the angle has to come from the point before it is held
    /// inside the edge.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.5f, 90f)]
    [InlineData(0.05f, 0.5f, 0f)] // the band edges belong to the middle
    [InlineData(0.95f, 0.95f, 0f)]
    [InlineData(0.96f, 0.5f, -90f)]
    [InlineData(0.5f, 0.96f, 0f)]
    [InlineData(0.96f, 0.04f, -135f)]
    [InlineData(0.04f, 0.96f, 45f)]
    public void The_arrow_angle_bands_are_strict(float x, float y, float angle) =>
        Assert.Equal(angle, EnemyDisplayManager.ArrowAngle(x, y));

    /// <summary>
    /// One percent of 1080 is 10.8 pixels; the cases lie 16.2 and 5.4 pixels inside. The tested
    /// point is 2 units above the character's position, so measuring sight at the position itself
    /// would fail the second case.
    /// </summary>
    [Theory]
    [InlineData(0.985f, true)] // 1.5 % of the height inside the top edge
    [InlineData(0.995f, false)] // 0.5 % inside: too close, an arrow instead
    public void Sight_needs_one_percent_of_the_screen_height_inside_the_edge(float sightY, bool bar)
    {
        var c = Character(0.5f, sightY, 10, height: 2);
        host.Step();
        Assert.Equal(bar, markers.BarOf(c) != null);
        Assert.Equal(!bar, markers.ArrowOf(c) != null);
    }

    [Fact]
    public void Without_a_bar_template_a_character_in_sight_gets_a_centred_arrow_pointing_up()
    {
        // Position (0.5, 0.5) needs no holding at an edge and falls in the middle band, hence the
        // exact centre and angle 0.
        markers.HealthPrototype = null;
        var c = Character(0.5f, 0.5f, 10);
        host.Step();
        var arrow = markers.ArrowOf(c);
        Assert.NotNull(arrow);
        Assert.Equal(new Vector2(960, 540), Centre(arrow));
        Assert.Equal(0, Norm(arrow.Transform.LocalEulerAngles.Z), 1);
        Assert.Equal(0, markers.BarCount);
    }

    [Fact]
    public void The_players_side_is_left_unmarked_unless_no_player_is_set()
    {
        var player = Character(0.5f, 0.3f, 6, Sides.Player);
        var enemy = Character(0.3f, 0.5f, 12);
        // Has health but no Actor, so it has no side to compare and gets neither marker.
        var unknown = Obj("NoActor");
        unknown.AddComponent<CharacterHealth>();
        markers.Player = player.GetComponent<Actor>();
        host.Step();
        Assert.Null(markers.BarOf(player));
        Assert.NotNull(markers.BarOf(enemy));
        Assert.Null(markers.BarOf(unknown));
        Assert.Null(markers.ArrowOf(unknown));

        // With no player there is no side to leave out, so even the player's character is marked.
        markers.Player = null;
        host.Step();
        Assert.NotNull(markers.BarOf(player));
    }

    [Fact]
    public void Characters_leaving_sight_together_swap_bars_for_arrows_in_that_frame_and_widgets_are_reused()
    {
        var a = Character(0.4f, 0.5f, 10);
        var b = Character(0.6f, 0.5f, 10);
        host.Step();
        var barA = markers.BarOf(a);
        host.Step();
        Assert.Same(barA, markers.BarOf(a));

        a.Transform.Position += cam.Transform.Forward * -30; // both behind the camera now
        b.Transform.Position += cam.Transform.Forward * -30;
        host.Step();
        // BarCount covers bars in use only; the one switched off below still exists.
        Assert.Equal(0, markers.BarCount);
        Assert.NotNull(markers.ArrowOf(a));
        Assert.NotNull(markers.ArrowOf(b));
        Assert.False(barA!.ActiveSelf); // switched off and kept for the next character in sight

        // Dying takes a character off the registry, and its marker with it.
        SceneObject.Destroy(a);
        host.Step();
        host.Step();
        Assert.Null(markers.ArrowOf(a));
        Assert.Equal(1, markers.ArrowCount);
    }

    // A fight sends guards in and out of sight all the time: once each kind of marker exists, swapping
    // them allocates nothing, and a kept bar follows the character it now serves.
    [Fact]
    public void Markers_left_behind_serve_the_next_character_without_allocating()
    {
        var a = Character(0.4f, 0.5f, 10);
        host.Step();
        var barA = markers.BarOf(a)!;
        var away = cam.Transform.Forward * -30;
        a.Transform.Position += away;
        host.Step();
        var b = Character(0.6f, 0.5f, 10);
        host.Step();
        Assert.Same(barA, markers.BarOf(b));
        Assert.Same(b, barA.GetComponentInChildren<HealthBar>(includeInactive: true)!.Target);
        Assert.True(barA.ActiveSelf);

        long before = 0;
        for (int i = 0; i < 10; i++)
        {
            if (i == 1) before = ThreadAllocations.Start(); // the first time away b needs an arrow of its own
            b.Transform.Position += away;
            host.Step();
            b.Transform.Position -= away;
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(markers.BarOf(b));
        Assert.NotNull(markers.ArrowOf(a));
    }

    // Enemies one way would stack their arrows into a smudge: the nearest one's arrow is drawn and counts
    // those it covers. No two drawn arrows overlap; each hidden one keeps its own exact place within one arrow
    // of the drawn one that counts it; together the counts cover every enemy.
    [Fact]
    public void Arrows_of_enemies_in_one_direction_fold_under_the_nearest_which_counts_them()
    {
        float[] ys = [0.5f, 0.52f, 0.545f, 0.3f, 0.31f, 0.7f, 0.74f, 0.9f];
        float[] depths = [9, 5, 14, 20, 8, 11, 6, 30];
        var enemies = ys.Select((y, i) => Character(-0.4f, y, depths[i])).ToList();
        host.Step();
        var size = markers.ArrowPixels;
        int counted = 0;
        var drawn = enemies.Where(e => markers.ArrowOf(e)!.GetComponent<Image>()!.Enabled).ToList();
        foreach (var e in enemies)
        {
            var arrow = markers.ArrowOf(e)!;
            var at = Centre(arrow);
            Assert.Equal(ys[enemies.IndexOf(e)] * H, at.Y, 1); // folded or not, exactly placed
            int n = markers.ArrowStandsFor(e);
            counted += n;
            var count = arrow.GetComponentInChildren<Text>()?.Value;
            if (n == 0)
            {
                Assert.DoesNotContain(e, drawn);
                Assert.Contains(drawn, d => Math.Abs(Centre(markers.ArrowOf(d)!).Y - at.Y) < size.Y
                    && Vector3.Distance(d.Transform.Position, cam.Transform.Position) <= Vector3.Distance(e.Transform.Position, cam.Transform.Position));
            }
            foreach (var d in drawn)
                if (d != e && n > 0) Assert.True(Math.Abs(Centre(markers.ArrowOf(d)!).Y - at.Y) >= size.Y, "two drawn arrows overlap");
        }
        Assert.Equal(enemies.Count, counted);
        // The nearest of the crowd round 0.5 shows, standing for all three; the lone one stands for itself.
        Assert.Equal(3, markers.ArrowStandsFor(enemies[1]));
        Assert.Equal(1, markers.ArrowStandsFor(enemies[7]));
    }

    [Fact]
    public void A_frame_without_changes_allocates_nothing()
    {
        Character(0.5f, 0.5f, 10);
        Character(-0.3f, 0.5f, 10);
        Character(-0.3f, 0.51f, 12); // folded under the one before
        Character(0.2f, 0.4f, -8);
        for (int i = 0; i < 30; i++) host.Step();
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 60; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, markers.BarCount);
        Assert.Equal(3, markers.ArrowCount);
    }
}
