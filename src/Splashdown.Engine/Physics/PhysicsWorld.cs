// The physics world of one runtime: maps colliders to Jitter2 bodies, steps them single-threaded, turns
// overlaps with triggers into entries and exits, and delivers contacts and trigger events after each
// step in a fixed order. It never calls a component during the simulation itself. Small, gravity-free
// dynamic spheres (the game's shots) are not simulated by Jitter: they fly by our own swept-sphere cast,
// since Jitter's padding of fast bodies' boxes pairs every shot with half the arena. Shots live outside
// Jitter's tree, in a grid of their own (ShotGrid) that rays and trigger volumes also search.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;

namespace Splashdown.Engine.Physics;

/// <summary>Gives each new runtime its own physics world.</summary>
public sealed class PhysicsModule : IHostModule
{
    public void Attach(Runtime runtime)
    {
        (runtime.Physics as IDisposable)?.Dispose();
        runtime.Physics = new PhysicsWorld();
    }
}

/// <summary>The simulated side of one collider.</summary>
internal sealed class PhysicsBody(Collider collider, PhysicsWorld world, RigidBody body, int id)
{
    public readonly Collider Collider = collider;
    public PhysicsWorld? World = world;
    public readonly RigidBody Body = body;
    public readonly int Id = id;
    public Rigidbody? Rb;
    public bool Dynamic;
    public bool Moving; // has a rigid body or a capsule mover: may enter triggers
    public bool Simulated; // dynamic or kinematic in Jitter
    public int Version = int.MinValue;
    public ShapeStamp Stamp;
    public List<PhysicsBody>? Overlaps; // triggers only: what is inside now, by id
    public bool Projectile; // flies by our sweep; its Jitter body is static, shapeless, a place holder only
    public Vector3 Velocity; // projectiles only
    public float Radius; // projectiles only: world radius
    public SphereShape? Shot; // projectiles only: the shape, kept out of Jitter's tree
    public List<PhysicsBody>? Touching; // projectiles only: what it touched at the last step
    public Vector3 Scale; // projectiles only: the object's scale when the shape was built
    public PhysicsBody? Inside; // movers only: what the last capsule sweep started inside
}

public sealed class PhysicsWorld : IPhysicsStepper, IHostModule, IDisposable
{
    /// <summary>The module hosts attach: a fresh world per runtime.</summary>
    public static IHostModule Module { get; } = new PhysicsModule();

    readonly World world;
    readonly List<PhysicsBody> bodies = [];
    readonly List<PhysicsBody> triggers = [];
    // Bodies Jitter moves (dynamic) or that push (kinematic); the rest never change inside a step.
    readonly List<PhysicsBody> simulated = [];
    readonly List<PhysicsBody> shots = []; // projectiles in the world, by id
    readonly List<RigidBodyShape> shapeScratch = [];
    readonly List<PhysicsBody> overlapScratch = [];
    readonly List<Collider> rebuildScratch = [];
    readonly List<IDynamicTreeProxy> candidates = [];
    // Sized for the worst case seen in a fight, so steady play never grows them.
    readonly List<PhysicsBody> touchScratch = new(16);
    readonly List<PhysicsBody> shotScratch = new(64);
    readonly ShotGrid grid = new();
    // Event lists sized for a busy step up front: the first contacts of a fight then allocate nothing.
    readonly List<ContactRecord> contacts = new(64);
    readonly List<TriggerRecord> triggerEvents = new(64);
    readonly List<ContactRecord> deliveringContacts = new(64);
    readonly List<TriggerRecord> deliveringTriggers = new(64);
    readonly HashSet<(Collider, Collider)> ignoredPairs = [];
    readonly Action<Arbiter> onBeginCollide;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    bool sweepInside;
    int nextId = 1;
    long checkedFrame = -1;
    float stepDt = 0.02f;
    int[] rayStack = new int[64];
    float[] rayEntry = new float[64];
    int rayMask;
    bool rayTriggers;
    PhysicsBody? sweepSelf;

    /// <summary>Largest sphere flown as a projectile rather than simulated.</summary>
    public const float ProjectileRadius = 0.25f;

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
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>The world attached to <paramref name="runtime"/>, if any.</summary>
    public static PhysicsWorld? Of(Runtime? runtime) => runtime?.Physics as PhysicsWorld;

    public static PhysicsWorld? Current => Of(Runtime.Current);

    public Vector3 Gravity
    {
        get => V(world.Gravity);
        set => world.Gravity = J(value);
    }

    public int BodyCount => bodies.Count;

    public void Attach(Runtime runtime) => runtime.Physics = this;

    // ---- bodies ----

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
        c.Body = pb;
        InsertById(bodies, pb);
        if (projectile) InsertById(shots, pb);
        if (jb.MotionType != MotionType.Static)
        {
            pb.Simulated = true;
            simulated.Add(pb);
        }
        if (c.IsTrigger)
        {
            pb.Overlaps = [];
            InsertById(triggers, pb);
        }
    }

    // A pooled shot switched on again: the parked body still fits when nothing about its shape or body changed.
    bool TryUnpark(Collider c)
    {
        var pb = c.Parked;
        if (pb == null) return false;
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
        if (pb == null) return;
        c.Parked = null;
        pb.Body.BeginCollide -= onBeginCollide;
        world.Remove(pb.Body);
    }

    // A shot: one small sphere on a dynamic body that gravity leaves alone.
    static bool IsProjectile(Rigidbody rb, int shapeCount, RigidBodyShape first) =>
        !rb.UseGravity && shapeCount == 1 && first is SphereShape sphere && sphere.Radius <= ProjectileRadius;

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

    // ---- pair rules ----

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

    // ---- stepping ----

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

    struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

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
                if (o == trigger || o.Collider.IsTrigger || !(o.Moving || trigger.Moving)) continue;
                if (overlapScratch.Contains(o) || !CanTouch(trigger, o)) continue;
                if (Overlap(shapes[s], trigger.Body, other, o.Body)) overlapScratch.Add(o);
            }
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
                if (NarrowPhase.Overlap(shapes[s], o.Shot!, ta, identity, tp, op)) overlapScratch.Add(o);
            }
        }
        overlapScratch.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        var old = trigger.Overlaps!;
        for (int i = 0; i < old.Count; i++)
            if (!overlapScratch.Contains(old[i])) triggerEvents.Add(new TriggerRecord(trigger, old[i], false));
        for (int i = 0; i < overlapScratch.Count; i++)
            if (!old.Contains(overlapScratch[i])) triggerEvents.Add(new TriggerRecord(trigger, overlapScratch[i], true));
        old.Clear();
        old.AddRange(overlapScratch);
    }

    static bool Overlap(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb)
    {
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pbp = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pbp);
    }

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

    // ---- events ----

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
    }

    // ---- queries ----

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
        sweepSelf = self;
        var ori = JQ(rotation);
        var pos = J(position);
        var dir = J(direction);
        // A mover standing inside another body (a crowd on one spot) is usually still inside it at its next
        // sweep: testing that one body first spares the walk over everything else it overlaps.
        if (self?.Inside is { } inside && StillInside(self, inside, radius, halfLength, ori, pos))
        {
            sweepSelf = null;
            hit = new SweepHit(position, Vector3.Zero, 0, inside.Collider);
            return true;
        }
        sweepInside = false;
        bool found = world.DynamicTree.SweepCastCapsule(radius, halfLength, ori, pos, dir, distance, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        sweepSelf = null;
        if (self != null) self.Inside = null;
        if (!found || proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody pb) return false;
        if (self != null && lambda <= 0) self.Inside = pb;
        hit = new SweepHit(V(pointB), -V(normal), lambda, pb.Collider);
        return true;
    }

    bool StillInside(PhysicsBody self, PhysicsBody other, float radius, float halfLength, JQuaternion ori, JVector pos)
    {
        if (other.World != this || other.Projectile || other.Collider.IsTrigger || !CanTouch(self, other)) return false;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var body = other.Body;
        var bodyOri = body.Orientation;
        var bodyPos = body.Position;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (NarrowPhase.Overlap(capsule, shapes[i], ori, bodyOri, pos, bodyPos)) return true;
        return false;
    }

    // Nothing comes nearer than a start inside: once one is found, the rest of a crowd is skipped untested.
    bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda <= 0) sweepInside = true;
        return true;
    }

    bool SweepPre(IDynamicTreeProxy p)
    {
        if (sweepInside) return false;
        if (p is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody pb) return false;
        if (pb == sweepSelf || pb.Collider.IsTrigger) return false;
        return sweepSelf == null || CanTouch(sweepSelf, pb);
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
        bodies.Clear();
        triggers.Clear();
        simulated.Clear();
        shots.Clear();
    }

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>What a sweep met: point on the obstacle, normal pointing back at the swept shape, distance.</summary>
internal readonly record struct SweepHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
