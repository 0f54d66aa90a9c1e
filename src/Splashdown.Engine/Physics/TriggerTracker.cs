// Trigger volumes: after each step, what overlaps each trigger (bodies in the tree and shots in their
// grid), compared with the step before to record entries and exits for delivery.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized up front, like every scratch list of the step: the first overlap of a fight allocates nothing.
    readonly List<PhysicsBody> overlapScratch = new(16);
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly List<PhysicsBody> shotScratch = new(64); // sized for a busy fight

    /// <summary>
    /// The sink is a struct handed to the tree by ref, and it holds only a reference to the list,
    /// so what the query finds lands in candidates itself.
    /// </summary>
    struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Gathers what overlaps any shape of the trigger now, then compares it with trigger.Overlaps,
    /// which must not be null and holds the previous call's result.
    /// </summary>
    void FindOverlaps(PhysicsBody trigger)
    {
        overlapScratch.Clear();
        var shapes = trigger.Body.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            candidates.Clear();
            var sink = new ProxySink(candidates);
            var box = shapes[s].WorldBoundingBox;
            world.DynamicTree.Query(ref sink, in box);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not RigidBodyShape other || other.RigidBody?.Tag is not PhysicsBody o) continue;
                // At least one side must be able to move, so fixed scenery inside a fixed trigger
                // raises no event.
                if (o == trigger || o.Collider.IsTrigger || !(o.Moving || trigger.Moving)) continue;
                // A body with several shapes, or one reaching several of the trigger's shapes,
                // counts once.
                if (overlapScratch.Contains(o) || !CanTouch(trigger, o)) continue;
                if (Overlap(shapes[s], trigger.Body, other, o.Body)) overlapScratch.Add(o);
            }
            // Flying a shot marks the grid dirty; the first query afterwards rebuilds it and later
            // ones reuse it.
            if (grid.Dirty) grid.Build(shots);
            shotScratch.Clear();
            grid.Query(V(box.Min), V(box.Max), shotScratch);
            for (int i = 0; i < shotScratch.Count; i++)
            {
                var o = shotScratch[i];
                if (overlapScratch.Contains(o) || !CanTouch(trigger, o)) continue;
                var ta = trigger.Body.Orientation;
                var tp = trigger.Body.Position;
                var op = o.Body.Position;
                var identity = JQuaternion.Identity;
                // A sphere looks the same however it is turned, so the identity orientation will
                // do.
                if (NarrowPhase.Overlap(shapes[s], o.Shot!, ta, identity, tp, op)) overlapScratch.Add(o);
            }
        }
        // Id order keeps the events independent of the order in which the tree and grid return
        // candidates.
        overlapScratch.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        var old = trigger.Overlaps!;
        // Exits are recorded before entries: with old 2, 5 and now 5, 9, body 2 leaves, then 9
        // enters, and 5 raises nothing.
        for (int i = 0; i < old.Count; i++)
            if (!overlapScratch.Contains(old[i])) triggerEvents.Add(new TriggerRecord(trigger, old[i], false));
        for (int i = 0; i < overlapScratch.Count; i++)
            if (!old.Contains(overlapScratch[i])) triggerEvents.Add(new TriggerRecord(trigger, overlapScratch[i], true));
        // Copied, not swapped, because the next trigger reuses overlapScratch.
        old.Clear();
        old.AddRange(overlapScratch);
    }

    /// <summary>
    /// Exact test at the bodies' current poses; the tree matched only boxes, so a candidate can
    /// still fail here.
    /// </summary>
    static bool Overlap(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb)
    {
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pbp = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pbp);
    }
}
