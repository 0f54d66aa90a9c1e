// The frame loop of the game and the services behind the static object API. One runtime is current
// per process (a host creates it); it knows nothing of windows, drawing or audio devices.
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Core;

public sealed class Runtime
{
    static Runtime? current { get => RunPointer.Of.current; set => RunPointer.Of.current = value; }

    readonly TickList frameTicks = new();
    readonly TickList lateTicks = new();
    readonly TickList physicsTicks = new();
    readonly TickList overlays = new();
    readonly Queue<Component> pendingStarts = new();
    readonly List<SceneObject> pendingDestroys = [];
    readonly List<Component> pendingComponentDestroys = [];
    /// <summary>
    /// Due is a GameTime.Elapsed value, not a remaining time. One object may appear several times.
    /// </summary>
    readonly List<(SceneObject Obj, double Due)> delayedDestroys = [];

    public Runtime()
    {
        // The old runtime must shut down while it is still current, because Shutdown returns at
        // once for any other instance.
        current?.Shutdown();
        current = this;
        GameTime.Reset();
        Scenes = new SceneManager();
        Sequences = new SequenceRunner();
    }

    public static Runtime? Current => current;

    internal static Runtime Require => current ?? throw new InvalidOperationException("No runtime is running");

    public SceneManager Scenes { get; }

    internal SequenceRunner Sequences { get; }

    /// <summary>The physics world, when one is attached; stepped at the fixed rate.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Who hears of errors (the crash reports, a playback); without one an error that escapes a frame goes on to the host's caller.</summary>
    public Hosting.ICrashReporter? Crashes { get; set; }

    /// <summary>Logs any exception a component throws and tells the crash reporter; the frame goes on.</summary>
    internal static void ReportFailure(Component c, Exception e)
    {
        Platform.Log.Error($"{c.GetType().Name} on {c.SceneObject?.Name ?? "?"} failed: {e}");
        current?.Crashes?.ComponentFailed(c, e);
    }

    /// <summary>Runs one frame (all but input polling and drawing, which belong to the host).</summary>
    public void RunFrame(float unscaledDelta)
    {
        GameTime.BeginFrame(unscaledDelta);

        while (GameTime.TakePhysicsStep())
        {
            RunPass(physicsTicks, Pass.Physics);
            Physics?.Step(GameTime.FixedDeltaTime);
            Physics?.DeliverEvents();
        }

        RunPendingStarts();
        RunPass(frameTicks, Pass.Frame);
        Sequences.Update();
        RunPass(lateTicks, Pass.Late);
        Audio.AudioSystem.UpdatePlaced(); // after the late ticks, where the camera settles for the frame
        RunDestroys();
        Scenes.Update(this);
    }

    enum Pass { Frame, Late, Physics }

    void RunPass(TickList list, Pass pass)
    {
        list.Begin();
        try
        {
            for (int i = 0; i < list.Length; i++)
            {
                var c = list[i];
                // A slot can be null, and a component switched off earlier in this pass has
                // already lost Live.
                if (c == null || !c.Live) continue;
                // Caught per component, so one that throws does not cost the rest of the list
                // their tick.
                try
                {
                    switch (pass)
                    {
                        case Pass.Frame: c.InvokeFrame(); break;
                        case Pass.Late: c.InvokeLateFrame(); break;
                        default: c.InvokePhysicsTick(); break;
                    }
                }
                catch (Exception e) { ReportFailure(c, e); }
            }
        }
        finally { list.End(); }
    }

    /// <summary>Lets every overlay component draw; called by the host while it draws the frame.</summary>
    public void DrawOverlays(Overlay overlay)
    {
        overlays.Begin();
        try
        {
            // Two passes: what must read above everything goes last.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < overlays.Length; i++)
                {
                    var c = overlays[i];
                    // Pass 0 takes the components without the on-top trait and pass 1 those with
                    // it. For a plain overlay the test reads false != false in pass 0, so it
                    // draws, and false != true in pass 1, so it is skipped.
                    if (c == null || !c.Live || c.Traits.OverlayOnTop != (pass == 1)) continue;
                    try { c.InvokeOverlay(overlay); }
                    catch (Exception e) { ReportFailure(c, e); }
                }
            }
        }
        finally { overlays.End(); }
    }

    void RunPendingStarts()
    {
        // Starts queued by a start run in this same loop: nested start-ups finish within the frame.
        while (pendingStarts.Count > 0) pendingStarts.Dequeue().RunStart();
    }

    /// <summary>
    /// Component.Activate sets StartQueued before calling this and does not call while it is set.
    /// RunStart clears the flag and checks Live again, so a component switched off while waiting is
    /// dropped and can queue anew.
    /// </summary>
    internal void QueueStart(Component c) => pendingStarts.Enqueue(c);

    internal void RegisterTicks(Component c)
    {
        var t = c.Traits;
        if (t.Frame) frameTicks.Add(c);
        if (t.LateFrame) lateTicks.Add(c);
        if (t.PhysicsTick) physicsTicks.Add(c);
        if (t.Overlay) overlays.Add(c);
    }

    internal void UnregisterTicks(Component c)
    {
        // Ticks are registered only once a component has started, so before that there is nothing
        // to remove.
        if (!c.Started) return;
        var t = c.Traits;
        if (t.Frame) frameTicks.Remove(c);
        if (t.LateFrame) lateTicks.Remove(c);
        if (t.PhysicsTick) physicsTicks.Remove(c);
        if (t.Overlay) overlays.Remove(c);
    }

    internal void RequestDestroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            // Repeated requests are all kept and the earliest wins: with delays of 5 and 2 seconds
            // the object goes at 2, and the other entry is dropped once it is seen as destroyed.
            delayedDestroys.Add((obj, GameTime.Elapsed + delay));
            return;
        }
        if (!pendingDestroys.Contains(obj)) pendingDestroys.Add(obj);
    }

    internal void RequestDestroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.DestroyRequested) return;
        // The flag keeps a component from being queued twice without searching the list.
        c.DestroyRequested = true;
        pendingComponentDestroys.Add(c);
    }

    void RunDestroys()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            // The small tolerance below keeps rounding from costing a frame: an entry due at
            // 2.000004 is taken when Elapsed is 2.0, since 2.00001 is past it.
            if (obj.IsDestroyed) delayedDestroys.RemoveAt(i);
            else if (GameTime.Elapsed + 1e-5 >= due)
            {
                delayedDestroys.RemoveAt(i);
                if (!pendingDestroys.Contains(obj)) pendingDestroys.Add(obj);
            }
        }
        // A destroy callback may destroy more; those are applied in this same step.
        for (int i = 0; i < pendingComponentDestroys.Count; i++)
            pendingComponentDestroys[i].SceneObject.RemoveComponent(pendingComponentDestroys[i]);
        pendingComponentDestroys.Clear();
        // Count is read again on each turn, so objects added by a destroy callback are reached
        // too. Clearing only afterwards lets the Contains check in RequestDestroy see those
        // already handled.
        for (int i = 0; i < pendingDestroys.Count; i++) pendingDestroys[i].DestroyNow();
        pendingDestroys.Clear();
    }

    /// <summary>Drops what belonged to the scene that was just unloaded.</summary>
    internal void ForgetSceneState()
    {
        Physics?.Clear();
        // Entries for objects that survived the scene change keep their due time.
        delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
    }

    // ---- look-ups over live objects, in scene order (active scene first, then kept objects) ----

    // Index loops: Roots is a read-only list, and a foreach over it would box its enumerator on every look-up.
    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var s in LiveScenes())
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                // The tag is passed as an argument to a static lambda, so the search allocates no
                // closure.
                var f = FindIn(roots[i], static (o, t) => o.Tag == t, tag);
                if (f != null) return f;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller reusing a list must empty it first.
    /// </summary>
    internal void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var s in LiveScenes())
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], tag, results);
        }
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var s in LiveScenes())
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindIn(roots[i], static (o, n) => o.Name == n, name);
                if (f != null) return f;
            }
        }
        return null;
    }

    /// <summary>
    /// Considers only components that are Live, so a disabled one on an active object is not found.
    /// </summary>
    internal T? FindComponent<T>() where T : class
    {
        foreach (var s in LiveScenes())
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindComponentIn<T>(roots[i]);
                if (f != null) return f;
            }
        }
        return null;
    }

    internal void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var s in LiveScenes())
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++) CollectComponents(roots[i], results);
        }
    }

    /// <summary>
    /// Built on first use and kept, so look-ups do not allocate. ScenesChanged must be called
    /// whenever Active changes, or searches would go on walking the old scene; SceneManager does so
    /// before it wakes the new one.
    /// </summary>
    Scene[] LiveScenes() => liveScenes ??= [Scenes.Active, Scenes.Persistent];

    Scene[]? liveScenes;

    internal void ScenesChanged() => liveScenes = null;

    static SceneObject? FindIn(SceneObject o, Func<SceneObject, string, bool> match, string key)
    {
        // An inactive object hides its whole branch. Otherwise the search is depth first, with a
        // parent tested before its children.
        if (!o.ActiveInHierarchy) return null;
        if (match(o, key)) return o;
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i].SceneObject, match, key);
            if (f != null) return f;
        }
        return null;
    }

    static void CollectIn(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) results.Add(o);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) CollectIn(kids[i].SceneObject, tag, results);
    }

    static T? FindComponentIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Live) return t;
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindComponentIn<T>(kids[i].SceneObject);
            if (f != null) return f;
        }
        return null;
    }

    static void CollectComponents<T>(SceneObject o, List<T> results) where T : class
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // Within one object, matches are added in component order, before any from its children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Live) results.Add(t);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) CollectComponents(kids[i].SceneObject, results);
    }

    /// <summary>Destroys every scene and stops every sequence; the runtime is unusable afterwards.</summary>
    public void Shutdown()
    {
        if (current != this) return;
        Sequences.Clear();
        // Done while this runtime is still current, so callbacks that run during the destruction
        // can reach it through Current. That is why current is cleared last.
        Scenes.Clear();
        frameTicks.Clear();
        lateTicks.Clear();
        physicsTicks.Clear();
        overlays.Clear();
        pendingStarts.Clear();
        (Physics as IDisposable)?.Dispose(); // the physics world holds unmanaged buffers
        current = null;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPointer
    {
        public static RunPointer Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPointer>();

        public Runtime? current;
    }
}
