// Collider components: the shapes a scene object has in the physics world. They hold authored sizes
// only; the world builds and owns the simulated bodies. No drawing here.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Splashdown.Engine.Core;
using static Splashdown.Engine.Physics.JitterMath;

namespace Splashdown.Engine.Physics;

/// <summary>A shape attached to a scene object; a trigger reports overlaps instead of colliding.</summary>
/// <remarks>
/// The body is made when the collider becomes active and enabled, and removed when it stops being so.
/// Sizes are read (with the object's scale) when the body is made; switch the collider off and on to
/// apply new ones.
/// </remarks>
public abstract class Collider : Component, IPrewarmed
{
    public bool IsTrigger;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center;

    internal PhysicsBody? Body;

    // A shot's body kept while its object is switched off, so a pooled shot comes back without allocating.
    internal PhysicsBody? Parked;

    /// <summary>True while the collider has a body in the physics world.</summary>
    public bool InWorld => Body != null && Body.Collider == this && Body.World != null;

    protected sealed override void OnEnabled()
    {
        Body = null; // a clone copies its template's reference; never reuse it
        PhysicsWorld.Of(Runtime.Current)?.Add(this);
    }

    protected sealed override void OnDisabled()
    {
        if (InWorld) Body!.World!.Remove(this);
        Body = null;
    }

    protected sealed override void OnDestroyed() => PhysicsWorld.Current?.Forget(this);

    // A pooled shot made ahead builds its body now rather than on its first flight.
    void IPrewarmed.Prewarmed() => PhysicsWorld.Of(Runtime.Current)?.Prepare(this);

    /// <summary>True while the world flies this collider as a shot: it passes through other shots and pushes nothing.</summary>
    public bool FliesAsShot => InWorld && Body!.Projectile;

    /// <summary>Casts a ray against this collider alone (others are ignored).</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!InWorld) return false;
        return Body!.World!.RaycastOne(this, ray, maxDistance, out hit);
    }

    /// <summary>The authored values that shape the body: when they differ from the body's, the world rebuilds it.</summary>
    internal abstract ShapeStamp Stamp();

    /// <summary>Adds this collider's shapes, sized for the object's world scale, in body-local space.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> shapes, Vector3 scale);

    /// <summary>The largest extent of one shape, after scale; the physics tree refuses far larger boxes (the content check reports them).</summary>
    public const float MaxExtent = 10_000;

    internal static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;

    // Sizes are held within what the physics tree accepts, so an oversized collider is a big body, not a throw every frame.
    internal static float Extent(float v, float fallback) => MathF.Min(Positive(v, fallback), MaxExtent);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the local axes.</summary>
    public Vector3 Size = Vector3.One;

    internal override ShapeStamp Stamp() => new(IsTrigger, Center, new Vector4(Size, 0));

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        shapes.Add(new BoxShape(Extent(s.X, 0.01f), Extent(s.Y, 0.01f), Extent(s.Z, 0.01f)));
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeStamp Stamp() => new(IsTrigger, Center, new Vector4(Radius, 0, 0, 0));

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        shapes.Add(new SphereShape(MathF.Min(Positive(Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 0.01f), MaxExtent / 2)));
    }
}

/// <summary>A capsule standing along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override ShapeStamp Stamp() => new(IsTrigger, Center, new Vector4(Radius, Height, 0, 0));

    /// <summary>World-space radius and half the straight part, after scale.</summary>
    internal (float Radius, float HalfLength) WorldSize()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Min(Positive(Radius * MathF.Max(s.X, s.Z), 0.01f), MaxExtent / 2);
        float h = Extent(Height * s.Y, 2 * r);
        return (r, MathF.Max(0, h - 2 * r) / 2);
    }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 scale)
    {
        var (r, half) = WorldSize();
        shapes.Add(new CapsuleShape(r, 2 * half));
    }
}

/// <summary>A static triangle mesh from generated geometry (slides, terrain); never a trigger with a rigid body.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] Vertices = [];

    /// <summary>Three indices per triangle, counter-clockwise seen from the solid side's outside.</summary>
    public int[] Indices = [];

    internal override ShapeStamp Stamp() => new(IsTrigger, Center, default, Vertices, Indices);

    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 scale)
    {
        if (Vertices.Length < 3 || Indices.Length < 3)
        {
            Platform.Log.Warning($"MeshCollider on {SceneObject.Path} has no triangles");
            return;
        }
        int count = Indices.Length / 3 * 3;
        var verts = new JVector[Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = J(Vertices[i] * scale);
        var idx = new int[count];
        for (int i = 0; i < count; i++)
        {
            int v = Indices[i];
            if ((uint)v >= (uint)verts.Length)
            {
                Platform.Log.Warning($"MeshCollider on {SceneObject.Path} has index {v} past its {verts.Length} vertices");
                return;
            }
            idx[i] = v;
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(verts, idx, true); }
        catch (ArgumentException e)
        {
            Platform.Log.Warning($"MeshCollider on {SceneObject.Path} is not usable: {e.Message}");
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new TriangleShape(mesh, i));
    }
}

/// <summary>A collider's authored shape values, compared field by field (the mesh arrays by reference).</summary>
internal readonly struct ShapeStamp(bool trigger, Vector3 center, Vector4 size, object? vertices = null, object? indices = null)
{
    readonly bool trigger = trigger;
    readonly Vector3 center = center;
    readonly Vector4 size = size;
    readonly object? vertices = vertices;
    readonly object? indices = indices;

    public bool Same(in ShapeStamp o) =>
        trigger == o.trigger && center.Equals(o.center) && size.Equals(o.size)
        && ReferenceEquals(vertices, o.vertices) && ReferenceEquals(indices, o.indices);
}
