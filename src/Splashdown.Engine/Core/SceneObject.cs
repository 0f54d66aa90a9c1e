// A node of a scene: name, tag, layer, active flag, transform and an ordered list of components.
// Also the entry point of the object services (look-ups, destroy, clone, keep across loads).
namespace Splashdown.Engine.Core;

public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    readonly List<Component> components = [];
    bool activeSelf = true;
    bool activeInHierarchy;
    int layer;
    Scene? scene; // set on roots only; children belong to their root's scene

    /// <summary>Creates an object at the root of the scene being built, or of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current?.Scenes.CreationTarget) { }

    /// <summary>Creates a root object in <paramref name="owner"/>; with none, a template that is never live.</summary>
    public SceneObject(string name, Scene? owner)
    {
        Name = name;
        Transform = new Transform(this);
        if (owner != null)
        {
            scene = owner;
            owner.AddRoot(this);
            activeInHierarchy = owner.IsLive;
        }
    }

    /// <summary>A detached object kept as a template for cloning; it never ticks.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? Scene => Transform.Root.SceneObject.scene;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        RefreshActive(was);
    }

    bool ComputeActive()
    {
        if (!activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        if (p != null) return p.SceneObject.activeInHierarchy;
        return scene != null && scene.IsLive;
    }

    internal void RefreshActive(bool was)
    {
        bool now = ComputeActive();
        if (now == was && now == activeInHierarchy) return;
        SetHierarchyActive(now);
    }

    internal void SetHierarchyActive(bool now)
    {
        if (activeInHierarchy == now && !now) return;
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchy) return;
                components[i].Activate();
            }
            var kids = Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!activeInHierarchy) return;
                var child = kids[i].SceneObject;
                if (child.activeSelf && !child.IsDestroyed && !child.activeInHierarchy) child.SetHierarchyActive(true);
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].Deactivate();
            var kids = Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i].SceneObject;
                if (child.activeInHierarchy) child.SetHierarchyActive(false);
            }
        }
    }

    // Re-parenting moves a root in or out of its scene's root list.
    internal void DetachFromOwner()
    {
        if (Transform.Parent == null && scene != null)
        {
            scene.RemoveRoot(this);
        }
    }

    internal void AttachToOwner(SceneObject? newParent)
    {
        if (newParent == null)
        {
            scene ??= Runtime.Current?.Scenes.CreationTarget;
            scene?.AddRoot(this);
        }
        else
        {
            scene = null;
        }
    }

    internal int RootIndex() => scene?.RootIndexOf(this) ?? -1;

    internal void PlaceInScene(Scene s)
    {
        scene = s;
        s.AddRoot(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    // A clone's component, attached before its object is switched on.
    internal void AttachDormant(Component c) => components.Add(c);

    internal Component Attach(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
        if (activeInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene?.IsLive == true) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.activeSelf) continue;
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>The path of names from the scene root ("/Canvas/Panel/Ok").</summary>
    public string Path => Transform.Parent == null ? "/" + Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public override string ToString() => Path;

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        bool was = activeInHierarchy;
        // Children go first so a parent's OnDestroyed still sees a consistent (if emptying) hierarchy.
        for (int i = Transform.Children.Count - 1; i >= 0; i--)
            Transform.Children[i].SceneObject.DestroyNow();
        if (was) SetHierarchyActive(false);
        IsDestroyed = true;
        activeInHierarchy = false;
        var rt = Runtime.Current;
        for (int i = components.Count - 1; i >= 0; i--) DestroyComponentNow(components[i], rt);
        components.Clear();
        scene?.RemoveRoot(this);
        Transform.RemoveFromParent();
        scene = null;
    }

    internal void DestroyComponentNow(Component c, Runtime? rt)
    {
        if (c.IsDestroyed) return;
        c.Deactivate();
        c.IsDestroyed = true;
        rt?.Sequences.StopSequences(c);
        rt?.Sequences.CancelTimers(c);
        if (c.Created) c.RunDestroyed();
    }

    internal void RemoveComponent(Component c)
    {
        DestroyComponentNow(c, Runtime.Current);
        components.Remove(c);
    }

    // ---- object services ----

    /// <summary>Destroys the object at the end of the frame, or <paramref name="delay"/> seconds of scaled time later.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0) => Runtime.Current?.RequestDestroy(obj, delay);

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component) => Runtime.Current?.RequestDestroy(component);

    /// <summary>The first active object with the tag, in scene order.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);

    public static void FindAllWithTag(string tag, List<SceneObject> results) => Runtime.Current?.FindAllWithTag(tag, results);

    /// <summary>The first active object with the name, in scene order.</summary>
    public static SceneObject? FindByName(string name) => Runtime.Current?.FindByName(name);

    /// <summary>The first enabled component of the type on an active object.</summary>
    public static T? FindComponent<T>() where T : class => Runtime.Current?.FindComponent<T>();

    public static void FindComponents<T>(List<T> results) where T : class => Runtime.Current?.FindComponents(results);

    /// <summary>Clones a template (or any object) into the active scene; references inside it point into the clone.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => Cloner.Clone(template, parent);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.Clone(template, parent, activate: false);
        clone.Transform.SetPositionAndRotation(position, rotation);
        Cloner.ActivateClone(clone, template.activeSelf);
        return clone;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Runtime.Current?.Scenes.KeepAcrossLoads(obj);

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;
}
