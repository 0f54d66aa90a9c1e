// The physics world of one runtime: maps colliders to Jitter2 bodies, parks pooled shots' bodies, and
// steps the world single-threaded, syncing transforms in and out. It never calls a component during the
// simulation itself; contacts and trigger events wait for DeliverEvents (PhysicsEvents.cs). Shots fly
// by our own sweep (ShotFlight.cs), triggers find their overlaps after the step (TriggerTracker.cs),
// pair rules live in PairRules.cs and casts in PhysicsQueries.cs.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

public sealed partial class PhysicsWorld : IPhysicsStepper, IDisposable
{
    /// <summary>The module hosts attach: a fresh world per runtime.</summary>
    public static IHostModule Module { get; } = new PhysicsModule();

    readonly World world;
    readonly List<PhysicsBody> bodies = [];
    readonly List<PhysicsBody> triggers = [];
    // Bodies Jitter moves (dynamic) or that push (kinematic); the rest never change inside a step.
    readonly List<PhysicsBody> simulated = [];
    readonly List<PhysicsBody> shots = []; // projectiles in the world, by id
    // Shots' bodies kept while switched off; the lists above keep room for all of them to return at once.
    readonly List<PhysicsBody> parked = [];
    readonly List<RigidBodyShape> shapeScratch = [];
    readonly List<Collider> rebuildScratch = [];
    readonly ShotGrid grid = new();
    int nextId = 1;
    long checkedFrame = -1;
    float stepDt = 0.02f;

    public PhysicsWorld()
    {
        world = new World
        {
            AllowDeactivation = false,
            SubstepCount = 1,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        world.DynamicTree.Filter = TreeFilter;
        world.NarrowPhaseFilter = new ContactFilter(this);
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>The world attached to <paramref name="runtime"/>, if any.</summary>
    public static PhysicsWorld? Of(Runtime? runtime) => runtime?.Physics as PhysicsWorld;

    public static PhysicsWorld? Current => Of(Runtime.Current);

    public int BodyCount => bodies.Count;

    internal void Add(Collider c) => Add(c, 0);

    // A rebuilt body keeps its id, so the event order still follows when colliders first entered.
    void Add(Collider c, int id)
    {
        var so = c.SceneObject;
        if (TryUnpark(c)) return;
        shapeScratch.Clear();
        c.BuildShapes(shapeScratch, Vector3.Abs(so.Transform.LossyScale));
        if (shapeScratch.Count == 0) return;
        var rb = so.GetComponent<Rigidbody>();
        if (rb != null && !rb.IsActiveAndEnabled) rb = null;
        bool dynamic = rb != null && !rb.IsKinematic && !c.IsTrigger && c is not MeshCollider;
        bool projectile = dynamic && IsProjectile(rb!, shapeScratch.Count, shapeScratch[0]);
        if (projectile) dynamic = false;
        var pb = NewBody(c, rb, dynamic, projectile, id);
        c.Body = pb;
        InsertById(bodies, pb);
        if (projectile) InsertById(shots, pb);
        if (pb.Body.MotionType != MotionType.Static)
        {
            pb.Simulated = true;
            simulated.Add(pb);
        }
        if (c.IsTrigger)
        {
            pb.Overlaps = new List<PhysicsBody>(8); // sized now, so its first entries allocate nothing
            InsertById(triggers, pb);
        }
    }

    // The body of the shapes in shapeScratch (which it empties), placed where the collider is.
    PhysicsBody NewBody(Collider c, Rigidbody? rb, bool dynamic, bool projectile, int id)
    {
        var so = c.SceneObject;
        var jb = world.CreateRigidBody();
        var pb = new PhysicsBody(c, this, jb, id != 0 ? id : nextId++)
        {
            Rb = rb,
            Dynamic = dynamic,
            Moving = rb != null || so.GetComponent<CapsuleMover>() != null,
            Projectile = projectile,
        };
        if (projectile)
        {
            pb.Radius = ((SphereShape)shapeScratch[0]).Radius;
            pb.Touching = new List<PhysicsBody>(4); // sized now, so its first touch allocates nothing
            pb.Velocity = rb!.Velocity;
            pb.Shot = (SphereShape)shapeScratch[0];
            pb.Scale = so.Transform.LossyScale;
            grid.Dirty = true;
        }
        jb.Tag = pb;
        pb.Stamp = c.Stamp();
        if (!projectile)
            for (int i = 0; i < shapeScratch.Count; i++) jb.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        if (dynamic)
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetMassInertia(Collider.Positive(rb!.Mass, 1f));
            jb.AffectedByGravity = rb.UseGravity;
            if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
            jb.EnableCcd = rb.Continuous;
            jb.Friction = 0.4f;
            jb.Damping = (0, 0);
        }
        else jb.MotionType = rb != null && !projectile ? MotionType.Kinematic : MotionType.Static;
        PlaceFromTransform(pb);
        if (dynamic && rb!.VelocityWritten) jb.Velocity = J(rb.Velocity);
        jb.BeginCollide += onBeginCollide;
        return pb;
    }

    /// <summary>
    /// A switched-off collider that will fly as a shot (a pool's clone made ahead) gets its body now,
    /// parked, and the world makes room for it: its first flight then allocates nothing, like any later one.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (c.Parked is { } held && held.Collider == c) return;
        c.Parked = null; // a clone copies its original's reference; never reuse it
        var so = c.SceneObject;
        var rb = so.GetComponent<Rigidbody>();
        if (rb == null || !rb.Enabled || rb.IsDestroyed || rb.IsKinematic || rb.UseGravity || c.IsTrigger || !c.Enabled) return;
        shapeScratch.Clear();
        c.BuildShapes(shapeScratch, Vector3.Abs(so.Transform.LossyScale));
        if (shapeScratch.Count == 0 || !IsProjectile(rb, shapeScratch.Count, shapeScratch[0]))
        {
            shapeScratch.Clear();
            return;
        }
        var pb = NewBody(c, rb, dynamic: false, projectile: true, 0);
        pb.World = null;
        c.Parked = pb;
        parked.Add(pb);
        bodies.EnsureCapacity(bodies.Count + parked.Count);
        shots.EnsureCapacity(shots.Count + parked.Count);
    }

    // A pooled shot switched on again: the parked body still fits when nothing about its shape or body changed.
    bool TryUnpark(Collider c)
    {
        var pb = c.Parked;
        if (pb == null) return false;
        if (pb.Collider != c)
        {
            c.Parked = null; // copied from the original by a clone: not this collider's
            return false;
        }
        var rb = pb.Rb;
        var so = c.SceneObject;
        bool fits = pb.World == null && rb != null && so.GetComponent<Rigidbody>() == rb && rb.Enabled && !rb.IsDestroyed
            && !rb.IsKinematic && !rb.UseGravity && !c.IsTrigger && pb.Stamp.Same(c.Stamp()) && pb.Scale == so.Transform.LossyScale;
        if (!fits)
        {
            Unpark(c);
            return false;
        }
        c.Parked = null;
        parked.Remove(pb);
        pb.World = this;
        c.Body = pb;
        pb.Velocity = rb!.Velocity;
        pb.Touching!.Clear();
        PlaceFromTransform(pb);
        InsertById(bodies, pb);
        InsertById(shots, pb);
        grid.Dirty = true;
        return true;
    }

    void Unpark(Collider c)
    {
        var pb = c.Parked;
        c.Parked = null;
        if (pb == null || pb.Collider != c) return;
        parked.Remove(pb);
        pb.Body.BeginCollide -= onBeginCollide;
        world.Remove(pb.Body);
    }

    static void InsertById(List<PhysicsBody> list, PhysicsBody pb)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > pb.Id) i--;
        list.Insert(i, pb);
    }

    internal void Remove(Collider c)
    {
        var pb = c.Body;
        if (pb == null || pb.World != this) return;
        pb.World = null;
        c.Body = null;
        if (pb.Projectile)
        {
            // Its Jitter body is a shapeless place holder: keep it for the shot's return.
            Unpark(c);
            c.Parked = pb;
            parked.Add(pb);
        }
        else
        {
            pb.Body.BeginCollide -= onBeginCollide;
            world.Remove(pb.Body);
        }
        bodies.Remove(pb);
        if (pb.Simulated) simulated.Remove(pb);
        if (pb.Projectile)
        {
            shots.Remove(pb);
            grid.Dirty = true;
        }
        if (pb.Overlaps != null) triggers.Remove(pb);
        // Leaving silently: a switched-off object reports no exit, and enters afresh when it comes back.
        for (int i = 0; i < triggers.Count; i++) triggers[i].Overlaps!.Remove(pb);
    }

    /// <summary>Rebuilds the bodies of an object's colliders (its rigid body or mover came or went).</summary>
    internal void Rebuild(SceneObject so)
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.InWorld)
            {
                int id = c.Body!.Id;
                Remove(c);
                Add(c, id);
            }
    }

    internal void Forget(Collider c)
    {
        Unpark(c);
        if (ignoredPairs.Count == 0) return;
        ignoredPairs.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    void PlaceFromTransform(PhysicsBody pb)
    {
        var t = pb.Collider.Transform;
        pb.Body.Position = J(t.TransformPoint(pb.Collider.Center));
        pb.Body.Orientation = JQ(t.Rotation);
        pb.Version = t.Version;
        RefreshBounds(pb);
    }

    // The tree refreshes moved proxies only inside a step; casts made before it must see the new place.
    void RefreshBounds(PhysicsBody pb)
    {
        var shapes = pb.Body.Shapes;
        var tree = world.DynamicTree;
        bool still = pb.Body.MotionType == MotionType.Static;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (still)
            {
                // A small move stays inside the tree's padded box: the leaf still holds it, so only the
                // shape's own box changes. Reinserting it would rescan every box it overlaps.
                ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(0);
                var box = shape.WorldBoundingBox;
                ref readonly var leaf = ref tree.Nodes[((IDynamicTreeProxy)shape).NodePtr];
                if (Inside(box.Min, box.Max, leaf.ExpandedBox.Min, leaf.ExpandedBox.Max)) continue;
            }
            tree.Update(shape);
        }
    }

    static bool Inside(JVector min, JVector max, JVector outerMin, JVector outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z
        && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    public void Step(float dt)
    {
        if (dt <= 0) return;
        // One pass over every body: rebuild what its authored values outgrew, bring the rest up to date.
        checkedFrame = Time.GameTime.FrameCount;
        rebuildScratch.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (Outgrown(b)) rebuildScratch.Add(b.Collider);
            else SyncIn(b, dt);
        }
        if (rebuildScratch.Count > 0)
        {
            RebuildScratch();
            for (int i = 0; i < rebuildScratch.Count; i++)
                if (rebuildScratch[i].Body is { } rebuilt) SyncIn(rebuilt, dt);
            rebuildScratch.Clear();
        }
        stepDt = dt;
        // Shots fly first, against everything where the step starts (movers already moved this tick).
        for (int i = 0; i < shots.Count; i++) Fly(shots[i], dt);
        if (NeedsSimulation()) world.Step(dt, false);
        for (int i = 0; i < simulated.Count; i++) SyncOut(simulated[i]);
        for (int i = 0; i < triggers.Count; i++) FindOverlaps(triggers[i]);
    }

    // Jitter only makes contacts where a dynamic body takes part, and a kinematic body at rest goes nowhere:
    // without either, its step would change nothing, however many bodies stand still.
    bool NeedsSimulation()
    {
        for (int i = 0; i < simulated.Count; i++)
        {
            var jb = simulated[i].Body;
            if (jb.MotionType == MotionType.Dynamic) return true;
            var v = jb.Velocity;
            if (v.X != 0 || v.Y != 0 || v.Z != 0) return true;
        }
        return false;
    }

    // Authored values changed since the body was made (trigger flag, sizes): make it again. Checked every
    // step and before the first query of a frame, so a collider sized just after it was added is right.
    void RebuildChanged()
    {
        checkedFrame = Time.GameTime.FrameCount;
        rebuildScratch.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (Outgrown(bodies[i])) rebuildScratch.Add(bodies[i].Collider);
        RebuildScratch();
        rebuildScratch.Clear();
    }

    // Gravity switched on or off after the body was made (a shot becomes simulated, or the reverse), or a size or flag changed.
    static bool Outgrown(PhysicsBody b) =>
        (b.Projectile && b.Rb!.UseGravity)
        || (b.Dynamic && !b.Rb!.UseGravity && b.Body.Shapes.Count > 0 && IsProjectile(b.Rb, b.Body.Shapes.Count, b.Body.Shapes[0]))
        || !b.Stamp.Same(b.Collider.Stamp());

    void RebuildScratch()
    {
        for (int i = 0; i < rebuildScratch.Count; i++)
        {
            var c = rebuildScratch[i];
            int id = c.Body!.Id;
            Remove(c);
            Add(c, id);
        }
    }

    void EnsureFresh()
    {
        if (checkedFrame != Time.GameTime.FrameCount) RebuildChanged();
    }

    void SyncIn(PhysicsBody pb, float dt)
    {
        var c = pb.Collider;
        var t = c.Transform;
        var jb = pb.Body;
        if (pb.Projectile)
        {
            if (t.Version != pb.Version)
            {
                PlaceFromTransform(pb);
                grid.Dirty = true;
            }
            if (pb.Rb!.VelocityWritten)
            {
                pb.Velocity = pb.Rb.Velocity;
                pb.Rb.VelocityWritten = false;
            }
            return;
        }
        if (pb.Dynamic)
        {
            var rb = pb.Rb!;
            if (t.Version != pb.Version) PlaceFromTransform(pb);
            if (rb.VelocityWritten)
            {
                jb.Velocity = J(rb.Velocity);
                rb.VelocityWritten = false;
            }
            if (jb.AffectedByGravity != rb.UseGravity) jb.AffectedByGravity = rb.UseGravity;
            return;
        }
        if (t.Version == pb.Version) return;
        if (jb.MotionType == MotionType.Kinematic)
        {
            // Kinematic bodies get the velocity of their move, so what they push moves with them.
            var target = t.TransformPoint(c.Center);
            jb.Velocity = J((target - V(jb.Position)) / dt);
            jb.Position = J(target);
            jb.Orientation = JQ(t.Rotation);
            pb.Version = t.Version;
            RefreshBounds(pb); // shots fly before the step refreshes the tree
        }
        else
        {
            // A mover pressed against what it stands in writes its place back unchanged: nothing to refresh.
            var at = J(t.TransformPoint(c.Center));
            var ori = JQ(t.Rotation);
            pb.Version = t.Version;
            if (at == jb.Position && ori == jb.Orientation) return;
            // Each setter refreshes the body's boxes in the tree, which among many overlapping bodies is the
            // dearest part of a move: write the place once and refresh once. Nothing sleeps in this world,
            // so there is nothing for the setters to wake.
            ref var data = ref jb.Data;
            data.Position = at;
            data.Orientation = ori;
            if (jb.Contacts.Count > 0) jb.ClearContactCache();
            RefreshBounds(pb);
        }
    }

    void SyncOut(PhysicsBody pb)
    {
        var jb = pb.Body;
        if (pb.Projectile) return;
        if (!pb.Dynamic)
        {
            if (jb.MotionType == MotionType.Kinematic && pb.Collider.Transform.Version == pb.Version) jb.Velocity = JVector.Zero;
            return;
        }
        var t = pb.Collider.Transform;
        var rot = pb.Rb!.FreezeRotation ? t.Rotation : Q(jb.Orientation);
        var offset = Vector3.Transform(pb.Collider.Center * t.LossyScale, rot);
        if (!pb.Rb.FreezeRotation) t.Rotation = rot;
        t.Position = V(jb.Position) - offset;
        pb.Version = t.Version;
        pb.Rb.ReadBack(V(jb.Velocity));
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
        bodies.Clear();
        triggers.Clear();
        simulated.Clear();
        shots.Clear();
        parked.Clear();
    }
}
