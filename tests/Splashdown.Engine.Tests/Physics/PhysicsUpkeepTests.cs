// What the world keeps up to date without being told: sizes and flags edited long after a body was made,
// still bodies nudged by a few centimetres, a mover stuck inside another until the other leaves, and a
// world of still bodies that starts simulating again when something dynamic arrives.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Xunit;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.Engine.Tests.Physics;

public sealed class PhysicsUpkeepTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);

    public void Dispose() => host.Dispose();

    static bool HitsAt(Vector3 origin, Vector3 direction, string name) =>
        PhysicsApi.Raycast(origin, direction, out var hit, 20f) && hit.SceneObject!.Name == name;

    public static TheoryData<string> Edits => ["box size", "sphere radius", "capsule height", "trigger flag", "mesh"];

    // Each edit, made frames after the body was built, decides whether a ray down at x = 1.2 meets the
    // shape: before, the shape is too small to reach it (or is a trigger, which rays skip).
    [Theory]
    [MemberData(nameof(Edits))]
    public void An_authored_value_edited_later_rebuilds_the_body(string edit)
    {
        var o = new SceneObject("Shape");
        Action change;
        switch (edit)
        {
            case "box size":
                var box = o.AddComponent<BoxCollider>();
                change = () => box.Size = new Vector3(3, 1, 3);
                break;
            case "sphere radius":
                var sphere = o.AddComponent<SphereCollider>();
                change = () => sphere.Radius = 1.5f;
                break;
            case "capsule height":
                // Lying on its side, so its height reaches along x.
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1f;
                change = () => capsule.Height = 3f;
                break;
            case "trigger flag":
                var trigger = o.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(3, 1, 3);
                trigger.IsTrigger = true;
                change = () => trigger.IsTrigger = false;
                break;
            default:
                o.SetActive(false); // a mesh without triangles makes no body to rebuild
                var mesh = o.AddComponent<MeshCollider>();
                mesh.SetMesh([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0, 0, 0.5f)], [0, 2, 1]);
                o.SetActive(true);
                change = () => mesh.SetMesh([new(-4, 0, -4), new(4, 0, -4), new(0, 0, 4)], [0, 2, 1]);
                break;
        }
        host.RunFrames(5);
        var from = new Vector3(1.2f, 5, 0);
        Assert.False(HitsAt(from, -Vector3.UnitY, "Shape"));

        change();
        host.Step();
        Assert.True(HitsAt(from, -Vector3.UnitY, "Shape"));
    }

    // A still body moved less than its box's padding in the tree keeps its leaf; rays must still meet it
    // where it is now, and miss it where it was.
    [Theory]
    [InlineData(0.03f)]
    [InlineData(0.3f)]
    [InlineData(5f)]
    public void A_still_body_moved_is_met_where_it_now_stands(float shift)
    {
        var o = new SceneObject("Crate");
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        host.RunFrames(3);

        o.Transform.Position = new Vector3(shift, 0, 0);
        host.Step();
        float newEdge = 0.5f + shift - 0.01f; // just inside the moved box's far face
        float oldEdge = -0.5f + 0.01f; // just inside the old near face, outside the moved box for every shift
        Assert.True(HitsAt(new Vector3(newEdge, 5, 0), -Vector3.UnitY, "Crate"));
        if (shift > 0.02f) Assert.False(HitsAt(new Vector3(oldEdge, 5, 0), -Vector3.UnitY, "Crate"));
    }

    static CapsuleMover Mover(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        return o.AddComponent<CapsuleMover>();
    }

    public static TheoryData<string> Departures => ["switched off", "destroyed", "moved away", "ignored"];

    // Two characters authored on one spot cannot move; once the other one goes, the first walks freely.
    [Theory]
    [MemberData(nameof(Departures))]
    public void A_mover_inside_another_stays_put_until_the_other_leaves(string departure)
    {
        var walker = Mover("Walker", Vector3.Zero);
        var other = Mover("Other", new Vector3(0.1f, 0, 0));
        host.Step();
        var step = new Vector3(0.1f, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            walker.Move(step);
            Assert.True(walker.LastMotion.Length() < 1e-4f, $"moved {walker.LastMotion} while inside");
        }

        switch (departure)
        {
            case "switched off": other.SceneObject.SetActive(false); break;
            case "destroyed": SceneObject.Destroy(other.SceneObject); break;
            case "moved away": other.Transform.Position = new Vector3(0, 0, 10); break;
            default: PhysicsApi.IgnoreCollision(walker.Capsule, other.Capsule); break;
        }
        host.Step();
        walker.Move(step);
        Assert.Equal(step.X, walker.LastMotion.X, 3);
    }

    // A world of still bodies skips the simulation; a falling ball added later must still land and report it.
    [Fact]
    public void A_dynamic_body_added_to_a_still_world_falls_and_lands()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        host.RunFrames(30);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var touched = ball.AddComponent<Touches>();
        host.RunFrames(120);

        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Contains("Floor", touched.Names);
    }

    sealed class Touches : Component
    {
        public readonly List<string> Names = [];

        protected override void OnContact(Contact contact) => Names.Add(contact.Other.Name);
    }
}
