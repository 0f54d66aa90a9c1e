// Turns the renderers a camera sees into draw calls. Under software GL each draw call costs far more than
// its triangles (about 70 µs on a desktop CPU, whatever the mesh), so small meshes that share a material
// are merged: their triangles are moved into world space and drawn as one mesh. Large meshes draw alone.
// What lies outside the camera's view is left out, and a mesh with a coarse stand-in draws that once it
// covers only a few pixels.
// Opaque calls come first, see-through ones (material alpha below 1) after them, far to near, so they
// blend over what is behind them. Buffers are kept between frames: a steady frame allocates nothing, and a
// buffer whose members neither moved nor changed keeps its triangles (and the backend its upload).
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

    /// <summary>Goes up each time the triangles are rebuilt; the same number means the same triangles.</summary>
    public int Version { get; private set; }

    // The members of its group's list it was last built from, [From, To).
    internal int From = -1, To = -1;

    internal void Clear()
    {
        VertexCount = 0;
        Version++;
    }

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

    /// <summary>A mesh whose bounding sphere is smaller than this share of its distance draws its coarse stand-in
    /// (about 12 pixels of radius in a 720-pixel-high view at 60 degrees).</summary>
    public const float CoarseBelow = 0.02f;

    /// <summary>Builds a material has gone unseen before its group and buffers are let go.</summary>
    public const int ForgetAfterBuilds = 600;

    // A material's members in the order they were met, merged into buffers the group keeps: a buffer serves
    // one material, so it stops growing once that material's biggest frame has been seen.
    sealed class Group
    {
        public Material Material = null!;
        public readonly List<(Mesh Mesh, Matrix4x4 World)> Members = [];
        // The members of the build before, to tell which buffers still hold the right triangles.
        public readonly List<(Mesh Mesh, Matrix4x4 World, int Version)> Last = [];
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

    /// <summary>Builds the calls for what a camera with this culling mask sees from <paramref name="eye"/>; with a
    /// frustum, renderers wholly outside it are left out.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, int cullingMask, Vector3 eye, Frustum? view = null)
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
            var (centre, radius) = Sphere(mesh, world);
            if (view is { } f && !f.Touches(centre, radius)) continue;
            if (mesh.Coarse is { } coarse && radius < CoarseBelow * Vector3.Distance(centre, eye)) mesh = coarse;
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

    // A sphere round the mesh's bounds in world space (the largest scale axis, so it never falls short).
    static (Vector3 Centre, float Radius) Sphere(Mesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float half = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return (centre, half * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }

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
            foreach (var b in g.Buffers)
            {
                b.From = b.To = -1;
                spareBuffers.Push(b);
            }
            g.Buffers.Clear();
            g.Last.Clear();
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
            Remember(g);
            return;
        }
        int used = 0, start = 0, corners = 0;
        for (int i = 0; i <= g.Members.Count; i++)
        {
            if (i < g.Members.Count && (i == start || corners + g.Members[i].Mesh.Indices.Length <= MaxCornersPerBuffer))
            {
                corners += g.Members[i].Mesh.Indices.Length;
                continue;
            }
            if (used == g.Buffers.Count) g.Buffers.Add(spareBuffers.Count > 0 ? spareBuffers.Pop() : new MergedMesh());
            var buffer = g.Buffers[used++];
            if (!Unchanged(g, buffer, start, i))
            {
                buffer.Clear();
                for (int k = start; k < i; k++) buffer.Append(g.Members[k].Mesh, g.Members[k].World);
                buffer.From = start;
                buffer.To = i;
            }
            Add(new DrawCall(g.Material, null, Matrix4x4.Identity, buffer, see), g.Distance);
            start = i;
            corners = i < g.Members.Count ? g.Members[i].Mesh.Indices.Length : 0;
        }
        Remember(g);
    }

    // True when the buffer was built from these very members, in place and unmoved, last time.
    static bool Unchanged(Group g, MergedMesh buffer, int from, int to)
    {
        if (buffer.From != from || buffer.To != to || to > g.Last.Count) return false;
        for (int k = from; k < to; k++)
        {
            var (mesh, world) = g.Members[k];
            var (lastMesh, lastWorld, lastVersion) = g.Last[k];
            if (!ReferenceEquals(mesh, lastMesh) || mesh.Version != lastVersion || world != lastWorld) return false;
        }
        return true;
    }

    static void Remember(Group g)
    {
        g.Last.Clear();
        for (int i = 0; i < g.Members.Count; i++) g.Last.Add((g.Members[i].Mesh, g.Members[i].World, g.Members[i].Mesh.Version));
    }

    void Add(DrawCall call, float distance)
    {
        if (call.SeeThrough) seeThrough.Add((distance, seeThrough.Count, call));
        else calls.Add(call);
    }
}
