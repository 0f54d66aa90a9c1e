// Contacts and trigger events: recorded during the step (Jitter's new pairs, shots' touches, trigger
// overlaps) and delivered afterwards to the components of both sides, in a fixed order.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Splashdown.Engine.Core;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Event lists sized for a busy step up front: the first contacts of a fight then allocate nothing.
    readonly List<ContactRecord> contacts = new(64);
    readonly List<TriggerRecord> triggerEvents = new(64);
    readonly List<ContactRecord> deliveringContacts = new(64);
    readonly List<TriggerRecord> deliveringTriggers = new(64);
    readonly Action<Arbiter> onBeginCollide;

    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ref var data = ref arbiter.Handle.Data;
        ref var cp = ref data.Contact0;
        var normal = -V(cp.Normal); // Jitter points it from body 1 toward body 2; we want toward body 1
        var point = V(arbiter.Body1.Position) + V(cp.RelativePosition1);
        var rel = V(arbiter.Body1.Velocity) - V(arbiter.Body2.Velocity);
        contacts.Add(a.Id < b.Id ? new ContactRecord(a, b, point, normal, rel) : new ContactRecord(b, a, point, -normal, -rel));
    }

    readonly record struct ContactRecord(PhysicsBody A, PhysicsBody B, Vector3 Point, Vector3 NormalTowardA, Vector3 RelativeVelocityOfA);

    readonly record struct TriggerRecord(PhysicsBody Trigger, PhysicsBody Other, bool Entered);

    /// <summary>
    /// Contacts first (by the ids of the pair, each told to the lower id's object first), then trigger
    /// exits and entries in the order the triggers were made. Each event goes to every enabled component
    /// of both objects; an object switched off or destroyed by an earlier callback hears no more.
    /// </summary>
    public void DeliverEvents()
    {
        // Swap out the step's records so events raised while delivering wait for the next step.
        deliveringContacts.Clear();
        deliveringContacts.AddRange(contacts);
        contacts.Clear();
        deliveringTriggers.Clear();
        deliveringTriggers.AddRange(triggerEvents);
        triggerEvents.Clear();
        deliveringContacts.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));

        for (int i = 0; i < deliveringContacts.Count; i++)
        {
            var r = deliveringContacts[i];
            if (i > 0 && deliveringContacts[i - 1].A == r.A && deliveringContacts[i - 1].B == r.B) continue;
            if (r.A.World != this || r.B.World != this) continue;
            var ca = r.A.Collider;
            var cb = r.B.Collider;
            TellContact(ca.SceneObject, new Contact(cb.SceneObject, cb, ca, r.Point, r.NormalTowardA, r.RelativeVelocityOfA));
            if (r.A.World != this || r.B.World != this) continue;
            TellContact(cb.SceneObject, new Contact(ca.SceneObject, ca, cb, r.Point, -r.NormalTowardA, -r.RelativeVelocityOfA));
        }
        for (int pass = 0; pass < 2; pass++)
        {
            bool entries = pass == 1;
            for (int i = 0; i < deliveringTriggers.Count; i++)
            {
                var r = deliveringTriggers[i];
                if (r.Entered != entries) continue;
                if (entries && (r.Trigger.World != this || r.Other.World != this)) continue;
                TellTrigger(r.Trigger.Collider.SceneObject, r.Other.Collider, entries);
                if (entries && (r.Trigger.World != this || r.Other.World != this)) continue;
                TellTrigger(r.Other.Collider.SceneObject, r.Trigger.Collider, entries);
            }
        }
        deliveringContacts.Clear();
        deliveringTriggers.Clear();
    }

    static void TellContact(SceneObject obj, Contact contact)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.InvokeContact(contact); }
            catch (Exception e) { Runtime.ReportFailure(c, e); }
        }
    }

    static void TellTrigger(SceneObject obj, Collider other, bool entered)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.InvokeTriggerEntered(other);
                else c.InvokeTriggerExited(other);
            }
            catch (Exception e) { Runtime.ReportFailure(c, e); }
        }
    }

    /// <summary>Drops pending events and rules about colliders that are gone; live bodies (kept objects) stay.</summary>
    public void Clear()
    {
        contacts.Clear();
        triggerEvents.Clear();
        ignoredPairs.RemoveWhere(static p => p.Item1.IsDestroyed || p.Item2.IsDestroyed);
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].Collider.IsDestroyed) Remove(bodies[i].Collider);
        // A shot made ahead and never flown is destroyed without a callback: its parked body goes here.
        for (int i = parked.Count - 1; i >= 0; i--)
            if (parked[i].Collider.IsDestroyed) Unpark(parked[i].Collider);
    }
}
