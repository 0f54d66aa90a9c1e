// Runs an animation state machine on a scene object: named parameters, transitions with blending,
// procedural poses applied to named child parts, root motion, state behaviours and animation events.
// Headless: it moves transforms only and never draws.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Animation;

/// <summary>
/// Plays an AnimatorController on one scene object. Rebind builds a private State holding parameter
/// values, part bindings and play times; it runs on creation and when the Controller property gets
/// another controller. Each frame then goes through Advance, which takes at most one transition,
/// steps the play times, poses the parts, applies root motion and fires the clip events just
/// passed. Parameter setters only store values, and transitions read them on the next Advance.
/// Everything goes through the shared run field, so public calls check Ready first and do nothing
/// or return defaults when it is false.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state machine; assigning another one at run time restarts in its default state.</summary>
    public AnimatorController? controller;

    /// <summary>Whether the clips' own movement moves this object (through its capsule mover when it has one).</summary>
    public bool ApplyRootMotion = true;

    /// <summary>
    /// Scales the frame's delta in OnFrame. At 0 transitions are still tested; a negative value
    /// makes Advance return at once, so the animation freezes rather than playing backwards.
    /// </summary>
    public float Speed = 1f;

    State? run;

    /// <summary>
    /// The rest pose is read when the binding is made, so a part must be at rest at that moment;
    /// Rebind restores the old parts before it binds new ones.
    /// </summary>
    sealed class PartBinding(string name, Transform transform)
    {
        public readonly string Name = name;
        public readonly Transform Transform = transform;
        public readonly Vector3 RestPosition = transform.LocalPosition;
        public readonly Quaternion RestRotation = transform.LocalRotation;
        /// <summary>
        /// Scratch poses for the entered and the fading state, overwritten on each ApplyPose.
        /// </summary>
        public PartPose Current;
        public PartPose Previous;
    }

    // Run-time state, rebuilt for each controller and never shared with a clone.
    sealed class State(Animator owner, AnimatorController controller)
    {
        public readonly Animator Owner = owner;
        public readonly AnimatorController Controller = controller;
        /// <summary>
        /// Parameter name to slot; Kinds and Values share that slot number.
        /// </summary>
        public readonly Dictionary<string, int> Index = [];
        public ParameterKind[] Kinds = [];
        /// <summary>
        /// All kinds are held as floats: bools and triggers as 0 or 1, and ints exactly only up to
        /// 16,777,216.
        /// </summary>
        public float[] Values = [];
        public readonly Dictionary<string, PartBinding> Parts = [];
        public readonly List<PartBinding> PartList = [];
        public AnimatorState? Current;
        public float Time; // normalised, unwrapped
        /// <summary>
        /// The state being faded out; null when no blend is running.
        /// </summary>
        public AnimatorState? Previous;
        public float PreviousTime;
        public float BlendElapsed;
        public float BlendDuration;
    }

    /// <summary>
    /// Kept on the animator rather than in State, so handlers survive a change of controller.
    /// </summary>
    readonly List<(string Name, Action<AnimationEvent> Handler)> eventHandlers = [];
    /// <summary>
    /// Names already reported, so a bad call made every frame logs once.
    /// </summary>
    HashSet<string>? warned;

    /// <summary>Every animation event of this animator, after the named handlers.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value) && run?.Owner == this) return;
            controller = value;
            // Before creation only the field is stored, and OnCreated does the binding.
            if (Created) Rebind();
        }
    }

    public AnimatorState? CurrentState => Ready ? run!.Current : null;

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>How far the current state has played: 0..1 for the first pass, beyond for later loops.</summary>
    public float NormalizedTime => Ready ? run!.Time : 0;

    /// <summary>
    /// A run that belongs to another animator, or was built for another controller, counts as
    /// absent, so its values are neither read nor written.
    /// </summary>
    bool Ready => run != null && run.Owner == this && ReferenceEquals(run.Controller, controller);

    protected override void OnCreated() => Rebind();

    protected override void OnFrame()
    {
        if (!Ready) return;
        Advance(GameTime.DeltaTime * Speed);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, ParameterKind.Bool);
    public void SetInteger(string name, int value) => Set(name, value, ParameterKind.Int);
    public void SetFloat(string name, float value) => Set(name, value, ParameterKind.Float);
    /// <summary>
    /// Stays set until a transition that names it in a condition is taken.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1, ParameterKind.Trigger);

    public bool GetBool(string name) => Get(name) != 0;
    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0;

    public bool HasParameter(string name) => Ready && run!.Index.ContainsKey(name);

    void Set(string name, float value, ParameterKind kind)
    {
        if (!Ready || !run!.Index.TryGetValue(name, out int i))
        {
            Warn(name);
            return;
        }
        // SetBool is also accepted on a trigger, so SetBool(name, false) cancels one that is
        // pending. SetTrigger on a bool is refused.
        if (run.Kinds[i] != kind && !(kind == ParameterKind.Bool && run.Kinds[i] == ParameterKind.Trigger))
        {
            Warn(name);
            return;
        }
        run.Values[i] = value;
    }

    /// <summary>
    /// Unlike Set, this checks no kind and logs nothing; an unknown name reads as 0.
    /// </summary>
    float Get(string name) => Ready && run!.Index.TryGetValue(name, out int i) ? run.Values[i] : 0;

    void Warn(string name)
    {
        warned ??= [];
        if (warned.Add(name)) Log.Warning($"Animator on {SceneObject.Path}: no parameter \"{name}\" of that kind in {controller?.Name ?? "no controller"}");
    }

    // ---- events ----

    /// <summary>Calls <paramref name="handler"/> whenever an event named <paramref name="eventName"/> is reached.</summary>
    public void AddEventHandler(string eventName, Action<AnimationEvent> handler) => eventHandlers.Add((eventName, handler));

    // ---- playing ----

    /// <summary>Jumps to a state at once (no blend).</summary>
    public void Play(string stateName)
    {
        if (!Ready) return;
        var s = controller!.FindState(stateName);
        if (s == null)
        {
            // The prefix keeps this entry in the warned set apart from a parameter of the same
            // name.
            Warn("state " + stateName);
            return;
        }
        // Playing the current state restarts it, with exit and enter calls. No triggers are spent,
        // and the parts move only on the next Advance.
        Enter(s, 0);
    }

    /// <summary>Advances the machine by <paramref name="dt"/> seconds (the frame tick calls this).</summary>
    public void Advance(float dt)
    {
        if (!Ready || dt < 0) return;
        var r = run!;
        if (r.Current == null) return;
        // Tested against the time before this step: with ExitTime 0.9, a step from 0.85 to 0.95
        // leaves the state on the next call.
        var t = Pick(r);
        if (t != null) Enter(t.To, t.BlendTime, t);

        var cur = r.Current;
        // Read after Enter, so a state entered in this call starts from 0 and its events at time 0
        // can fire.
        float before = r.Time;
        r.Time += Rate(cur) * dt;
        if (r.Previous != null)
        {
            r.PreviousTime += Rate(r.Previous) * dt;
            r.BlendElapsed += dt;
            if (r.BlendElapsed >= r.BlendDuration) r.Previous = null;
        }
        // Enter sets Previous only with a duration above 0.0001, so this cannot divide by zero.
        // 0.05 s into a 0.15 s blend gives a weight of one third.
        float w = r.Previous == null ? 1 : Math.Clamp(r.BlendElapsed / r.BlendDuration, 0, 1);
        ApplyPose(r, w);
        if (ApplyRootMotion) MoveRoot(r, w, dt);
        // Only the current state's clip fires events, not the fading one. They come last, so
        // handlers see the parts already posed for this step.
        if (ClipOf(r, cur) is { } playing) FireEvents(playing, before, r.Time);
    }

    /// <summary>
    /// Passes per second: speed 2 on a 0.5 s clip gives 4. Without a clip the time stands still, so
    /// an ExitTime above 0 is not reached.
    /// </summary>
    float Rate(AnimatorState s)
    {
        var clip = ClipOf(run!, s);
        return clip == null ? 0 : s.Speed / clip.Length;
    }

    /// <summary>
    /// Looked up afresh on each use, so changing the parameter swaps the clip at once, without a
    /// blend and at the same play time.
    /// </summary>
    static AnimationClip? ClipOf(State r, AnimatorState s)
    {
        if (s.ClipParameter == null || !r.Index.TryGetValue(s.ClipParameter, out int p)) return s.Clip;
        int i = (int)r.Values[p];
        // The unsigned compare covers both ends: -1 becomes 4294967295 and falls back to Clip.
        return (uint)i < (uint)s.ClipChoices.Count ? s.ClipChoices[i] : s.Clip;
    }

    /// <summary>
    /// Any-state transitions come before the state's own, and the first match in list order wins.
    /// </summary>
    AnimatorTransition? Pick(State r)
    {
        var any = r.Controller.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, an any-state transition on a bool that stays true would restart its
            // target on every Advance.
            if (t.To == r.Current && !t.CanTransitionToSelf) continue;
            if (Holds(r, t)) return t;
        }
        var own = r.Current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(r, own[i])) return own[i];
        return null;
    }

    /// <summary>
    /// Every condition must hold; a transition with neither conditions nor exit time is taken at
    /// once.
    /// </summary>
    bool Holds(State r, AnimatorTransition t)
    {
        // Time is not wrapped, so an ExitTime of 1.5 on a looping clip means halfway through the
        // second pass.
        if (t.ExitTime is float exit && r.Time < exit) return false;
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            // A condition on an unknown parameter blocks its transition.
            if (!r.Index.TryGetValue(c.Parameter, out int p)) return false;
            float v = r.Values[p];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                ConditionMode.NotEquals => (int)v != (int)c.Threshold,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Enter(AnimatorState next, float blend, AnimatorTransition? via = null)
    {
        var r = run!;
        if (via != null)
        {
            // The triggers a transition used are spent.
            var cs = via.Conditions;
            // Spent before the behaviours run, so a trigger that a behaviour sets is not wiped
            // here.
            for (int i = 0; i < cs.Count; i++)
                if (r.Index.TryGetValue(cs[i].Parameter, out int p) && r.Kinds[p] == ParameterKind.Trigger) r.Values[p] = 0;
        }
        var old = r.Current;
        if (old != null) CallBehaviours(old, false);
        // At most two states blend. Entering during a blend drops the older one, and the new blend
        // starts from the state just left at full weight.
        if (old != null && blend > 1e-4f)
        {
            r.Previous = old;
            r.PreviousTime = r.Time;
            r.BlendElapsed = 0;
            r.BlendDuration = blend;
        }
        else r.Previous = null;
        r.Current = next;
        r.Time = 0;
        // An exit behaviour may have assigned another controller and so replaced run; the entry
        // calls are then skipped.
        if (run == r && r.Current == next) CallBehaviours(next, true);
    }

    void CallBehaviours(AnimatorState s, bool entering)
    {
        var list = s.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            // Caught one by one, so a failing behaviour does not stop the rest or the transition.
            try
            {
                if (entering) list[i].OnStateEnter(this, s);
                else list[i].OnStateExit(this, s);
            }
            catch (Exception e) { Runtime.ReportFailure(this, e); }
        }
    }

    void ApplyPose(State r, float w)
    {
        var parts = r.PartList;
        for (int i = 0; i < parts.Count; i++)
        {
            // A part that a state's clip has no channel for counts as at rest, so it eases back
            // there during a blend.
            parts[i].Current = PartPose.Rest;
            parts[i].Previous = PartPose.Rest;
        }
        Sample(r, r.Current!, r.Time, false);
        if (r.Previous != null) Sample(r, r.Previous, r.PreviousTime, true);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var pose = r.Previous != null ? PartPose.Lerp(p.Previous, p.Current, w) : p.Current;
            if (p.Transform.SceneObject.IsDestroyed) continue;
            // Built from the rest pose each time, so offsets do not add up over frames.
            p.Transform.SetLocalPose(p.RestPosition + pose.Offset, p.RestRotation * pose.Rotation);
        }
    }

    static void Sample(State r, AnimatorState s, float time, bool previous)
    {
        var clip = ClipOf(r, s);
        if (clip == null) return;
        // A looping clip at 2.25 is sampled at 0.25; one that does not loop holds its end pose.
        float t = clip.Normalize(time);
        var chans = clip.Channels;
        for (int i = 0; i < chans.Count; i++)
        {
            if (!r.Parts.TryGetValue(chans[i].Part, out var b)) continue;
            var pose = chans[i].Curve(t);
            if (previous) b.Previous = pose;
            else b.Current = pose;
        }
    }

    void MoveRoot(State r, float w, float dt)
    {
        var v = Vector3.Zero;
        // The two states' velocities are mixed with the same weights as their poses. A clip that
        // does not loop stops carrying the object once its time reaches 1.
        if (ClipOf(r, r.Current!) is { } c && (c.Loop || r.Time < 1)) v += c.RootVelocity * (r.Current!.Speed * Speed * w);
        if (r.Previous != null && ClipOf(r, r.Previous) is { } p && (p.Loop || r.PreviousTime < 1)) v += p.RootVelocity * (r.Previous.Speed * Speed * (1 - w));
        if (v == Vector3.Zero) return;
        // From the object's local space to world space by rotation only, so scale does not change
        // the distance.
        var delta = Vector3.Transform(v * dt, Transform.Rotation);
        var mover = SceneObject.GetComponent<CapsuleMover>();
        if (mover != null && mover.IsActiveAndEnabled) mover.Move(delta);
        else Transform.Position += delta;
    }

    /// <summary>
    /// Fires the events in the span after from, up to and including to. They fire in list order,
    /// not time order, when one step passes several.
    /// </summary>
    void FireEvents(AnimationClip clip, float from, float to)
    {
        var evs = clip.Events;
        if (evs.Count == 0 || to <= from) return;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            // Looping clips hit an event once per pass; others once.
            float first = MathF.Floor(from);
            // Going from 0.9 to 1.2 checks passes 0 and 1, so an event at 0.1 fires for 1.1 and
            // not for 0.1.
            for (float pass = first; pass <= MathF.Floor(to); pass++)
            {
                if (!clip.Loop && pass > 0) break;
                float at = pass + e.NormalizedTime;
                // Leaving out the start keeps an event on a step boundary from firing twice; the
                // case below lets one at time 0 fire on entry.
                if (at > from && at <= to) Fire(e);
                else if (from == 0 && at == 0) Fire(e);
            }
        }
    }

    void Fire(AnimationEvent e)
    {
        for (int i = 0; i < eventHandlers.Count; i++)
        {
            if (eventHandlers[i].Name != e.Name) continue;
            // Caught per handler, so one that throws does not silence those after it.
            try { eventHandlers[i].Handler(e); }
            catch (Exception ex) { Runtime.ReportFailure(this, ex); }
        }
        try { EventFired?.Invoke(this, e); }
        catch (Exception ex) { Runtime.ReportFailure(this, ex); }
    }

    // ---- binding ----

    void Rebind()
    {
        // Only this animator's own run is undone; one owned by another is just let go.
        if (run != null && run.Owner == this)
        {
            if (run.Current != null) CallBehaviours(run.Current, false);
            // The old controller's parts go back to rest before the new one poses them.
            foreach (var p in run.PartList)
                if (!p.Transform.SceneObject.IsDestroyed)
                {
                    p.Transform.LocalPosition = p.RestPosition;
                    p.Transform.LocalRotation = p.RestRotation;
                }
        }
        run = null;
        if (controller == null) return;
        var r = new State(this, controller);
        var ps = controller.Parameters;
        r.Kinds = new ParameterKind[ps.Count];
        r.Values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            r.Index[ps[i].Name] = i;
            r.Kinds[i] = ps[i].Kind;
            // Triggers start unset whatever their default says.
            r.Values[i] = ps[i].Kind == ParameterKind.Trigger ? 0 : ps[i].Default;
        }
        // Binds the parts of every clip of every state up front, so playing needs no search of the
        // hierarchy. Names with no matching object are left out, and their channels are skipped
        // when sampling.
        foreach (var s in controller.States)
            foreach (var clip in s.ClipChoices.Prepend(s.Clip))
            {
                if (clip == null) continue;
                foreach (var ch in clip.Channels)
                {
                    if (r.Parts.ContainsKey(ch.Part)) continue;
                    var t = FindPart(Transform, ch.Part);
                    if (t == null) continue;
                    var b = new PartBinding(ch.Part, t);
                    r.Parts[ch.Part] = b;
                    r.PartList.Add(b);
                }
            }
        // Must come before Enter, which works on run, and lets entry behaviours set parameters.
        run = r;
        if (controller.DefaultState != null) Enter(controller.DefaultState, 0);
        // Poses the parts now, so they do not stay at rest until the first Advance.
        ApplyPose(r, 1);
    }

    /// <summary>
    /// Depth first, starting with the root itself; where names repeat, the first one found is used.
    /// </summary>
    static Transform? FindPart(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        var kids = root.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindPart(kids[i], name);
            if (f != null) return f;
        }
        return null;
    }
}
