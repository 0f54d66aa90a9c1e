// The registry of scenes by name and the loading of one: at once (the scene is replaced at the end
// of the frame) or in the background, built a step per frame with a real progress value.
namespace Splashdown.Engine.Core;

/// <summary>Builds a scene's objects; yields its progress (0..1) after each step so a load can spread over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>Handle of a background scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while the scene is being built, 1 once it has replaced the active scene.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false, the built scene waits at 0.9 until this is set.</summary>
    public bool AllowActivation { get; set; } = true;

    internal Scene? Building;
    internal IEnumerator<float>? Steps;
}

public sealed class SceneManager
{
    /// <summary>Progress of a built but not yet active scene, as game engines report it.</summary>
    public const float BuiltProgress = 0.9f;

    readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    readonly Scene persistent = new("KeptAcrossLoads") { IsLive = true };
    Scene? buildTarget;
    string? pendingName;
    SceneLoad? background;

    internal SceneManager() => Active = new Scene("Empty") { IsLive = true };

    public Scene Active { get; private set; }

    internal Scene Persistent => persistent;

    /// <summary>Where a new root object goes: the scene being built, else the active scene.</summary>
    internal Scene CreationTarget => buildTarget ?? Active;

    /// <summary>Called with the new scene's name after it has replaced the old one.</summary>
    public event Action<string>? SceneChanged;

    /// <summary>Called before the old scene's objects are destroyed (the physics world forgets its bodies here).</summary>
    public event Action? SceneUnloading;

    /// <summary>Raised when the old scene is gone and the new one is built but not yet awake (recordings start here).</summary>
    public event Action<string>? SceneWaking;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public void Register(string name, Action<Scene> build) => builders[name] = scene => Once(build, scene);

    static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Replaces the active scene with <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Platform.Log.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingName = name;
    }

    /// <summary>Starts building <paramref name="name"/> in the background; it replaces the active scene when built.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!builders.TryGetValue(name, out var builder))
        {
            Platform.Log.Error($"Scene '{name}' is not registered");
            op.IsDone = true;
            return op;
        }
        op.Building = new Scene(name);
        op.Steps = builder(op.Building).GetEnumerator();
        background = op;
        return op;
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var from = root.Scene;
        if (from == persistent || from == null) return;
        from.RemoveRoot(root);
        root.PlaceInScene(persistent);
    }

    /// <summary>The end-of-frame step: one build step of a background load, then any pending replacement.</summary>
    internal void Update(Runtime rt)
    {
        if (pendingName != null)
        {
            var name = pendingName;
            pendingName = null;
            background = null;
            var scene = new Scene(name);
            RunBuild(builders[name](scene).GetEnumerator(), scene, toEnd: true, out _);
            Replace(rt, scene);
            return;
        }
        var op = background;
        if (op == null) return;
        if (op.Steps != null)
        {
            bool finished = RunBuild(op.Steps, op.Building!, toEnd: false, out float progress);
            op.Progress = Math.Min(progress, 1f) * BuiltProgress;
            if (!finished) return;
            op.Steps.Dispose();
            op.Steps = null;
            op.Progress = BuiltProgress;
            return; // activation happens at the end of a later frame, so a bar can show the built state
        }
        if (!op.AllowActivation) return;
        background = null;
        Replace(rt, op.Building!);
        op.Progress = 1f;
        op.IsDone = true;
    }

    bool RunBuild(IEnumerator<float> steps, Scene scene, bool toEnd, out float progress)
    {
        progress = 0;
        buildTarget = scene;
        try
        {
            while (true)
            {
                bool more;
                try { more = steps.MoveNext(); }
                catch (Exception e)
                {
                    Platform.Log.Error($"Building scene '{scene.Name}' failed: {e}");
                    more = false;
                }
                if (!more) return true;
                progress = steps.Current;
                if (!toEnd) return false;
            }
        }
        finally { buildTarget = null; }
    }

    void Replace(Runtime rt, Scene next)
    {
        SceneUnloading?.Invoke();
        var old = Active;
        old.DestroyAll();
        rt.ForgetSceneState();
        Active = next;
        rt.ScenesChanged();
        Platform.Log.Info($"Scene {next.Name} loaded");
        SceneWaking?.Invoke(next.Name);
        next.Wake();
        SceneChanged?.Invoke(next.Name);
    }

    internal void Clear()
    {
        Active.DestroyAll();
        persistent.DestroyAll();
        pendingName = null;
        background = null;
    }
}
