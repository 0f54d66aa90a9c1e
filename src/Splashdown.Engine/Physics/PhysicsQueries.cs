// Casts against the world for gameplay: rays (nearest hit, or one collider alone) and the capsule
// sweeps the character mover slides by. Shots are searched in their grid beside Jitter's tree.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld
{
    int[] rayStack = new int[64];
    float[] rayEntry = new float[64];
    int rayMask;
    bool rayTriggers;

    /// <summary>The nearest hit along the ray; no allocation.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        EnsureFresh();
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        RayTree(origin, dir, max, out var pb, out var normal, out float lambda);
        if (grid.Dirty) grid.Build(shots);
        var shotRay = new ShotRay(this, origin, dir, lambda, pb, normal);
        grid.Ray(origin, dir, ref shotRay);
        (pb, normal, lambda) = (shotRay.Hit, shotRay.Normal, shotRay.Best);
        if (pb == null) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = pb!.Collider };
        return true;
    }

    // Walks the broad-phase tree nearest-first by box, testing leaves exactly and skipping boxes beyond
    // the best hit so far.
    bool RayTree(Vector3 origin, Vector3 dir, float max, out PhysicsBody? best, out Vector3 bestNormal, out float bestDistance)
    {
        best = null;
        bestNormal = default;
        bestDistance = max;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        // Tiny rather than zero components keep the slab test free of 0 * infinity.
        var inv = new Vector3(1 / NonZero(dir.X), 1 / NonZero(dir.Y), 1 / NonZero(dir.Z));
        // Each entry keeps the distance at which the ray enters its box, so no box is tested twice.
        int top = 0;
        float rootAt = Slab(V(nodes[root].ExpandedBox.Min), V(nodes[root].ExpandedBox.Max), origin, inv, bestDistance);
        if (rootAt > bestDistance) return false;
        rayStack[top] = root;
        rayEntry[top++] = rootAt;
        while (top > 0)
        {
            top--;
            int index = rayStack[top];
            if (rayEntry[top] > bestDistance) continue;
            ref readonly var node = ref nodes[index];
            if (!node.IsLeaf)
            {
                // The nearer child goes on top, so a near hit prunes the far side sooner.
                float l = Slab(V(nodes[node.Left].ExpandedBox.Min), V(nodes[node.Left].ExpandedBox.Max), origin, inv, bestDistance);
                float r2 = Slab(V(nodes[node.Right].ExpandedBox.Min), V(nodes[node.Right].ExpandedBox.Max), origin, inv, bestDistance);
                if (top + 2 > rayStack.Length)
                {
                    Array.Resize(ref rayStack, rayStack.Length * 2);
                    Array.Resize(ref rayEntry, rayStack.Length);
                }
                bool leftNear = l <= r2;
                float nearAt = leftNear ? l : r2, farAt = leftNear ? r2 : l;
                if (farAt <= bestDistance)
                {
                    rayStack[top] = leftNear ? node.Right : node.Left;
                    rayEntry[top++] = farAt;
                }
                if (nearAt <= bestDistance)
                {
                    rayStack[top] = leftNear ? node.Left : node.Right;
                    rayEntry[top++] = nearAt;
                }
                continue;
            }
            if (node.Proxy is not RigidBodyShape s || !RayPre(s) || s.RigidBody?.Tag is not PhysicsBody pb) continue;
            // The tree's box of a moving body is padded by its speed; its real box is tighter.
            var box = RealBox(s);
            if (Slab(V(box.Min), V(box.Max), origin, inv, bestDistance) > bestDistance) continue;
            var body = s.RigidBody;
            var r = RayTests.Cast(s, Q(body.Orientation), V(body.Position), origin, dir, out float t, out var n);
            if (r == RayTests.Result.Unsure)
            {
                var ori = body.Orientation;
                var pos = body.Position;
                if (!NarrowPhase.RayCast(s, ori, pos, J(origin), J(dir), out t, out JVector jn)) continue;
                n = V(jn);
            }
            else if (r == RayTests.Result.Miss) continue;
            if (t > bestDistance) continue;
            best = pb;
            bestNormal = n;
            bestDistance = t;
        }
        return best != null;
    }

    struct ShotRay(PhysicsWorld world, Vector3 origin, Vector3 dir, float best, PhysicsBody? hit, Vector3 normal) : IShotVisitor
    {
        public float Best { get; private set; } = best;
        public PhysicsBody? Hit = hit;
        public Vector3 Normal = normal;

        public void Visit(PhysicsBody shot)
        {
            if ((world.rayMask & (1 << shot.Collider.SceneObject.Layer)) == 0) return;
            var pos = shot.Body.Position;
            var r = RayTests.Cast(shot.Shot!, Quaternion.Identity, V(pos), origin, dir, out float t, out var n);
            if (r == RayTests.Result.Unsure)
            {
                var identity = JQuaternion.Identity;
                if (!NarrowPhase.RayCast(shot.Shot!, identity, pos, J(origin), J(dir), out t, out JVector jn)) return;
                n = V(jn);
            }
            else if (r == RayTests.Result.Miss) return;
            if (t > Best || (t == Best && Hit != null && Hit.Id < shot.Id)) return;
            Best = t;
            Hit = shot;
            Normal = n;
        }
    }

    // A simulated body's shape box is stretched over its travel for continuous collision; work the
    // box out where it is now. Bodies that don't simulate have exact boxes already.
    static JBoundingBox RealBox(RigidBodyShape s)
    {
        var body = s.RigidBody;
        if (body == null || body.MotionType != MotionType.Dynamic) return s.WorldBoundingBox;
        var ori = body.Orientation;
        var pos = body.Position;
        s.CalculateBoundingBox(in ori, in pos, out var box);
        return box;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    // Distance at which the ray enters the box, or infinity when it misses it within the limit.
    static float Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float limit)
    {
        var a = (min - origin) * inv;
        var b = (max - origin) * inv;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        float near = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float far = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        return near <= far ? near : float.PositiveInfinity;
    }

    bool RayPre(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody pb
        && (rayMask & (1 << pb.Collider.SceneObject.Layer)) != 0
        && (rayTriggers || !pb.Collider.IsTrigger);

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        EnsureFresh();
        if (!c.InWorld) return false;
        var pb = c.Body!;
        float len = ray.Direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = ray.Direction / len;
        var o = J(ray.Origin);
        var d = J(dir);
        var ori = pb.Body.Orientation;
        var pos = pb.Body.Position;
        float best = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = false;
        var shapes = pb.Body.Shapes;
        int count = pb.Shot != null ? 1 : shapes.Count;
        for (int i = 0; i < count; i++)
        {
            RigidBodyShape shape = pb.Shot ?? shapes[i];
            if (!NarrowPhase.RayCast(shape, ori, pos, o, d, out float lambda, out JVector normal)) continue;
            if (lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Point = ray.Origin + dir * lambda, Normal = V(normal), Distance = lambda, Collider = c };
        }
        return found;
    }

    /// <summary>Sweeps a capsule standing on y; the first solid, non-trigger thing it would touch.</summary>
    internal bool SweepCapsule(PhysicsBody? self, float radius, float halfLength, Quaternion rotation, Vector3 position, Vector3 direction, float distance, out SweepHit hit)
    {
        hit = default;
        if (!(distance > 0)) return false;
        EnsureFresh();
        if (self != null && self.World != this) self = self.Collider.Body;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var ori = JQ(rotation);
        var pos = J(position);
        var dir = J(direction);
        if (!SweepTree(in capsule, self, ori, pos, dir, distance, out var found, out var pointB, out var normal, out float lambda)) return false;
        hit = new SweepHit(V(pointB), -V(normal), lambda, found!.Collider);
        return true;
    }

    // Jitter's tree sweep with the filters the walk applies, kept as the reference the walk must agree with.
    internal bool SweepCapsuleByJitter(PhysicsBody? self, float radius, float halfLength, Quaternion rotation, Vector3 position, Vector3 direction, float distance, out SweepHit hit)
    {
        hit = default;
        EnsureFresh();
        bool inside = false;
        bool found = world.DynamicTree.SweepCastCapsule(radius, halfLength, JQ(rotation), J(position), J(direction), distance,
            p => !inside && p is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody pb && pb != self && !pb.Collider.IsTrigger
                && (self == null || CanTouch(self, pb)),
            r =>
            {
                inside |= r.Lambda <= 0 && r.Normal.LengthSquared() == 0;
                return true;
            },
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody other }) return false;
        hit = new SweepHit(V(pointB), -V(normal), lambda, other.Collider);
        return true;
    }

    // Jitter's own tree sweep, step for step (the same box test, the same child order, the same exact test
    // per shape, a later equal hit replacing an earlier one), so movers stop where they always did. One
    // change: the walk ends at the first start inside, which nothing can come nearer than; in a crowd on
    // one spot the old walk went on through every overlapped box.
    bool SweepTree<T>(in T support, PhysicsBody? self, JQuaternion ori, JVector pos, JVector dir, float max,
        out PhysicsBody? best, out JVector bestPointB, out JVector bestNormal, out float bestLambda) where T : ISupportMappable
    {
        best = null;
        bestPointB = default;
        bestNormal = default;
        bestLambda = max;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        ShapeHelper.CalculateBoundingBox(support, ori, pos, out JBoundingBox box);
        var extents = (box.Max - box.Min) * 0.5f;
        var center = (box.Max + box.Min) * 0.5f;
        int top = 0;
        rayStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[rayStack[--top]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody pb) continue;
                if (pb == self || pb.Collider.IsTrigger || (self != null && !CanTouch(self, pb))) continue;
                if (!s.Sweep(support, ori, pos, dir, out _, out var pointB, out var normal, out float lambda)) continue;
                if (lambda > bestLambda) continue;
                best = pb;
                bestPointB = pointB;
                bestNormal = normal;
                bestLambda = lambda;
                if (lambda <= 0 && normal.LengthSquared() == 0) return true;
                continue;
            }
            bool leftHit = SweepBox(nodes[node.Left].ExpandedBox, extents, center, dir, out float leftEnter) && !(leftEnter > bestLambda);
            bool rightHit = SweepBox(nodes[node.Right].ExpandedBox, extents, center, dir, out float rightEnter) && !(rightEnter > bestLambda);
            if (top + 2 > rayStack.Length) Array.Resize(ref rayStack, rayStack.Length * 2);
            // The nearer child goes on top; on a tie the right one, as Jitter orders them.
            if (leftHit && rightHit)
            {
                bool leftFirst = leftEnter < rightEnter;
                rayStack[top++] = leftFirst ? node.Right : node.Left;
                rayStack[top++] = leftFirst ? node.Left : node.Right;
            }
            else
            {
                if (leftHit) rayStack[top++] = node.Left;
                if (rightHit) rayStack[top++] = node.Right;
            }
        }
        return best != null;
    }

    // Does the moving box, grown onto the node's box, meet the sweep's line, and where does it enter.
    static bool SweepBox(in TreeBox target, JVector extents, JVector center, JVector dir, out float enter)
    {
        var grown = new JBoundingBox(target.Min - extents, target.Max + extents);
        return grown.RayIntersect(center, dir, out enter);
    }
}

/// <summary>What a sweep met: point on the obstacle, normal pointing back at the swept shape, distance.</summary>
internal readonly record struct SweepHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
