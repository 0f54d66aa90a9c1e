// Draws a mesh with an ordered list of materials. SharedMaterials are the assets several renderers
// use; Materials gives this renderer its own copies (made once, on first use), so changing them
// (a snow amount, a tint) touches only this object. Data only; the backend walks All each frame.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public class MeshRenderer : Component
{
    static List<MeshRenderer> LiveList => RunRenderers.Of.LiveList;

    List<Material> shared = [];
    bool ownsCopies;
    Mesh? mesh;

    public MeshRenderer() => Revision++;

    /// <summary>Goes up whenever a renderer is made or given another mesh or material, so the backend knows when
    /// to size its buffers again (rarely: loads, first spawns, a renderer's first own copy).</summary>
    public static int Revision { get => RunRenderers.Of.Revision; private set => RunRenderers.Of.Revision = value; }

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            Revision++;
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>A cheap shadow standing in for the sun's (a blob under a character or prop): the backend leaves it
    /// out where it draws the sun's shadow map, and draws it beyond the map's reach or with sun shadows off.</summary>
    public bool ShadowStandIn { get; set; }

    /// <summary>The renderers that are active and enabled, in the order they were switched on.</summary>
    public static IReadOnlyList<MeshRenderer> All => LiveList;

    /// <summary>The first material as an asset shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared.Count > 0 ? shared[0] : null;
        set
        {
            if (ReferenceEquals(SharedMaterial, value)) return;
            if (value == null) shared.Clear();
            else if (shared.Count == 0) shared.Add(value);
            else shared[0] = value;
            Revision++;
        }
    }

    /// <summary>The material list as set; changing an entry of it changes every renderer that shares it.</summary>
    public IReadOnlyList<Material> SharedMaterials => shared;

    public void SetSharedMaterials(IEnumerable<Material> materials)
    {
        shared = [.. materials];
        ownsCopies = false;
        Revision++;
    }

    /// <summary>This renderer's own first material (copied from the shared one the first time it is asked for).</summary>
    public Material? Material
    {
        get
        {
            MakeOwnCopies();
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
        }
    }

    /// <summary>This renderer's own copies of its materials; the shared assets stay untouched.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            MakeOwnCopies();
            return shared;
        }
    }

    /// <summary>The mesh's box in world space: the eight corners of its local box, moved by the object's world matrix.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.WorldMatrix;
            Vector3 lo = Mesh.BoundsMin, hi = Mesh.BoundsMax;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>True once this renderer draws with copies of its own.</summary>
    public bool HasOwnMaterials => ownsCopies;

    void MakeOwnCopies()
    {
        if (ownsCopies) return;
        for (int i = 0; i < shared.Count; i++) shared[i] = new Material(shared[i]);
        ownsCopies = true;
        Revision++;
    }

    protected sealed override void OnEnabled() => LiveList.Add(this);

    protected sealed override void OnDisabled() => LiveList.Remove(this);

    /// <summary>Creates an object showing a primitive with a fresh lit material of <paramref name="color"/>.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string name, Color color, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, keepWorld: false);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Rendering.Mesh.Primitive(type);
        r.SharedMaterial = new Material(name: name) { Color = color };
        return obj;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunRenderers
    {
        public static RunRenderers Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunRenderers>();

        public readonly List<MeshRenderer> LiveList = [];
        public int Revision;
    }
}
