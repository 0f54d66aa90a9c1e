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

    /// <summary>Builds a material has gone unseen before its group and buffers are let go.</summary>
    public const int ForgetAfterBuilds = 600;

    // A material's members in the order they were met, merged into buffers the group keeps: a buffer serves
    // one material, so it stops growing once that material's biggest frame has been seen.
    sealed class Group
    {
        public Material Material = null!;
        public readonly List<(Mesh Mesh, Matrix4x4 World)> Members = [];
        public readonly List<MergedMesh> Buffers = [];
        public float Distance;
        public long LastBuild;
    }

    readonly Dictionary<Material, Group> groupsByMaterial = new(ReferenceEqualityComparer.Instance);
    readonly List<Group> groups = [];
    readonly Stack<Group> spareGroups = new();
    readonly Stack<MergedMesh> spareBuffers = new();
    readonly List<DrawCall> calls = [];
    readonly List<(float Distance, int Order, DrawCall Call)> seeThrough = [];
    long build;

    public IReadOnlyList<DrawCall> Calls => calls;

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
                if (mesh.Indices.Length > MaxMergedCorners) Add(new DrawCall(mat, mesh, world, null, IsSeeThrough(mat)), Vector3.DistanceSquared(world.Translation, eye));
                else GroupOf(mat, world.Translation, eye).Members.Add((mesh, world));
            }
        }
        for (int g = 0; g < groups.Count; g++)
            if (groups[g].LastBuild == build) Emit(groups[g]);
        // Far to near; equal distances keep the order they were met in, so nothing flickers.
        seeThrough.Sort(static (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < seeThrough.Count; i++) calls.Add(seeThrough[i].Call);
    }

    static bool IsSeeThrough(Material m) => m.Color.A < 0.999f;

    void Reset()
    {
        build++;
        calls.Clear();
        seeThrough.Clear();
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            g.Members.Clear();
            if (build - g.LastBuild <= ForgetAfterBuilds) continue;
            foreach (var b in g.Buffers) spareBuffers.Push(b);
            g.Buffers.Clear();
            groupsByMaterial.Remove(g.Material);
            groups.RemoveAt(i);
            spareGroups.Push(g);
        }
    }

    Group GroupOf(Material mat, Vector3 at, Vector3 eye)
    {
        if (!groupsByMaterial.TryGetValue(mat, out var g))
        {
            g = spareGroups.Count > 0 ? spareGroups.Pop() : new Group();
            g.Material = mat;
            groupsByMaterial[mat] = g;
            groups.Add(g);
        }
        if (g.LastBuild != build)
        {
            g.LastBuild = build;
            g.Distance = 0;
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
            Add(new DrawCall(g.Material, mesh, world, null, see), g.Distance);
            return;
        }
        int used = 0;
        MergedMesh? buffer = null;
        for (int i = 0; i < g.Members.Count; i++)
        {
            var (mesh, world) = g.Members[i];
            if (buffer == null || buffer.VertexCount + mesh.Indices.Length > MaxCornersPerBuffer)
            {
                if (buffer != null) Add(new DrawCall(g.Material, null, Matrix4x4.Identity, buffer, see), g.Distance);
                if (used == g.Buffers.Count) g.Buffers.Add(spareBuffers.Count > 0 ? spareBuffers.Pop() : new MergedMesh());
                buffer = g.Buffers[used++];
                buffer.Clear();
            }
            buffer.Append(mesh, world);
        }
        Add(new DrawCall(g.Material, null, Matrix4x4.Identity, buffer, see), g.Distance);
    }

    void Add(DrawCall call, float distance)
    {
        if (call.SeeThrough) seeThrough.Add((distance, seeThrough.Count, call));
        else calls.Add(call);
    }
}
