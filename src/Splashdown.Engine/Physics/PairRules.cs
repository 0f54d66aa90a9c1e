// Which pairs of bodies may touch: layers, pairs the game ignores, and the filters Jitter asks before
// it pairs two boxes and before it keeps a contact. Only pairs with a dynamic body ever make contacts.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly HashSet<(Collider, Collider)> ignoredPairs = [];

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        if (ignore)
        {
            ignoredPairs.Add((a, b));
            ignoredPairs.Add((b, a));
        }
        else
        {
            ignoredPairs.Remove((a, b));
            ignoredPairs.Remove((b, a));
        }
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains((a, b));

    bool CanTouch(PhysicsBody a, PhysicsBody b) =>
        a != b
        && PhysicsLayers.Collide(a.Collider.SceneObject.Layer, b.Collider.SceneObject.Layer)
        && !IsIgnored(a.Collider, b.Collider);

    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is RigidBodyShape { RigidBody.Tag: PhysicsBody pa } && b is RigidBodyShape { RigidBody.Tag: PhysicsBody pb })
            return pa.Dynamic || pb.Dynamic;
        return true;
    }

    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            if (sa.RigidBody?.Tag is not PhysicsBody pa || sb.RigidBody?.Tag is not PhysicsBody pb) return false;
            // Projectiles fly by their own sweep.
            if (pa.Projectile || pb.Projectile) return false;
            // Triggers never collide: their overlaps are found after the step.
            if (pa.Collider.IsTrigger || pb.Collider.IsTrigger) return false;
            // Two bodies that never move never meet.
            if (!pa.Moving && !pb.Moving) return false;
            // The tree pads fast bodies' boxes by many steps of travel, so a projectile pairs with much of
            // the arena; a pair that cannot touch within this step is skipped before the costly shape test.
            if (!MayTouch(sa, sb, owner.stepDt)) return false;
            return owner.CanTouch(pa, pb);
        }

        // A pair that cannot touch within this step: the boxes where the bodies are now (the tree's box of
        // a fast body is padded by its speed), one swept by the relative travel with half again for slack,
        // grown by what turning sweeps plus a margin for speculative contacts.
        static bool MayTouch(RigidBodyShape a, RigidBodyShape b, float dt)
        {
            Current(a, dt, out var minA, out var maxA, out var va);
            Current(b, dt, out var minB, out var maxB, out var vb);
            var travel = (vb - va) * (1.5f * dt);
            Stretch(ref minB.X, ref maxB.X, travel.X);
            Stretch(ref minB.Y, ref maxB.Y, travel.Y);
            Stretch(ref minB.Z, ref maxB.Z, travel.Z);
            return minA.X <= maxB.X && minB.X <= maxA.X
                && minA.Y <= maxB.Y && minB.Y <= maxA.Y
                && minA.Z <= maxB.Z && minB.Z <= maxA.Z;
        }

        static void Current(RigidBodyShape s, float dt, out JVector min, out JVector max, out JVector velocity)
        {
            var body = s.RigidBody;
            if (body == null || body.MotionType == MotionType.Static)
            {
                min = s.WorldBoundingBox.Min;
                max = s.WorldBoundingBox.Max;
                velocity = JVector.Zero;
                return;
            }
            var ori = body.Orientation;
            var pos = body.Position;
            s.CalculateBoundingBox(in ori, in pos, out var box);
            velocity = body.Velocity;
            float pad = 0.05f + body.AngularVelocity.Length() * dt * (box.Max - box.Min).Length() * 0.5f;
            if (!float.IsFinite(pad)) pad = float.PositiveInfinity;
            min = box.Min - new JVector(pad, pad, pad);
            max = box.Max + new JVector(pad, pad, pad);
        }

        static void Stretch(ref float min, ref float max, float d)
        {
            if (float.IsNaN(d)) d = float.PositiveInfinity;
            if (d > 0) max += d;
            else min += d;
        }
    }

    sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a.RigidBody?.Tag is not PhysicsBody pa || b.RigidBody?.Tag is not PhysicsBody pb) return false;
            if (pa.Collider.IsTrigger || pb.Collider.IsTrigger) return false;
            return owner.CanTouch(pa, pb);
        }
    }
}
