// Draws a mesh with an ordered list of materials. SharedMaterials are the assets several renderers
// use; Materials gives this renderer its own copies (made once, on first use), so changing them
// (a snow amount, a tint) touches only this object. Data only; the backend walks All each frame.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public sealed class MeshRenderer : Component
{
    static readonly List<MeshRenderer> LiveList = [];

    List<Material> shared = [];
    bool ownsCopies;

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>The renderers that are active and enabled, in the order they were switched on.</summary>
    public static IReadOnlyList<MeshRenderer> All => LiveList;

    /// <summary>The first material as an asset shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared.Count > 0 ? shared[0] : null;
        set
        {
            if (value == null) shared.Clear();
            else if (shared.Count == 0) shared.Add(value);
            else shared[0] = value;
        }
    }

    /// <summary>The material list as set; changing an entry of it changes every renderer that shares it.</summary>
    public IReadOnlyList<Material> SharedMaterials => shared;

    public void SetSharedMaterials(IEnumerable<Material> materials)
    {
        shared = [.. materials];
        ownsCopies = false;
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

    /// <summary>True once this renderer draws with copies of its own.</summary>
    public bool HasOwnMaterials => ownsCopies;

    void MakeOwnCopies()
    {
        if (ownsCopies) return;
        for (int i = 0; i < shared.Count; i++) shared[i] = new Material(shared[i]);
        ownsCopies = true;
    }

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);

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
}
