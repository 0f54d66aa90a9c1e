// An oversized collider (a modded scene, a typo of a few zeros) used to throw out of every frame from
// the physics tree; it is now held to the largest size the tree takes and the game goes on.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Xunit;

namespace Splashdown.Engine.Tests.Physics;

public sealed class OversizedColliderTests
{
    [Fact]
    public void Oversized_shapes_join_the_world_at_the_largest_size_it_takes()
    {
        using var host = new HeadlessHost(modules: [PhysicsWorld.Module]);
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1e9f, 1);
        var ball = new SceneObject("Ball").AddComponent<SphereCollider>();
        ball.Radius = 1e9f;
        ball.Transform.Position = new Vector3(50, 0, 0);
        var pill = new SceneObject("Pill").AddComponent<CapsuleCollider>();
        pill.Height = 1e9f;
        pill.Transform.Position = new Vector3(-50, 0, 0);

        host.RunFrames(5);

        Assert.True(box.InWorld && ball.InWorld && pill.InWorld);
        Assert.True(box.Raycast(new Ray(new Vector3(0, Collider.MaxExtent / 2 - 1, -5), Vector3.UnitZ), 10, out _));
        Assert.False(box.Raycast(new Ray(new Vector3(0, Collider.MaxExtent / 2 + 1, -5), Vector3.UnitZ), 10, out _));
    }
}
