// Base of every behaviour attached to a scene object. Must stay free of any drawing or platform code.
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Core;

/// <summary>
/// A behaviour attached to one <see cref="SceneObject"/>.
/// <para>Lifecycle:</para>
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the component first exists in an active hierarchy, before any start.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time it becomes active-and-enabled / stops being so.</item>
/// <item><see cref="OnStart"/>: once in its lifetime, before its first frame tick and after every OnCreated of that frame.
/// Switching it off and on again calls OnDisabled/OnEnabled, never OnStart again.</item>
/// <item><see cref="OnDestroyed"/>: when it is removed (only if OnCreated ran).</item>
/// </list>
/// <para>Frame order, the same every frame:</para>
/// <list type="number">
/// <item>poll input (the host);</item>
/// <item>physics steps, each: <see cref="OnPhysicsTick"/> of every component, simulate one fixed step (0.02 s of scaled
/// time, none while the time scale is 0, at most 5 a frame), then contacts and trigger entries and exits; throughout,
/// <see cref="GameTime.DeltaTime"/> reads the fixed step;</item>
/// <item>pending starts, first in first out: a component switched on during another's start joins the queue and
/// starts later in the same frame, so start-ups nest;</item>
/// <item><see cref="OnFrame"/> of every started component;</item>
/// <item>timed sequences, then repeating timers;</item>
/// <item><see cref="OnLateFrame"/>;</item>
/// <item>deferred destroys (including delayed ones now due);</item>
/// <item>pending scene change;</item>
/// <item>draw (the host): the scene, the canvases, then <see cref="OnOverlay"/> of every live component in the order
/// they began ticking (start order; one switched off and on again goes last).</item>
/// </list>
/// <para>Ticks are opt-in: only components that override a tick are visited. A component that begins ticking during a
/// pass gets its first tick of that kind in the next pass; one that stops ticking is skipped at once.</para>
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live; // OnEnabled delivered and not yet undone
    internal bool DestroyRequested;
    internal int ActivationEpoch;
    internal readonly ComponentTraits Traits;

    protected Component() => Traits = ComponentTraits.Of(GetType());

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (value) Activate();
            else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => Live;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsTick() { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnContact(Contact contact) { }
    protected virtual void OnOverlay(Overlay overlay) { }
    protected virtual void OnDestroyed() { }

    // The runtime and the physics world call the callbacks through these, so overrides are plain
    // `protected override` in every assembly.
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsTick() => OnPhysicsTick();
    internal void InvokeOverlay(Overlay overlay) => OnOverlay(overlay);
    internal void InvokeTriggerEntered(Collider other)
    {
        try { OnTriggerEntered(other); }
        catch (Exception e) { Runtime.ReportFailure(this, e); }
    }

    internal void InvokeTriggerExited(Collider other)
    {
        try { OnTriggerExited(other); }
        catch (Exception e) { Runtime.ReportFailure(this, e); }
    }

    internal void InvokeContact(Contact contact)
    {
        try { OnContact(contact); }
        catch (Exception e) { Runtime.ReportFailure(this, e); }
    }

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerable<Wait> routine) => Runtime.Require.Sequences.Start(this, routine);

    /// <summary>Stops every sequence this component started.</summary>
    public void StopSequences() => Runtime.Current?.Sequences.StopSequences(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds of
    /// scaled time. Far behind after a stall it fires once and goes on one period later, never in a burst.</summary>
    public RepeatingTimer StartRepeating(Action action, float delay, float period) =>
        Runtime.Require.Sequences.StartTimer(this, action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public RepeatingTimer Invoke(Action action, float delay) => Runtime.Require.Sequences.StartTimer(this, action, delay, 0);

    /// <summary>Cancels every timer this component started.</summary>
    public void CancelTimers() => Runtime.Current?.Sequences.CancelTimers(this);

    // Called when the object becomes active in the hierarchy, or the component is added to an active object.
    internal void Activate()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        var rt = Runtime.Current;
        if (!Created)
        {
            Created = true;
            Call(Callback.Created);
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (!enabled || Live) return;
        Live = true;
        Call(Callback.Enabled);
        if (!Live) return;
        if (Started) rt?.RegisterTicks(this);
        else if (!StartQueued && rt != null)
        {
            StartQueued = true;
            rt.QueueStart(this);
        }
    }

    internal void Deactivate()
    {
        ActivationEpoch++;
        if (!Live) return;
        Live = false;
        Runtime.Current?.UnregisterTicks(this);
        Call(Callback.Disabled);
    }

    internal void RunDestroyed() => Call(Callback.Destroyed);

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !Live || IsDestroyed) return;
        Started = true;
        Call(Callback.Start);
        if (Live && !IsDestroyed) Runtime.Current?.RegisterTicks(this);
    }

    enum Callback { Created, Enabled, Disabled, Start, Destroyed }

    // A switch instead of a delegate: switching objects on and off must not allocate.
    void Call(Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Created: OnCreated(); break;
                case Callback.Enabled: OnEnabled(); break;
                case Callback.Disabled: OnDisabled(); break;
                case Callback.Start: OnStart(); break;
                default: OnDestroyed(); break;
            }
        }
        catch (Exception e) { Runtime.ReportFailure(this, e); }
    }

    /// <summary>Copies fields for cloning; references inside the cloned hierarchy are remapped by the caller.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        Created = false;
        Started = false;
        StartQueued = false;
        Live = false;
        DestroyRequested = false;
        IsDestroyed = false;
        ActivationEpoch = 0;
    }
}
