// Turns the renderers a camera sees into draw calls. Under software GL each draw call costs far more than
// its triangles (about 70 µs on a desktop CPU, whatever the mesh), so small meshes that share a material
// are merged: their triangles are moved into world space and drawn as one mesh. Large meshes draw alone.
// Opaque calls come first, see-through ones (material alpha below 1) after them, far to near, so they
// blend over what is behind them. Buffers are kept between frames: a steady frame allocates nothing.
using System.Numerics;

namespace Splashdown.Engine.Rendering;

/// <summary>One draw: a mesh with its own model matrix, or a merged buffer already in world space.</summary>
public readonly struct DrawCall(Material material, Mesh? mesh, Matrix4x4 model, MergedMesh? merged, bool seeThrough)
{
    public Material Material { get; } = material;

    /// <summary>The mesh drawn alone, or null when <see cref="Merged"/> holds the triangles.</summary>
    public Mesh? Mesh { get; } = mesh;

    /// <summary>World matrix of <see cref="Mesh"/>; identity for a merged buffer.</summary>
    public Matrix4x4 Model { get; } = model;

    public MergedMesh? Merged { get; } = merged;

    public bool SeeThrough { get; } = seeThrough;
}

/// <summary>Triangles of several meshes in world space, one vertex per corner (drawn without indices). The same
/// objects are reused frame after frame, so the backend can keep one GPU buffer for each.</summary>
public sealed class MergedMesh
{
    public Vector3[] Positions { get; private set; } = new Vector3[256];

    public Vector3[] Normals { get; private set; } = new Vector3[256];

    public Vector2[] Uvs { get; private set; } = new Vector2[256];

    public int VertexCount { get; private set; }

    internal void Clear() => VertexCount = 0;

    internal void Append(Mesh mesh, Matrix4x4 world)
    {
        var idx = mesh.Indices;
        Reserve(VertexCount + idx.Length);
        // Normals go through the inverse transpose so scaled parts stay lit right.
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        int o = VertexCount;
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            Positions[o + i] = Vector3.Transform(v[k], world);
            Normals[o + i] = Vector3.TransformNormal(n[k], normalMatrix);
            Uvs[o + i] = uv[k];
        }
        VertexCount += idx.Length;
    }

    void Reserve(int count)
    {
        if (count <= Positions.Length) return;
        int size = Positions.Length;
        while (size < count) size *= 2;
        var p = new Vector3[size];
        var n = new Vector3[size];
        var u = new Vector2[size];
        Array.Copy(Positions, p, VertexCount);
        Array.Copy(Normals, n, VertexCount);
        Array.Copy(Uvs, u, VertexCount);
        Positions = p;
        Normals = n;
        Uvs = u;
    }
}

public sealed class DrawBatcher
{
    /// <summary>Meshes with more corners than this draw alone: moving them every frame would cost more than the call.</summary>
    public const int MaxMergedCorners = 1536;

    /// <summary>Corners one merged buffer holds before another is started.</summary>
    public const int MaxCornersPerBuffer = Mesh.MaxVertices;

    // A material's members in the order they were met, then merged into one or more buffers.
    sealed class Group
    {
        public Material Material = null!;
        public readonly List<(Mesh Mesh, Matrix4x4 World)> Members = [];
        public float Distance;
    }

    readonly Dictionary<Material, Group> groupsByMaterial = new(ReferenceEqualityComparer.Instance);
    readonly List<Group> groups = [];
    readonly Stack<Group> spareGroups = new();
    readonly List<MergedMesh> buffers = [];
    readonly List<DrawCall> calls = [];
    readonly List<(float Distance, int Order, DrawCall Call)> seeThrough = [];
    int buffersUsed;

    public IReadOnlyList<DrawCall> Calls => calls;

    /// <summary>Every merged buffer made so far; the backend frees their GPU copies with the batcher.</summary>
    public IReadOnlyList<MergedMesh> Buffers => buffers;

    /// <summary>Builds the calls for what a camera with this culling mask sees from <paramref name="eye"/>.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, int cullingMask, Vector3 eye)
    {
        Reset();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0 || (cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mats = r.SharedMaterials;
            if (mats.Count == 0) continue;
            var world = r.Transform.WorldMatrix;
            for (int m = 0; m < mats.Count; m++)
            {
                var mat = mats[m];
                if (mesh.Indices.Length > MaxMergedCorners) Add(new DrawCall(mat, mesh, world, null, IsSeeThrough(mat)), world.Translation, eye);
                else GroupOf(mat, world.Translation, eye).Members.Add((mesh, world));
            }
        }
        for (int g = 0; g < groups.Count; g++) Emit(groups[g]);
        // Far to near; equal distances keep the order they were met in, so nothing flickers.
        seeThrough.Sort(static (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < seeThrough.Count; i++) calls.Add(seeThrough[i].Call);
    }

    static bool IsSeeThrough(Material m) => m.Color.A < 0.999f;

    void Reset()
    {
        calls.Clear();
        seeThrough.Clear();
        for (int i = 0; i < groups.Count; i++)
        {
            groups[i].Members.Clear();
            spareGroups.Push(groups[i]);
        }
        groups.Clear();
        groupsByMaterial.Clear();
        buffersUsed = 0;
    }

    Group GroupOf(Material mat, Vector3 at, Vector3 eye)
    {
        if (!groupsByMaterial.TryGetValue(mat, out var g))
        {
            g = spareGroups.Count > 0 ? spareGroups.Pop() : new Group();
            g.Material = mat;
            g.Distance = 0;
            groupsByMaterial[mat] = g;
            groups.Add(g);
        }
        // A merged see-through group sorts by its farthest member.
        g.Distance = MathF.Max(g.Distance, Vector3.DistanceSquared(at, eye));
        return g;
    }

    void Emit(Group g)
    {
        bool see = IsSeeThrough(g.Material);
        if (g.Members.Count == 1)
        {
            var (mesh, world) = g.Members[0];
            Add(new DrawCall(g.Material, mesh, world, null, see), world.Translation, Vector3.Zero, g.Distance);
            return;
        }
        MergedMesh? buffer = null;
        for (int i = 0; i < g.Members.Count; i++)
        {
            var (mesh, world) = g.Members[i];
            if (buffer == null || buffer.VertexCount + mesh.Indices.Length > MaxCornersPerBuffer)
            {
                if (buffer != null) Add(new DrawCall(g.Material, null, Matrix4x4.Identity, buffer, see), default, default, g.Distance);
                buffer = NextBuffer();
            }
            buffer.Append(mesh, world);
        }
        Add(new DrawCall(g.Material, null, Matrix4x4.Identity, buffer, see), default, default, g.Distance);
    }

    void Add(DrawCall call, Vector3 at, Vector3 eye, float distance = -1)
    {
        if (!call.SeeThrough)
        {
            calls.Add(call);
            return;
        }
        seeThrough.Add((distance >= 0 ? distance : Vector3.DistanceSquared(at, eye), seeThrough.Count, call));
    }

    MergedMesh NextBuffer()
    {
        if (buffersUsed == buffers.Count) buffers.Add(new MergedMesh());
        var b = buffers[buffersUsed++];
        b.Clear();
        return b;
    }
}
