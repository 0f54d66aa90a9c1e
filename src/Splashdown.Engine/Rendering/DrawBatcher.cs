// Turns the renderers a camera sees into draw calls. Under software GL each draw call costs far more than
// its triangles (about 70 µs on a desktop CPU, whatever the mesh), so small meshes that share a material
// are merged: their triangles are moved into world space and drawn as one mesh. Large meshes draw alone.
// What lies outside the camera's view is left out, and a mesh with a coarse stand-in draws that once it
// covers only a few pixels.
// Opaque calls come first, see-through ones (material alpha below 1) after them, far to near, so they
// blend over what is behind them. Buffers are kept between frames and sized when a scene loads (Prepare), from
// every renderer it holds, shown or not: a frame allocates nothing when later waves come into view, and a
// buffer whose members neither moved nor changed keeps its triangles (and the backend its upload).
using System.Numerics;

namespace Splashdown.Engine.Rendering;

/// <summary>One draw: a mesh with its own model matrix, a merged buffer already in world space, or a skinned body
/// bent by its renderer's bone matrices.</summary>
public readonly struct DrawCall(Material material, Mesh? mesh, Matrix4x4 model, MergedMesh? merged, bool seeThrough, SkinnedMeshRenderer? skin = null)
{
    public Material Material { get; } = material;

    /// <summary>The mesh drawn alone, or null when <see cref="Merged"/> holds the triangles.</summary>
    public Mesh? Mesh { get; } = mesh;

    /// <summary>World matrix of <see cref="Mesh"/>; identity for a merged buffer.</summary>
    public Matrix4x4 Model { get; } = model;

    public MergedMesh? Merged { get; } = merged;

    public bool SeeThrough { get; } = seeThrough;

    /// <summary>The skinned renderer whose bone matrices bend <see cref="Mesh"/>; <see cref="Model"/> is then identity.</summary>
    public SkinnedMeshRenderer? Skin { get; } = skin;
}

/// <summary>Triangles of several meshes in world space: each member's vertices once, and indices into them. The
/// same objects are reused frame after frame, so the backend can keep one GPU buffer for each.</summary>
public sealed class MergedMesh
{
    public Vector3[] Positions { get; private set; } = new Vector3[256];

    public Vector3[] Normals { get; private set; } = new Vector3[256];

    public Vector2[] Uvs { get; private set; } = new Vector2[256];

    /// <summary>Three a triangle, into the first <see cref="VertexCount"/> vertices.</summary>
    public ushort[] Indices { get; private set; } = new ushort[384];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Goes up each time the triangles are rebuilt; the same number means the same triangles.</summary>
    public int Version { get; private set; }

    // The members of its group's list it was last built from, [From, To).
    internal int From = -1, To = -1;

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    internal void Append(Mesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        Reserve(VertexCount + v.Length, IndexCount + idx.Length);
        // Normals go through the inverse transpose so scaled parts stay lit right.
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var n = mesh.Normals;
        int o = VertexCount;
        for (int i = 0; i < v.Length; i++)
        {
            Positions[o + i] = Vector3.Transform(v[i], world);
            Normals[o + i] = Vector3.TransformNormal(n[i], normalMatrix);
        }
        mesh.Uvs.AsSpan().CopyTo(Uvs.AsSpan(o));
        int k = IndexCount;
        for (int i = 0; i < idx.Length; i++) Indices[k + i] = (ushort)(o + idx[i]);
        VertexCount += v.Length;
        IndexCount += idx.Length;
    }

    /// <summary>Room for this many vertices and indices in all, keeping what is held.</summary>
    internal void Reserve(int vertices, int indices)
    {
        if (vertices > Positions.Length)
        {
            int size = Grown(Positions.Length, vertices);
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
        if (indices > Indices.Length)
        {
            var i = new ushort[Grown(Indices.Length, indices)];
            Array.Copy(Indices, i, IndexCount);
            Indices = i;
        }
    }

    static int Grown(int size, int needed)
    {
        while (size < needed) size *= 2;
        return size;
    }
}

public sealed class DrawBatcher
{
    /// <summary>Meshes with more corners than this draw alone: moving them every frame would cost more than the call.</summary>
    public const int MaxMergedCorners = 1536;

    /// <summary>Vertices one merged buffer holds before another is started (its indices are 16-bit).</summary>
    public const int MaxVerticesPerBuffer = Mesh.MaxVertices;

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
        // Made by Prepare: kept, with its buffers, until the next one, however long it goes unseen.
        public bool Prepared;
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
            if (r is SkinnedMeshRenderer { IsSkinned: true } skinned)
            {
                AddSkinned(skinned, mats, eye, view);
                continue;
            }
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

    // A skinned body draws alone at the detail level its size in view asks for; the GPU bends it.
    void AddSkinned(SkinnedMeshRenderer r, IReadOnlyList<Material> mats, Vector3 eye, Frustum? view)
    {
        var (centre, radius) = r.SkinSphere();
        if (view is { } f && !f.Touches(centre, radius)) return;
        float distance = MathF.Max(Vector3.Distance(centre, eye), 1e-3f);
        var mesh = r.MeshFor(2 * radius / distance);
        if (mesh == null || mesh.Vertices.Length == 0) return;
        r.UpdateSkin();
        for (int m = 0; m < mats.Count; m++)
            Add(new DrawCall(mats[m], mesh, Matrix4x4.Identity, null, IsSeeThrough(mats[m]), r), distance * distance);
    }

    /// <summary>Sizes every list and buffer for all of <paramref name="renderers"/> (a scene's, shown or not) as this
    /// camera would see them at once. A new scene (<paramref name="keep"/> false) first forgets what the last one left;
    /// the same scene again (renderers made or given new materials since) only grows what is too small.</summary>
    public void Prepare(IReadOnlyList<MeshRenderer> renderers, int cullingMask, bool keep = false)
    {
        if (!keep) Forget();
        int draws = 0;
        var sizes = new Dictionary<Group, (int Vertices, int Indices, int Largest, int Members)>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0 || (cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mats = r.SharedMaterials;
            if (r is SkinnedMeshRenderer { IsSkinned: true })
            {
                draws += mats.Count;
                continue;
            }
            for (int m = 0; m < mats.Count; m++)
            {
                draws++;
                if (mesh.Indices.Length > MaxMergedCorners) continue;
                var g = GroupOf(mats[m], Vector3.Zero, Vector3.Zero);
                g.Prepared = true;
                var (v, ix, largest, count) = sizes.GetValueOrDefault(g);
                sizes[g] = (v + mesh.Vertices.Length, ix + mesh.Indices.Length, Math.Max(largest, mesh.Vertices.Length), count + 1);
            }
        }
        foreach (var (g, (v, ix, largest, count)) in sizes)
        {
            if (g.Members.Capacity < count) g.Members.Capacity = count;
            if (g.Last.Capacity < count) g.Last.Capacity = count;
            if (count < 2) continue;
            // Each full buffer but the last holds more than the room left by the largest member.
            int buffers = v <= MaxVerticesPerBuffer ? 1 : (v + MaxVerticesPerBuffer - largest - 1) / (MaxVerticesPerBuffer - largest) + 1;
            int perVertex = (ix + v - 1) / v;
            while (g.Buffers.Count < buffers) g.Buffers.Add(spareBuffers.Count > 0 ? spareBuffers.Pop() : new MergedMesh());
            for (int k = 0; k < g.Buffers.Count; k++)
            {
                if (buffers == 1) g.Buffers[k].Reserve(v, ix);
                else g.Buffers[k].Reserve(MaxVerticesPerBuffer, MaxVerticesPerBuffer * perVertex);
            }
        }
        if (calls.Capacity < draws) calls.Capacity = draws;
        if (seeThrough.Capacity < draws) seeThrough.Capacity = draws;
    }

    void Forget()
    {
        foreach (var g in groups)
        {
            foreach (var b in g.Buffers)
            {
                b.From = b.To = -1;
                spareBuffers.Push(b);
            }
            g.Buffers.Clear();
            g.Members.Clear();
            g.Last.Clear();
            g.Prepared = false;
            spareGroups.Push(g);
        }
        groups.Clear();
        groupsByMaterial.Clear();
    }

    /// <summary>The merged buffers this batcher holds, for the backend to upload ahead of their first draw.</summary>
    public void GetBuffers(List<MergedMesh> into)
    {
        foreach (var g in groups) into.AddRange(g.Buffers);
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
            if (g.Prepared || build - g.LastBuild <= ForgetAfterBuilds) continue;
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
        int used = 0, start = 0, vertices = 0;
        for (int i = 0; i <= g.Members.Count; i++)
        {
            if (i < g.Members.Count && (i == start || vertices + g.Members[i].Mesh.Vertices.Length <= MaxVerticesPerBuffer))
            {
                vertices += g.Members[i].Mesh.Vertices.Length;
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
            vertices = i < g.Members.Count ? g.Members[i].Mesh.Vertices.Length : 0;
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
