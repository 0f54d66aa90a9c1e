// A scene: a named set of root objects. Only live scenes tick; a scene being built in the background
// stays dormant until it replaces the active one.
namespace Splashdown.Engine.Core;

public sealed class Scene
{
    readonly List<SceneObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    /// <summary>A root object by name.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>An object by path from the scene's roots ("/Canvas/Panel/Ok" or "Canvas/Panel/Ok").</summary>
    public SceneObject? FindPath(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var root = FindRoot(slash < 0 ? trimmed : trimmed[..slash]);
        if (root == null || slash < 0) return root;
        return root.Find(trimmed[(slash + 1)..]);
    }

    internal void Wake()
    {
        IsLive = true;
        // Snapshot: a root created while waking wakes itself.
        var snapshot = roots.ToArray();
        foreach (var r in snapshot)
            if (!r.IsDestroyed && r.ActiveSelf && !r.ActiveInHierarchy) r.SetHierarchyActive(true);
    }

    internal void DestroyAll()
    {
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) r.DestroyNow();
        roots.Clear();
        IsLive = false;
    }
}
