// Generators and small helpers for the levels' bulky geometry: coloured blocks with their colliders, the
// water-slide chute with a mesh collider, and each level's light mood. They build only their own object
// and its children from a few authored values, so scene files stay readable; no game rules live here.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

/// <summary>A primitive of a given size and colour, drawn by a child so children of this object keep scale 1.</summary>
/// <summary>What a lit surface is made of; the lit shader draws it in world space, so it needs no image.</summary>
public enum Surface { Plain, Tiles, Sand, Wood, Snow }

public static class Surfaces
{
    /// <summary>Gives <paramref name="material"/> the surface <paramref name="surface"/> (plain leaves it as it is).</summary>
    public static void Apply(Material material, Surface surface)
    {
        if (surface != Surface.Plain) material.SetFloat("_Pattern", (float)surface);
    }
}

public sealed class Block : Generator
{
    public PrimitiveType shape = PrimitiveType.Box;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public string shader = Material.DefaultShader;

    /// <summary>Moving ripples on the top face (pool water).</summary>
    public bool ripples;

    /// <summary>Tiles, sand, wood planks or snow drawn over the colour.</summary>
    public Surface surface;

    /// <summary>Adds a box collider of the same size on this object (solid cover, walls, floors).</summary>
    public bool solid;

    /// <summary>Makes that collider a trigger volume instead.</summary>
    public bool trigger;

    public override void Generate()
    {
        var part = CreatePart("Mesh");
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(shape);
        r.SharedMaterial = new Material(shader, SceneObject.Name) { Color = color };
        if (ripples) r.SharedMaterial.SetFloat("_Ripples", 1f);
        Surfaces.Apply(r.SharedMaterial, surface);
        // Primitives are unit sized except the 10 x 10 plane and the 2-high capsule and cylinder.
        var s = size;
        if (shape == PrimitiveType.Plane) s = new Vector3(size.X / 10f, 1, size.Z / 10f);
        else if (shape is PrimitiveType.Capsule or PrimitiveType.Cylinder) s = new Vector3(size.X, size.Y / 2f, size.Z);
        part.Transform.LocalScale = s;
        if (!solid && !trigger) return;
        var box = SceneObject.AddComponent<BoxCollider>();
        box.Size = shape == PrimitiveType.Plane ? new Vector3(size.X, 0.1f, size.Z) : size;
        box.IsTrigger = trigger;
    }
}

/// <summary>
/// The water-slide chute: a trough (floor and two low rails) swept through authored points, drawn and
/// collided as one triangle mesh. Points are local to this object, from the top of the slide down.
/// </summary>
public sealed class SlideTrack : Generator
{
    public Vector3[] points = [];
    public float width = 2.4f;
    public float rail = 0.6f;
    public Color color = new(1f, 0.55f, 0.15f);

    /// <summary>How high above the chute floor the rider's path runs.</summary>
    public float rideHeight = 0.35f;

    /// <summary>Where the ride goes on after the last point (into the pool), local to this object.</summary>
    public Vector3[] runOut = [];

    public const string RidePathName = "RidePath";

    /// <summary>The mesh renderer of the chute, for the ride's end to give it a look.</summary>
    public MeshRenderer? Surface { get; private set; }

    public override void Generate()
    {
        if (points.Length < 2) throw new InvalidOperationException("a slide needs at least two points");
        var b = new MeshBuilder();
        float half = width / 2f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            var side = Side(i);
            var sideNext = Side(i + 1);
            Vector3 aL = a - side * half, aR = a + side * half, cL = c - sideNext * half, cR = c + sideNext * half;
            var up = Vector3.UnitY * rail;
            b.AddQuad(aL, aR, cR, cL);
            b.AddQuad(aL + up, aL, cL, cL + up);
            b.AddQuad(aR, aR + up, cR + up, cR);
        }
        var mesh = b.ToMesh("Slide");
        // A renderer authored on this object stays reachable from other fields (they resolve before generators run).
        Surface = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Surface.Mesh = mesh;
        if (Surface.SharedMaterial == null) Surface.SharedMaterial = new Material(name: "Slide") { Color = color };
        var collider = SceneObject.AddComponent<MeshCollider>();
        collider.Vertices = mesh.Vertices;
        collider.Indices = mesh.Indices;
        // The rider's waypoints follow the chute, so a slide is authored once.
        var path = CreatePart(RidePathName);
        int n = 0;
        foreach (var p in points)
            Waypoint(path, n++, p + Vector3.UnitY * rideHeight);
        foreach (var p in runOut)
            Waypoint(path, n++, p);
    }

    static void Waypoint(SceneObject path, int n, Vector3 at)
    {
        var w = new SceneObject("P" + n.ToString(CultureInfo.InvariantCulture), null);
        w.Transform.SetParent(path.Transform, keepWorld: false);
        w.Transform.LocalPosition = at;
    }

    // The horizontal sideways direction at point i, averaged over the segments it joins.
    Vector3 Side(int i)
    {
        var prev = points[Math.Max(0, i - 1)];
        var next = points[Math.Min(points.Length - 1, i + 1)];
        var d = next - prev;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return Vector3.UnitX;
        d = Vector3.Normalize(d);
        return new Vector3(-d.Z, 0, d.X);
    }
}

/// <summary>Rides the rider down a generated slide: fills its waypoint patrol from the slide's ride path.</summary>
public sealed class FollowSlide : Component
{
    public SlideTrack? track;

    protected override void OnStart()
    {
        var patrol = SceneObject.GetComponent<Splashdown.ShooterKit.WaypointPatrol>();
        var path = track?.SceneObject.Find(SlideTrack.RidePathName);
        if (patrol == null || path == null) return;
        var points = new List<Transform>(path.Transform.ChildCount);
        for (int i = 0; i < path.Transform.ChildCount; i++) points.Add(path.Transform.GetChild(i));
        patrol.Waypoints = points;
    }
}

/// <summary>
/// A park's grounds from a few numbers: the floor, the pool with its rim and the boundary walls, each a
/// solid box. Sizes are full extents; the pool sits at <see cref="poolCentre"/> on the floor.
/// </summary>
public sealed class ParkGrounds : Generator
{
    public Vector2 size = new(60, 100);
    public Color groundColor = new(0.95f, 0.85f, 0.63f);
    public float wallHeight = 3f;
    public Color wallColor = new(0.5f, 0.82f, 0.78f);
    public Vector3 poolCentre = new(0, 0, -9);
    public Vector2 poolSize = new(8, 6);
    public Color waterColor = new(0.22f, 0.71f, 0.91f);
    /// <summary>Moving ripples on the pool water's top face.</summary>
    public bool waterRipples = true;
    public Color rimColor = Color.White;
    public float rim = 0.6f;
    public Surface groundSurface = Surface.Sand;
    public Surface rimSurface = Surface.Tiles;
    public Surface wallSurface = Surface.Plain;

    public override void Generate()
    {
        float w = size.X, d = size.Y;
        Surfaces.Apply(Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(w, 1, d), groundColor, true), groundSurface);
        var c = poolCentre;
        var water = Box("PoolWater", new Vector3(c.X, -0.24f, c.Z), new Vector3(poolSize.X, 0.6f, poolSize.Y), waterColor, false);
        if (waterRipples) water.SetFloat("_Ripples", 1f);
        float px = poolSize.X / 2 + rim / 2, pz = poolSize.Y / 2 + rim / 2;
        Surfaces.Apply(Box("PoolEdgeN", new Vector3(c.X, 0.15f, c.Z - pz), new Vector3(poolSize.X + rim * 2, 0.3f, rim), rimColor, true), rimSurface);
        Surfaces.Apply(Box("PoolEdgeS", new Vector3(c.X, 0.15f, c.Z + pz), new Vector3(poolSize.X + rim * 2, 0.3f, rim), rimColor, true), rimSurface);
        Surfaces.Apply(Box("PoolEdgeW", new Vector3(c.X - px, 0.15f, c.Z), new Vector3(rim, 0.3f, poolSize.Y), rimColor, true), rimSurface);
        Surfaces.Apply(Box("PoolEdgeE", new Vector3(c.X + px, 0.15f, c.Z), new Vector3(rim, 0.3f, poolSize.Y), rimColor, true), rimSurface);
        float h = wallHeight;
        Surfaces.Apply(Box("WallN", new Vector3(0, h / 2, -d / 2), new Vector3(w, h, 1), wallColor, true), wallSurface);
        Surfaces.Apply(Box("WallS", new Vector3(0, h / 2, d / 2), new Vector3(w, h, 1), wallColor, true), wallSurface);
        Surfaces.Apply(Box("WallW", new Vector3(-w / 2, h / 2, 0), new Vector3(1, h, d), wallColor, true), wallSurface);
        Surfaces.Apply(Box("WallE", new Vector3(w / 2, h / 2, 0), new Vector3(1, h, d), wallColor, true), wallSurface);
    }

    Material Box(string name, Vector3 at, Vector3 extent, Color colour, bool solid)
    {
        var piece = CreatePart(name);
        piece.Transform.LocalPosition = at;
        var mesh = new SceneObject("Mesh", null);
        mesh.Transform.SetParent(piece.Transform, keepWorld: false);
        mesh.Transform.LocalScale = extent;
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.SharedMaterial = new Material(Material.DefaultShader, name) { Color = colour };
        if (solid) piece.AddComponent<BoxCollider>().Size = extent;
        return r.SharedMaterial;
    }
}

/// <summary>A level's light mood: ambient colour, fog and the sky, set while the level's object is on. The sky is
/// written once here for every sky-clearing camera of the level (the ride's and the fight's), so the two cannot
/// show different times of day.</summary>
public sealed class LevelLook : Component
{
    public Color ambient = new(0.42f, 0.46f, 0.55f);
    public Color fog = new(0.85f, 0.92f, 1f);
    public float fogStart = 40f;
    public float fogEnd = 160f;
    public Color skyTop = new(0.25f, 0.55f, 0.95f);
    public Color skyHorizon = new(0.85f, 0.93f, 1f);

    protected override void OnEnabled()
    {
        RenderSettings.AmbientColor = ambient;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = fog;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        var cameras = new List<Camera>();
        (Transform.Parent ?? Transform).SceneObject.GetComponentsInChildren(cameras, includeInactive: true);
        foreach (var camera in cameras)
        {
            if (camera.Clear != CameraClear.Sky) continue;
            camera.SkyTop = skyTop;
            camera.SkyHorizon = skyHorizon;
        }
    }
}

/// <summary>Materials named in content: "lit:#rrggbb" and "unlit:#rrggbb", one shared asset per name.</summary>
public static class LevelMaterials
{
    static Dictionary<string, Material> Cache => RunMaterials.Of.Cache;

    public static Material? Find(string name)
    {
        int colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return null;
        var shader = name[..colon] switch { "lit" => "Lit", "unlit" => "Unlit", _ => null };
        if (shader == null || !name.AsSpan(colon + 1).StartsWith("#") || !Color.TryParseHex(name[(colon + 1)..], out var c)) return null;
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var m))
            {
                m = new Material(shader, name.ToString(CultureInfo.InvariantCulture)) { Color = c };
                Cache[name] = m;
            }
            return m;
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunMaterials
    {
        public static RunMaterials Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunMaterials>();

        public readonly Dictionary<string, Material> Cache = [];
    }
}
