// Cloning, look-ups, hierarchy activation, transforms and scene loading.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Checks the services around scene objects against a small headless host without modules. Linker
/// carries references of several shapes for the cloning test and doubles as a plain component to
/// search for elsewhere. The transform tests compare world and local values through AssertClose,
/// while the scene tests register builders, request a load and step the host, because replacement
/// takes effect at the end of a frame. Objects are made in the active scene unless a test needs a
/// template or an object without a scene.
/// </summary>
public sealed class ObjectServicesTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The fields cover the forms a reference can take: an object, its transform, a component, a
    /// list element and a member of a plain nested object. Outside is the contrast, a reference
    /// that leaves the cloned hierarchy.
    /// </summary>
    sealed class Linker : Component
    {
        public SceneObject? Target;
        public Transform? Anchor;
        public Linker? Peer;
        public List<SceneObject> Many = [];
        public Record Data = new();
        public SceneObject? Outside;
        public int Starts;

        protected override void OnStart() => Starts++;
    }

    /// <summary>
    /// Not a component, so a clone has to copy it as data and still redirect the reference inside
    /// it.
    /// </summary>
    public sealed class Record
    {
        public SceneObject? Point;
        public int Value;
    }

    [Fact]
    public void A_clone_points_into_itself_and_keeps_outside_references()
    {
        var outside = new SceneObject("outside", host.Runtime.Scenes.Active);
        var template = SceneObject.CreateTemplate("enemy");
        // Made without a scene, then hung under the template, so it belongs to the template's
        // hierarchy and is cloned along with it.
        var gun = new SceneObject("gun", null);
        gun.Transform.SetParent(template.Transform);
        var link = template.AddComponent<Linker>();
        var peer = gun.AddComponent<Linker>();
        link.Target = gun;
        link.Anchor = gun.Transform;
        link.Peer = peer;
        link.Many.Add(gun);
        link.Data.Point = gun;
        link.Data.Value = 7;
        link.Outside = outside;
        host.Step();
        Assert.Equal(0, link.Starts); // templates never tick

        var clone = SceneObject.Instantiate(template);
        // Gives the clone its first frame; the count of 1 below shows that it starts once,
        // although its template did not start at all.
        host.Step();
        var c = clone.GetComponent<Linker>()!;
        var cloneGun = clone.Find("gun")!;
        Assert.NotSame(gun, cloneGun);
        Assert.Same(cloneGun, c.Target);
        Assert.Same(cloneGun.Transform, c.Anchor);
        Assert.Same(cloneGun.GetComponent<Linker>(), c.Peer);
        Assert.Same(cloneGun, Assert.Single(c.Many));
        // The clone needs its own Record: with a shared one, redirecting Point to the cloned gun
        // would also change the template.
        Assert.NotSame(link.Data, c.Data);
        Assert.Same(cloneGun, c.Data.Point);
        Assert.Equal(7, c.Data.Value);
        Assert.Same(outside, c.Outside);
        Assert.Equal(1, c.Starts);
        // Redirecting must touch the copy alone, so the template can be instantiated again.
        Assert.Same(gun, link.Target);
    }

    [Fact]
    public void Look_ups_see_only_active_objects()
    {
        var scene = host.Runtime.Scenes.Active;
        var a = new SceneObject("a", scene) { Tag = "Enemy" };
        var b = new SceneObject("b", scene) { Tag = "Enemy" };
        var parent = new SceneObject("parent", scene);
        var child = new SceneObject("child", scene) { Tag = "Level" };
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Linker>();
        b.SetActive(false);
        host.Step();
        Assert.Same(a, SceneObject.FindWithTag("Enemy"));
        var all = new List<SceneObject>();
        SceneObject.FindAllWithTag("Enemy", all);
        Assert.Equal([a], all);
        Assert.Same(child, SceneObject.FindWithTag("Level"));
        Assert.NotNull(SceneObject.FindComponent<Linker>());
        // Switching off the parent hides the child from look-ups although the child's own flag
        // stays true. ActiveSelf is the object's own setting, ActiveInHierarchy also takes in its
        // ancestors.
        parent.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Level"));
        Assert.Null(SceneObject.FindComponent<Linker>());
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void World_pose_follows_parents_and_survives_reparenting()
    {
        var scene = host.Runtime.Scenes.Active;
        var p = new SceneObject("p", scene);
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", scene);
        // Without keepWorld the local values are kept as they are and the world pose changes; the
        // default, used further down, does the opposite.
        c.Transform.SetParent(p.Transform, keepWorld: false);
        c.Transform.LocalPosition = new Vector3(0, 0, -1); // one unit ahead of the parent
        // The parent's scale of 2 stretches the local offset, so one local unit ahead becomes two
        // world units along Forward.
        AssertClose(p.Transform.Forward * 2 + p.Transform.Position, c.Transform.Position);
        var world = c.Transform.Position;
        c.Transform.SetParent(null);
        AssertClose(world, c.Transform.Position);
        // Once detached, the child must carry the parent's scale itself to keep its world size, so
        // its local scale goes from 1 to 2.
        AssertClose(new Vector3(2, 2, 2), c.Transform.LocalScale);
    }

    [Fact]
    public void A_grandchild_follows_every_move_of_an_ancestor_made_while_it_was_already_out_of_date()
    {
        var scene = host.Runtime.Scenes.Active;
        var root = new SceneObject("root", scene);
        var mid = new SceneObject("mid", scene);
        var leaf = new SceneObject("leaf", scene);
        mid.Transform.SetParent(root.Transform, keepWorld: false);
        leaf.Transform.SetParent(mid.Transform, keepWorld: false);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertClose(new Vector3(0, 1, 0), leaf.Transform.Position);
        // Collects the versions seen so far. HashSet.Add returns false for a duplicate, so each
        // Assert.True below demands a number not met before, which anything caching by version
        // depends on.
        var seen = new HashSet<int> { leaf.Transform.Version };

        // Two moves with no read between: the second finds the subtree already out of date.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.True(seen.Add(leaf.Transform.Version));
        mid.Transform.LocalPosition = new Vector3(0, 0, 3);
        Assert.True(seen.Add(leaf.Transform.Version));
        root.Transform.LocalPosition = new Vector3(7, 0, 0);
        Assert.True(seen.Add(leaf.Transform.Version));
        // Offsets add up along the chain: 7 from the root, 3 in z from the middle and 1 in y from
        // the leaf itself.
        AssertClose(new Vector3(7, 1, 3), leaf.Transform.Position);
        // Read only the middle, then move the root: the leaf, still out of date, follows too.
        AssertClose(new Vector3(7, 0, 3), mid.Transform.Position);
        root.Transform.LocalPosition = new Vector3(-2, 0, 0);
        AssertClose(new Vector3(-2, 1, 3), leaf.Transform.Position);

        // Moved under a parent whose own count is far lower, its number still goes up, never back to an old one.
        var fresh = new SceneObject("fresh", scene);
        int before = leaf.Transform.Version;
        // The default keeps the world pose, so the position stays put while the version still has
        // to rise.
        leaf.Transform.SetParent(fresh.Transform);
        Assert.True(leaf.Transform.Version > before);
        AssertClose(new Vector3(-2, 1, 3), leaf.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, -45)]
    [InlineData(20, -70, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        // Compares the angles rather than the rotations, so a different triple describing the same
        // orientation would fail. The tolerance is in degrees and looser than the default.
        AssertClose(new Vector3(x, y, z), Transform.ToEuler(q), 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var o = new SceneObject("o", host.Runtime.Scenes.Active);
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(4, 2, 7));
        // Target minus position is (3, 0, 4), of length 5, so Forward should be (0.6, 0, 0.8).
        // Both points share a height, which leaves Up vertical.
        AssertClose(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
        AssertClose(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_kept_objects()
    {
        host.Runtime.Scenes.Register("One", s => new SceneObject("one", s));
        host.Runtime.Scenes.Register("Two", s => new SceneObject("two", s));
        host.Runtime.Scenes.Load("One");
        host.Step();
        var kept = new SceneObject("kept");
        // Marks the object to survive; "one" has no such mark and is destroyed with its scene.
        SceneObject.KeepAcrossLoads(kept);
        var one = SceneObject.FindByName("one")!;
        host.Runtime.Scenes.Load("Two");
        // Load merely files the request: until the step below, the old scene's objects are still
        // found.
        Assert.Same(one, SceneObject.FindByName("one"));
        host.Step();
        Assert.True(one.IsDestroyed);
        Assert.NotNull(SceneObject.FindByName("two"));
        Assert.Same(kept, SceneObject.FindByName("kept"));
        Assert.Equal("Two", host.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void An_async_load_climbs_over_several_frames_and_the_new_scene_stays_dormant_until_it_replaces()
    {
        host.Runtime.Scenes.Register("Big", Build);
        // Yields its progress after each object, from 0.1 up to 1, giving the loader a place to
        // pause between frames.
        static IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 10; i++)
            {
                new SceneObject($"o{i}", s).AddComponent<Linker>();
                yield return (i + 1) / 10f;
            }
        }
        var op = host.Runtime.Scenes.LoadAsync("Big");
        var seen = new List<float>();
        // The cap of 50 steps turns a load that never finishes into a failed assertion instead of
        // a hang.
        while (!op.IsDone && seen.Count < 50)
        {
            host.Step();
            seen.Add(op.Progress);
            if (!op.IsDone) Assert.Null(SceneObject.FindByName("o0"));
        }
        Assert.True(op.IsDone);
        Assert.True(seen.Count >= 10);
        // Equal to its own sorted copy, so progress never falls from one step to the next.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // The reading before the last is 0.9, and 1 appears just in the step that completes the
        // load, so a progress of 1 goes together with a replaced scene.
        Assert.Equal(0.9f, seen[^2], 3);
        Assert.Equal(1f, seen[^1]);
        Assert.NotNull(SceneObject.FindByName("o9"));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        var keep = new SceneObject("stay", host.Runtime.Scenes.Active);
        host.Runtime.Scenes.Load("Nowhere");
        // The step passes the point where a replacement would happen, so the surviving object
        // shows that none was queued.
        host.Step();
        Assert.False(keep.IsDestroyed);
        Assert.Contains(Splashdown.Engine.Platform.Log.Captured, l => l.Text.Contains("Nowhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tolerance is an absolute distance between the two points, not a limit per component.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
