// Triangle meshes: vertex positions, normals, texture coordinates and indices, built from the primitive
// shapes or by generators (slides, terrain) through MeshBuilder. Data only; the backend uploads a mesh
// when its Version changes. Primitives are flat-shaded on purpose: the game's look is low-poly.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

public sealed class Mesh : IAsset
{
    /// <summary>The backend's index format is 16-bit: one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    static Dictionary<PrimitiveType, Mesh> Primitives => RunPrimitives.Of.Primitives;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    /// <summary>A colour a vertex, or empty (then the material's colour alone).</summary>
    public Color[] Colors { get; private set; } = [];

    /// <summary>Bone indices, weights and bind matrices when the mesh is skinned to a rig; null otherwise.</summary>
    public Animation.SkinData? Skin { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>A stand-in with fewer triangles, drawn instead when the mesh covers only a few pixels.</summary>
    public Mesh? Coarse { get; set; }

    /// <summary>Bumped by <see cref="SetData"/>; the backend re-uploads on change.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the geometry. Normals and UVs must match the vertex count (or be empty to get zeros).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices; split it (at most {MaxVertices})");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}' index count {indices.Length} is not a whole number of triangles");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{Name}' has index {i} outside its {vertices.Length} vertices");
        Vertices = vertices;
        Normals = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Uvs = uvs.Length == vertices.Length ? uvs : new Vector2[vertices.Length];
        Indices = indices;
        if (Colors.Length != vertices.Length) Colors = [];
        if (Skin != null && Skin.Weights.Length != vertices.Length) Skin = null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
        Version++;
    }

    /// <summary>Gives every vertex a colour (one a vertex); the backend multiplies the material's colour by it.</summary>
    public void SetColors(Color[] colors)
    {
        if (colors.Length != Vertices.Length) throw new ArgumentException($"Mesh '{Name}' has {Vertices.Length} vertices but {colors.Length} colours");
        Colors = colors;
        Version++;
    }

    /// <summary>Skins the mesh: four bones and weights a vertex.</summary>
    public void SetSkin(Animation.SkinData skin)
    {
        if (skin.Weights.Length != Vertices.Length || skin.BoneIds.Length != Vertices.Length * 4)
            throw new ArgumentException($"Mesh '{Name}' has {Vertices.Length} vertices but skin data for {skin.Weights.Length}");
        foreach (var id in skin.BoneIds)
            if (id >= skin.BoneCount) throw new ArgumentException($"Mesh '{Name}' names bone {id} of {skin.BoneCount}");
        Skin = skin;
        Version++;
    }

    /// <summary>The shared mesh of a primitive: box 1x1x1, sphere diameter 1, capsule and cylinder 1 wide and 2 tall,
    /// cone 1 wide and 1 tall, plane 10x10 on XZ facing up, quad 1x1 on XY facing +Z. All centred on the origin.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (Primitives)
        {
            if (Primitives.TryGetValue(type, out var m)) return m;
            m = Build(type, fine: true);
            if (type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone) m.Coarse = Build(type, fine: false);
            Primitives[type] = m;
            return m;
        }
    }

    // The coarse round shapes have half the segments and rings: the same outline from a distance.
    static Mesh Build(PrimitiveType type, bool fine)
    {
        var b = new MeshBuilder();
        int seg = fine ? 16 : 8;
        switch (type)
        {
            case PrimitiveType.Box: b.AddBox(Vector3.Zero, Vector3.One); break;
            case PrimitiveType.Sphere: b.AddSphere(Vector3.Zero, 0.5f, seg, fine ? 10 : 5); break;
            case PrimitiveType.Capsule: b.AddCapsule(Vector3.Zero, 0.5f, 2f, seg, fine ? 4 : 2); break;
            case PrimitiveType.Cylinder: b.AddCylinder(Vector3.Zero, 0.5f, 0.5f, 2f, seg); break;
            case PrimitiveType.Cone: b.AddCylinder(Vector3.Zero, 0.5f, 0f, 1f, seg); break;
            case PrimitiveType.Plane: b.AddQuad(new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5), new(-5, 0, -5)); break;
            default: b.AddQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)); break;
        }
        return b.ToMesh(fine ? type.ToString() : type + " (coarse)");
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPrimitives
    {
        public static RunPrimitives Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPrimitives>();

        public readonly Dictionary<PrimitiveType, Mesh> Primitives = [];
    }
}

/// <summary>Builds flat-shaded geometry triangle by triangle; generators use it for slides, terrain and props.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector2> uvs = [];
    readonly List<int> indices = [];

    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
    }

    /// <summary>One triangle, counter-clockwise seen from its front; its face normal is used for all three corners.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return; // degenerate: invisible, and it would give a NaN normal
        n /= len;
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        uvs.Add(uvA); uvs.Add(uvB); uvs.Add(uvC);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front, UVs (0,0)..(1,1) from a to c.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c, new(0, 0), new(1, 0), new(1, 1));
        AddTriangle(a, c, d, new(0, 0), new(1, 1), new(0, 1));
    }

    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -Y
    }

    public void AddSphere(Vector3 center, float radius, int segments, int rings) =>
        AddRevolved(center, segments, rings + 1, k =>
        {
            float a = MathF.PI * k / rings;
            return (-MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        });

    /// <summary>A capsule standing on Y: hemispheres of <paramref name="radius"/> joined by a cylinder, <paramref name="height"/> tall in all.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, int capRings)
    {
        float half = Math.Max(0, height * 0.5f - radius);
        AddRevolved(center, segments, capRings * 2 + 2, k =>
        {
            // Profile: bottom cap rings 0..capRings, top cap rings capRings+1..2capRings+1.
            bool top = k > capRings;
            int j = top ? k - 1 : k;
            float a = MathF.PI * j / (capRings * 2);
            return (-MathF.Cos(a) * radius + (top ? half : -half), MathF.Sin(a) * radius);
        });
    }

    /// <summary>A cylinder or cone on Y from -height/2 to +height/2 with capped ends.</summary>
    public void AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments)
    {
        float h = height * 0.5f;
        AddRevolved(center, segments, 4, k => k switch
        {
            0 => (-h, 0f),
            1 => (-h, bottomRadius),
            2 => (h, topRadius),
            _ => (h, 0f),
        });
    }

    // Sweeps a profile of (y, radius) points, bottom to top, around the Y axis.
    void AddRevolved(Vector3 center, int segments, int profileCount, Func<int, (float Y, float R)> profile)
    {
        segments = Math.Max(3, segments);
        for (int k = 0; k < profileCount - 1; k++)
        {
            var (y0, r0) = profile(k);
            var (y1, r1) = profile(k + 1);
            // sin(pi) is not quite 0: snap pole radii so pole triangles are exactly degenerate and dropped,
            // not slivers with a normal pointing anywhere.
            if (MathF.Abs(r0) < 1e-5f) r0 = 0;
            if (MathF.Abs(r1) < 1e-5f) r1 = 0;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float y, float r, float a) => center + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
                float v0 = (float)k / (profileCount - 1), v1 = (float)(k + 1) / (profileCount - 1);
                var p00 = P(y0, r0, a0);
                var p01 = P(y0, r0, a1);
                var p10 = P(y1, r1, a0);
                var p11 = P(y1, r1, a1);
                AddTriangle(p00, p01, p11, new(u0, v0), new(u1, v0), new(u1, v1));
                AddTriangle(p00, p11, p10, new(u0, v0), new(u1, v1), new(u0, v1));
            }
        }
    }

    public Mesh ToMesh(string name = "Generated")
    {
        var m = new Mesh(name);
        m.SetData([.. vertices], [.. normals], [.. uvs], [.. indices]);
        return m;
    }
}
