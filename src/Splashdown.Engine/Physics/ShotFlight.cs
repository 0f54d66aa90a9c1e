// Shots: small, gravity-free dynamic spheres are not simulated by Jitter, whose padding of fast bodies'
// boxes pairs every shot with half the arena. Each flies by our own swept-sphere cast through the tree,
// stops on the first solid thing and reports new touches as contacts. Shots live outside Jitter's tree,
// in a grid of their own (ShotGrid) that rays and trigger volumes also search.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for the worst case seen in a fight, so steady play never grows them.
    readonly List<PhysicsBody> touchScratch = new(16);

    /// <summary>Largest sphere flown as a projectile rather than simulated.</summary>
    public const float ProjectileRadius = 0.25f;

    // A shot: one small sphere on a dynamic body that gravity leaves alone.
    static bool IsProjectile(Rigidbody rb, int shapeCount, RigidBodyShape first) =>
        !rb.UseGravity && shapeCount == 1 && first is SphereShape sphere && sphere.Radius <= ProjectileRadius;

    // Gap a stopped shot keeps to what it hit, so its next sweep starts outside it.
    const float ShotSkin = 0.002f;

    // One shot's flight this step: a swept sphere to the first solid thing it can touch, stopping there
    // with the velocity into that surface taken away. What it hits or starts the step touching counts as
    // touched; each touch it did not have at the last step is a contact, as Jitter reports new pairs.
    // Shots pass through one another (the game's bullets ignore each other).
    void Fly(PhysicsBody pb, float dt)
    {
        var v = pb.Velocity;
        float speed = v.Length();
        if (!(speed > 1e-6f) || !float.IsFinite(speed)) return; // at rest: its touches stay as they were
        var jb = pb.Body;
        var start = V(jb.Position);
        var dir = v / speed;
        touchScratch.Clear();
        bool hit = SweepSphere(pb, start, dir, speed * dt, out var other, out var n, out float at);
        var end = start + dir * (hit ? MathF.Max(0, at - ShotSkin) : speed * dt);
        var touching = pb.Touching!;
        if (hit)
        {
            float into = Vector3.Dot(v, n);
            if (into < 0) pb.Velocity = v - n * into;
            if (!touchScratch.Contains(other!)) touchScratch.Add(other!);
        }
        for (int i = 0; i < touchScratch.Count; i++)
        {
            var o = touchScratch[i];
            if (touching.Contains(o)) continue;
            // A touch at the start has no place of impact: report it where the shot is, facing back.
            bool struck = hit && o == other;
            var normal = struck ? n : -dir;
            var point = struck ? start + dir * at - n * pb.Radius : start;
            var rel = v - V(o.Body.Velocity);
            contacts.Add(pb.Id < o.Id ? new ContactRecord(pb, o, point, normal, rel) : new ContactRecord(o, pb, point, -normal, -rel));
        }
        touching.Clear();
        for (int i = 0; i < touchScratch.Count; i++) touching.Add(touchScratch[i]);

        jb.Position = J(end);
        grid.Dirty = true;
        var t = pb.Collider.Transform;
        t.Position = end - Vector3.Transform(pb.Collider.Center * t.LossyScale, t.Rotation);
        pb.Version = t.Version;
        pb.Rb!.ReadBack(pb.Velocity);
    }

    // Walks the tree like a ray with every box grown by the shot's radius, nearest first; shapes are
    // tested exactly (closed form where known). Fills touchScratch with what the shot starts touching.
    bool SweepSphere(PhysicsBody self, Vector3 origin, Vector3 dir, float max, out PhysicsBody? best, out Vector3 bestNormal, out float bestDistance)
    {
        best = null;
        bestNormal = default;
        bestDistance = max;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        float radius = self.Radius;
        var grow = new Vector3(radius);
        var inv = new Vector3(1 / NonZero(dir.X), 1 / NonZero(dir.Y), 1 / NonZero(dir.Z));
        int top = 0;
        rayStack[top++] = root;
        while (top > 0)
        {
            int index = rayStack[--top];
            ref readonly var node = ref nodes[index];
            if (Slab(V(node.ExpandedBox.Min) - grow, V(node.ExpandedBox.Max) + grow, origin, inv, bestDistance) > bestDistance) continue;
            if (!node.IsLeaf)
            {
                if (top + 2 > rayStack.Length) Array.Resize(ref rayStack, rayStack.Length * 2);
                rayStack[top++] = node.Left;
                rayStack[top++] = node.Right;
                continue;
            }
            if (node.Proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody pb) continue;
            if (pb == self || pb.Projectile || pb.Collider.IsTrigger || !CanTouch(self, pb)) continue;
            // The tree's box of a moving body is padded by its speed; its real box is tighter.
            var box = RealBox(s);
            if (Slab(V(box.Min) - grow, V(box.Max) + grow, origin, inv, bestDistance) > bestDistance) continue;
            var body = s.RigidBody;
            var r = RayTests.SphereCast(s, Q(body.Orientation), V(body.Position), radius, origin, dir, out float t, out var n);
            if (r == RayTests.Result.Unsure) r = SweepGeneral(s, body, radius, origin, dir, out t, out n);
            if (r == RayTests.Result.Miss) continue;
            if (r == RayTests.Result.Overlap)
            {
                if (!touchScratch.Contains(pb)) touchScratch.Add(pb);
                // Pressed against it already: moving further in is blocked; leaving or starting deep inside is free.
                if (!(Vector3.Dot(n, dir) < 0)) continue;
                t = 0;
            }
            if (t > bestDistance || (t == bestDistance && best != null)) continue;
            best = pb;
            bestNormal = n;
            bestDistance = t;
        }
        return best != null;
    }

    static RayTests.Result SweepGeneral(RigidBodyShape s, RigidBody body, float radius, Vector3 origin, Vector3 dir, out float t, out Vector3 n)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ori = body.Orientation;
        var pos = body.Position;
        var identity = JQuaternion.Identity;
        var o = J(origin);
        var zero = JVector.Zero;
        var d = J(dir);
        n = default;
        if (!NarrowPhase.Sweep(s, sphere, ori, identity, pos, o, zero, d, out _, out _, out var normal, out t)) return RayTests.Result.Miss;
        if (t <= 0) return RayTests.Result.Overlap; // no normal: treated as a start inside
        n = V(normal); // from the shape toward the shot
        return RayTests.Result.Hit;
    }
}
