// The capsule sweep characters move by walks the broad-phase tree itself and stops at the first start
// inside. It must stop movers exactly where Jitter's own tree sweep did, or fights play out differently.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Xunit;

namespace Splashdown.Engine.Tests.Physics;

public sealed class CapsuleSweepTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);

    public void Dispose() => host.Dispose();

    PhysicsWorld World => PhysicsWorld.Of(host.Runtime)!;

    static SceneObject Place(string name, Vector3 at) => new(name) { Transform = { Position = at } };

    static void Add(string kind, Vector3 at)
    {
        var o = Place(kind, at);
        switch (kind)
        {
            case "box":
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "turned box":
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.1f);
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule":
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                break;
            default:
                o.SetActive(false);
                o.AddComponent<MeshCollider>().SetMesh(
                    [new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1)], [0, 2, 1, 0, 3, 2]);
                o.SetActive(true);
                break;
        }
    }

    public static TheoryData<string, float> Kinds => new()
    {
        // A capsule of radius 0.5 at x = -5 moving along +x meets each shape where its side faces it.
        { "box", 3.5f }, { "sphere", 3.5f }, { "capsule", 4f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_sweep_stops_at_the_face_of_each_shape(string kind, float expected)
    {
        Add(kind, Vector3.Zero);
        host.Step();
        Assert.True(World.SweepCapsule(null, 0.5f, 0.5f, Quaternion.Identity, new Vector3(-5, 0, 0), Vector3.UnitX, 10f, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Equal(kind, hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void A_sweep_down_lands_on_a_mesh_floor_and_misses_beside_it()
    {
        Add("mesh", Vector3.Zero);
        host.Step();
        // Capsule bottom at y = 3: two metres above the floor at y = 1.
        Assert.True(World.SweepCapsule(null, 0.5f, 0.5f, Quaternion.Identity, new Vector3(0, 4, 0), -Vector3.UnitY, 5f, out var hit));
        Assert.Equal(2f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.False(World.SweepCapsule(null, 0.5f, 0.5f, Quaternion.Identity, new Vector3(3, 4, 0), -Vector3.UnitY, 5f, out _));
    }

    // Every kind of shape, from starts all around and inside them, and a crowd of capsules on one spot:
    // the hit, its distance, point and normal are Jitter's to the bit.
    [Theory]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("crowd")]
    public void The_sweep_agrees_with_Jitters_tree_sweep(string kind)
    {
        // A seed of the kind's letters: string.GetHashCode changes with every process, which made the table
        // different on each run and now and then too thin to pass.
        int seed = 17;
        foreach (char c in kind) seed = unchecked(seed * 31 + c);
        var rng = new Random(seed);
        if (kind == "crowd")
            for (int i = 0; i < 40; i++) Add("capsule", new Vector3(i % 3 * 0.2f, 0, i / 3 * 0.1f));
        else
            for (int i = 0; i < 12; i++) Add(kind, new Vector3(i % 4 * 3f, 0, i / 4 * 3f));
        var mover = Place("mover", Vector3.Zero).AddComponent<CapsuleCollider>();
        host.Step();
        var self = mover.Body;
        int hits = 0, inside = 0;
        for (int i = 0; i < 400; i++)
        {
            // The crowd stands on one small spot: starts are drawn round it, or most sweeps would miss it.
            var from = kind == "crowd"
                ? new Vector3(rng.NextSingle() * 4 - 1.8f, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 1.4f)
                : new Vector3(rng.NextSingle() * 12 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 10 - 2);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            float distance = rng.NextSingle() * 4;
            var turn = i % 5 == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f) : Quaternion.Identity;
            var by = i % 2 == 0 ? self : null;
            bool ours = World.SweepCapsule(by, 0.4f, 0.5f, turn, from, dir, distance, out var a);
            bool theirs = World.SweepCapsuleByJitter(by, 0.4f, 0.5f, turn, from, dir, distance, out var b);
            Assert.Equal(theirs, ours);
            Assert.Equal(b, a);
            if (ours) hits++;
            if (ours && a.Distance <= 0 && a.Normal == Vector3.Zero) inside++;
        }
        // The table must reach both kinds of answer to mean anything.
        Assert.True(hits > 20, $"only {hits} hits");
        Assert.True(inside > 5, $"only {inside} starts inside");
    }
}
