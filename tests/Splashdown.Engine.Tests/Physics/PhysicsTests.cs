// What the game relies on from the physics world: trigger entries, layer rules, ignored pairs, ray
// casts, the capsule mover and fast projectiles against thin walls.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Xunit;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.Engine.Tests.Physics;

/// <summary>
/// Builds small scenes in a headless host with the physics module, runs them for a set time and
/// checks what callbacks, transforms and ray casts report. Box, Ball and Character make the
/// objects. Recorder writes callbacks as text into a list that several objects can share, so a test
/// can compare the exact order of events between them, and Flyer keeps a ball at its set velocity.
/// Tests that cast rays or move a capsule first step the host once after placing the objects.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, and initialisers run in
    /// textual order, so each case resets the process state before its own host is built.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>Writes every physics callback of its object into a shared journal.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// A list of its own unless Box or Ball replaces it with the test's shared one.
        /// </summary>
        public List<string> Journal = [];
        public List<Contact> Contacts = [];
        public Action<Recorder, Collider>? OnEnter;

        protected override void OnTriggerEntered(Collider other)
        {
            Journal.Add($"{Name} enter {other.Name}");
            // Called after the entry is written, so a handler that switches off or destroys the
            // object still leaves its entry in the journal.
            OnEnter?.Invoke(this, other);
        }

        protected override void OnTriggerExited(Collider other) => Journal.Add($"{Name} exit {other.Name}");

        protected override void OnContact(Contact contact)
        {
            Journal.Add($"{Name} contact {contact.Other.Name}");
            Contacts.Add(contact);
        }
    }

    /// <summary>Imposes a velocity every physics tick, like the game's projectiles.</summary>
    sealed class Flyer : Component
    {
        public Vector3 Velocity;

        /// <summary>
        /// Set again every tick, so whatever a collision does to the velocity lasts no longer than
        /// one tick and the ball keeps pressing on.
        /// </summary>
        protected override void OnPhysicsTick() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }

    /// <summary>
    /// Gets no Rigidbody, so it stays where it is put. A Recorder is added only when a journal is
    /// passed.
    /// </summary>
    static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, List<string>? journal = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        if (journal != null) o.AddComponent<Recorder>().Journal = journal;
        return o;
    }

    /// <summary>
    /// Without gravity the ball flies straight at the given velocity, so tests can work out where
    /// it is after a given time. A zero velocity makes it hover in place.
    /// </summary>
    static SceneObject Ball(string name, Vector3 pos, Vector3 velocity, List<string>? journal = null, float radius = 0.1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (journal != null) o.AddComponent<Recorder>().Journal = journal;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<Flyer>().Velocity = velocity;
        return o;
    }

    [Fact]
    public void A_trigger_reports_one_entry_per_visit_and_only_for_the_body_that_enters()
    {
        var journal = new List<string>();
        Box("Pool", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, journal: journal);
        Box("Post", new Vector3(0.5f, 0, 0.8f), new Vector3(0.2f, 0.2f, 0.2f), journal: journal); // static, inside: not a visitor
        var rider = Ball("Rider", new Vector3(-5, 0, 0), new Vector3(5, 0, 0), journal);
        Ball("Bystander", new Vector3(-5, 5, 0), new Vector3(5, 0, 0), journal);

        // At 5 units a second the rider goes from x = -5 to about 1, still overlapping the pool,
        // whose faces are at -1 and 1.
        host.RunSeconds(1.2f); // in
        Assert.Equal(["Pool enter Rider", "Rider enter Pool"], journal);

        // Takes the rider on to about x = 8.5, well clear of the pool.
        host.RunSeconds(1.5f); // out the other side
        Assert.Equal(["Pool enter Rider", "Rider enter Pool", "Pool exit Rider", "Rider exit Pool"], journal);

        journal.Clear();
        rider.GetComponent<Flyer>()!.Velocity = new Vector3(-5, 0, 0);
        // Nine units back from 8.5 is about -0.5, inside again, so a second visit must be reported
        // as a new entry.
        host.RunSeconds(1.8f); // back in
        Assert.Equal(["Pool enter Rider", "Rider enter Pool"], journal);
    }

    [Fact]
    public void A_layer_8_trigger_is_told_apart_and_triggers_never_stop_a_body()
    {
        var seen = new List<string>();
        var plain = Box("Cover", new Vector3(3, 0, 0), Vector3.One, trigger: true);
        var water = Box("Water", new Vector3(6, 0, 0), Vector3.One, trigger: true);
        water.Layer = 8;
        var shot = Ball("Shot", Vector3.Zero, new Vector3(20, 0, 0));
        // Only the shot listens, so the list holds its two entries in the order of flight: the
        // cover at x = 3, then the water at x = 6.
        shot.AddComponent<Recorder>().OnEnter = (_, other) => seen.Add(other.SceneObject.Layer == 8 ? "layer8" : "other");

        host.RunSeconds(0.5f);

        Assert.Equal(["other", "layer8"], seen);
        // Unhindered, half a second at speed 20 covers about 10 units.
        Assert.True(shot.Transform.Position.X > 9, "triggers give no collision response");
        Assert.NotNull(plain);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)] // the pair is ignored
    [InlineData(false, true, false)] // the layers are ignored
    public void Contacts_respect_ignored_pairs_and_the_layer_matrix(bool ignorePair, bool ignoreLayers, bool expectContact)
    {
        var journal = new List<string>();
        var wall = Box("Wall", new Vector3(3, 0, 0), new Vector3(0.5f, 3, 3), journal: journal);
        wall.Layer = 3;
        var shot = Ball("Shot", Vector3.Zero, new Vector3(10, 0, 0), journal);
        shot.Layer = 5;
        if (ignorePair) PhysicsApi.IgnoreCollision(shot.GetComponent<Collider>(), wall.GetComponent<Collider>());
        // 3 and 5 are the layers given to the wall and the shot above.
        if (ignoreLayers) PhysicsApi.IgnoreLayerCollision(3, 5);

        host.RunSeconds(1f);

        if (expectContact)
        {
            // The shot keeps pushing at the wall for the rest of the second, yet the lasting touch
            // is reported once to each side.
            Assert.Equal(["Wall contact Shot", "Shot contact Wall"], journal);
            var c = shot.GetComponent<Recorder>()!.Contacts[0];
            Assert.True(c.Normal.X < -0.9f, $"normal points back at the shot: {c.Normal}");
            // The wall's near face is at 3 - 0.25 = 2.75.
            Assert.True(c.Point.X is > 2.6f and < 2.9f, $"point {c.Point}");
            Assert.True(shot.Transform.Position.X < 3);
        }
        else
        {
            Assert.Empty(journal);
            Assert.True(shot.Transform.Position.X > 5, "passes through");
        }
    }

    [Fact]
    public void Destroying_or_switching_off_inside_a_callback_is_safe()
    {
        var journal = new List<string>();
        Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, journal: journal);
        var a = Ball("A", new Vector3(-2, 0, 0), new Vector3(10, 0, 0), journal);
        var b = Ball("B", new Vector3(-2, 0.5f, 0), new Vector3(10, 0, 0), journal);
        // A switches itself off and B destroys itself, both while the physics world is still
        // delivering callbacks.
        a.GetComponent<Recorder>()!.OnEnter = (r, _) => r.SceneObject.SetActive(false);
        b.GetComponent<Recorder>()!.OnEnter = (r, _) => SceneObject.Destroy(r.SceneObject);

        host.RunSeconds(0.5f);

        Assert.Contains("A enter Zone", journal);
        Assert.Contains("B enter Zone", journal);
        // Looks only at what follows A's own entry: the zone may hear of A while A is still on,
        // but not once A has switched itself off.
        Assert.DoesNotContain("Zone enter A", journal.Skip(journal.IndexOf("A enter Zone") + 1));
        Assert.True(b.IsDestroyed);
        Assert.False(a.ActiveInHierarchy);
        // Switched-off and destroyed objects alike must take their bodies out of the world.
        Assert.Equal(1, PhysicsWorld.Current!.BodyCount); // only the zone remains
    }

    [Fact]
    public void A_ray_reports_the_nearest_object_and_a_ray_at_one_collider_ignores_the_rest()
    {
        var near = Box("Near", new Vector3(0, 0, -5), Vector3.One);
        near.Tag = "Enemy";
        var far = Box("Floor", new Vector3(0, 0, -10), new Vector3(4, 4, 1));
        Box("Zone", new Vector3(0, 0, -2), Vector3.One, trigger: true);
        host.Step();

        // The trigger at z = -2 is nearer, but a ray passes over triggers unless asked to include
        // them. The first solid face is at -5 + 0.5 = -4.5.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal("Enemy", hit.SceneObject!.Tag);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -4.5f), hit.Point);
        Assert.True(hit.Normal.Z > 0.99f);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.SceneObject!.Name);

        // Stops half a unit short of the near box.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, maxDistance: 4f));
        // The mask lets through layer 8 alone, and no box here was put on it.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, layerMask: PhysicsApi.LayerMask(8)));

        var floor = far.GetComponent<Collider>()!;
        // Asks this one collider, so the near box in front does not block the ray; the floor's
        // face is at -10 + 0.5 = -9.5.
        Assert.True(floor.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 500, out hit));
        Assert.Equal("Floor", hit.SceneObject!.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(floor.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 9f, out _));
        // Passes at x = 10, beside a box that reaches only to x = 2.
        Assert.False(floor.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitZ), 500, out _));
    }

    /// <summary>
    /// The centre lies at half the height, so the object's position is the bottom of the capsule: y
    /// = 0 means standing on a floor whose top is at 0.
    /// </summary>
    static (SceneObject Obj, CapsuleMover Mover) Character(Vector3 pos)
    {
        var o = new SceneObject("Hero");
        o.Transform.Position = pos;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        return (o, o.AddComponent<CapsuleMover>());
    }

    [Fact]
    public void The_capsule_mover_falls_by_its_displacement_and_stops_on_the_floor()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (hero, mover) = Character(new Vector3(0, 2, 0));
        host.Step();

        // Move acts at once: the position is checked with no step of the host in between, and the
        // full 0.5 must be covered in free air.
        mover.Move(new Vector3(0, -0.5f, 0));
        Assert.Equal(1.5f, hero.Transform.Position.Y, 3);
        Assert.False(mover.IsGrounded);

        // Asks for 10 units down with only 1.5 left, so the floor has to stop it. The range below
        // allows a small gap above the surface.
        for (int i = 0; i < 20; i++) mover.Move(new Vector3(0, -0.5f, 0));
        Assert.InRange(hero.Transform.Position.Y, -0.001f, 0.03f);
        Assert.True(mover.IsGrounded);
        Assert.Equal("Floor", mover.LastHit!.Name);
    }

    [Fact]
    public void The_capsule_mover_slides_along_a_wall_and_climbs_a_small_step()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall", new Vector3(0, 1, -2), new Vector3(20, 2, 0.2f)); // face at z = -1.9
        Box("Step", new Vector3(10, 0.1f, 0), new Vector3(2, 0.2f, 2)); // 0.2 high at x 9..11
        var (hero, mover) = Character(new Vector3(0, 0.01f, 0));
        host.Step();
        // Settles the hero from its start 0.01 above the floor, so the walk begins grounded.
        mover.Move(new Vector3(0, -0.1f, 0));
        Assert.True(mover.IsGrounded);

        // Walk diagonally into the wall: stopped in z, carried on in x.
        for (int i = 0; i < 30; i++) mover.Move(new Vector3(0.1f, -0.05f, -0.1f));
        var p = hero.Transform.Position;
        // The wall's face plus the capsule's radius of 0.4 gives z = -1.5; without the wall,
        // thirty moves of 0.1 would reach -3.
        Assert.InRange(p.Z, -1.9f + 0.4f - 0.02f, -1.9f + 0.4f + 0.03f);
        // Sliding must cost almost nothing along the wall: thirty moves of 0.1 give 3.
        Assert.InRange(p.X, 2.9f, 3.01f);

        // Walk onto the step.
        hero.Transform.Position = new Vector3(7, 0.01f, 0);
        // The position was set by hand rather than by the mover, so the host steps once before the
        // mover is used again.
        host.Step();
        // Three units from x = 7 end near 10, past the step's edge at 9 and short of its far side
        // at 11.
        for (int i = 0; i < 30; i++) mover.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.InRange(hero.Transform.Position.X, 9.5f, 10.01f);
        // The step's top is at 0.1 + 0.1 = 0.2.
        Assert.InRange(hero.Transform.Position.Y, 0.19f, 0.23f);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void A_projectile_at_top_speed_stops_at_a_thin_wall()
    {
        var journal = new List<string>();
        Box("Wall", new Vector3(0, 0, -10), new Vector3(4, 4, 0.1f), journal: journal);
        // Even at 100 ticks a second a shot this fast covers 0.8 per tick, eight times the wall's
        // thickness, so a test of its end positions alone could miss the wall.
        var shot = Ball("Shot", Vector3.Zero, new Vector3(0, 0, -80), journal, radius: 0.05f);

        host.RunSeconds(0.5f);

        Assert.Contains("Shot contact Wall", journal);
        Assert.True(shot.Transform.Position.Z > -10, $"stopped in front of the wall, at {shot.Transform.Position}");
    }

    // Shots fly by their own sweep: each kind of shape must stop them on its surface, face them with
    // the right normal and report one contact.
    [Theory]
    [InlineData("box", -4.75f)]
    [InlineData("sphere", -4.5f)]
    [InlineData("capsule", -4.5f)]
    [InlineData("edge", -4.2929f)] // a box turned 45 degrees shows the shot its edge
    [InlineData("mesh", -5f)]
    public void A_shot_stops_on_each_kind_of_shape_with_the_point_and_normal_of_the_touch(string target, float surfaceZ)
    {
        var journal = new List<string>();
        var o = new SceneObject("Target");
        o.Transform.Position = new Vector3(0, 0, -5);
        switch (target)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            case "edge":
                // A box of side 1 reaches half its diagonal, 0.7071, towards the shot when turned
                // by 45 degrees, so its edge is at -5 + 0.7071 = -4.2929.
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                o.AddComponent<BoxCollider>();
                break;
            case "mesh":
                // The mesh's vertices already carry z = -5, so the object goes back to the origin,
                // or the surface would lie at -10.
                o.Transform.Position = Vector3.Zero;
                o.SetActive(false); // a mesh is read when its body is made
                o.AddComponent<MeshCollider>().SetMesh([new(-2, -2, -5), new(2, -2, -5), new(0, 2, -5)], [0, 1, 2]);
                o.SetActive(true);
                break;
        }
        o.AddComponent<Recorder>().Journal = journal;
        var shot = Ball("Shot", Vector3.Zero, new Vector3(0, 0, -40), journal, radius: 0.05f);

        host.RunSeconds(0.5f);

        // Sorted before comparing, so this test fixes one contact for each side but not which side
        // hears first.
        Assert.Equal(["Shot contact Target", "Target contact Shot"], journal.Order());
        var c = shot.GetComponent<Recorder>()!.Contacts[0];
        Assert.True(c.Normal.Z > 0.95f, $"normal faces the shot: {c.Normal}");
        Assert.InRange(c.Point.Z, surfaceZ - 0.02f, surfaceZ + 0.02f);
        // The centre rests one radius, 0.05, in front of the surface.
        Assert.InRange(shot.Transform.Position.Z, surfaceZ + 0.04f, surfaceZ + 0.07f); // its radius in front
        var other = o.GetComponent<Recorder>()!.Contacts[0];
        // Both sides describe the same touch, each with the normal turned its own way.
        Assert.Equal(-c.Normal, other.Normal);
    }

    // Shots are kept apart from the other colliders for speed; rays must still meet them, nearest first,
    // whichever way the ray runs across their grid, and one far away stretches that grid.
    [Theory]
    [InlineData(1f, 0f, "East")]
    [InlineData(-1f, 0f, "West")]
    [InlineData(0f, 1f, "South")]
    [InlineData(-0.6f, -0.8f, "NorthWest")]
    [InlineData(0.8f, -0.6f, "Wall")] // no shot that way
    public void A_ray_meets_the_shot_in_its_way_or_what_lies_beyond(float dx, float dz, string expected)
    {
        Ball("East", new Vector3(6, 1, 0), Vector3.Zero);
        Ball("West", new Vector3(-9, 1, 0), Vector3.Zero);
        Ball("BehindWest", new Vector3(-14, 1, 0), Vector3.Zero);
        Ball("South", new Vector3(0, 1, 4.5f), Vector3.Zero);
        Ball("NorthWest", new Vector3(-6, 1, -8), Vector3.Zero);
        // Lies about 566 units out, beyond the ray's reach of 100, so it can only affect the
        // search and never be the answer.
        Ball("Far", new Vector3(400, 1, 400), Vector3.Zero);
        Box("Wall", new Vector3(16, 1, -12), new Vector3(2, 4, 2));
        host.RunFrames(2);

        var dir = new Vector3(dx, 0, dz);
        // The directions have length 1, so distances come out in world units: ten times (-0.6,
        // -0.8) is the north-west ball at (-6, -8), and twenty times (0.8, -0.6) is the wall at
        // (16, -12).
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), dir, out var hit, 100f));
        Assert.Equal(expected, hit.SceneObject!.Name);
        if (expected != "Wall")
        {
            var target = hit.SceneObject.Transform.Position;
            // From the start to the ball's centre, less its radius: 6 - 0.1 = 5.9 for the east
            // one.
            Assert.Equal(Vector3.Distance(new Vector3(0, 1, 0), target) - 0.1f, hit.Distance, 3);
            Assert.True(hit.Collider!.Raycast(new Ray(new Vector3(0, 1, 0), dir), 100f, out var one), "a ray at the shot alone");
            Assert.Equal(hit.Distance, one.Distance, 3);
        }
    }

    [Fact]
    public void A_shot_given_gravity_becomes_a_falling_body()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var shot = Ball("Shot", new Vector3(0, 2, 0), new Vector3(1, 0, 0));
        host.RunSeconds(0.2f);
        Assert.Equal(2f, shot.Transform.Position.Y, 3);

        // Left on, the Flyer would put the level velocity back every tick and cancel the fall.
        shot.GetComponent<Flyer>()!.Enabled = false;
        shot.GetComponent<Rigidbody>()!.UseGravity = true;
        host.RunSeconds(1.5f);

        // At rest the centre is one radius, 0.1, above the floor's top at 0.
        Assert.InRange(shot.Transform.Position.Y, 0.05f, 0.2f); // fell and rests on the floor
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        // Each call builds its own host and scene and disposes the host on return, so the second
        // run starts afresh.
        float Run()
        {
            using var h = new HeadlessHost(modules: [PhysicsWorld.Module]);
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0.3f, 3, 0.1f);
            // Tilted on all axes, the crate does not land flat but tips and rolls, which makes
            // small differences between runs grow.
            crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            h.RunSeconds(2);
            // Folds x and y into one number, compared without tolerance.
            return crate.Transform.Position.X * 1000 + crate.Transform.Position.Y;
        }
        Assert.Equal(Run(), Run());
    }
}
