// Timed sequences (iterators of waits) and repeating timers, advanced once a frame after the frame
// ticks. A sequence stops when its component's object is switched off or destroyed; a timer stops
// when it is cancelled or its component is destroyed.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Time;

/// <summary>Handle of a running timed sequence. The runner reuses its slot once the sequence ends, so a
/// handle kept past that simply reports "not running" and stops nothing.</summary>
public readonly struct Sequence
{
    readonly SequenceSlot? slot;
    readonly int version;

    internal Sequence(SequenceSlot slot)
    {
        this.slot = slot;
        version = slot.Version;
    }

    public bool IsRunning => slot != null && slot.Version == version && slot.Routine != null;

    public void Stop()
    {
        if (IsRunning) slot!.Stop();
    }
}

/// <summary>Handle of a repeating (or one-shot) timer; like <see cref="Sequence"/>, safe to keep after it ends.</summary>
public readonly struct RepeatingTimer
{
    readonly TimerSlot? slot;
    readonly int version;

    internal RepeatingTimer(TimerSlot slot)
    {
        this.slot = slot;
        version = slot.Version;
    }

    public bool IsRunning => slot != null && slot.Version == version && slot.Callback != null;

    public void Cancel()
    {
        if (IsRunning) slot!.Cancel();
    }
}

internal sealed class SequenceSlot
{
    internal IEnumerator<Wait>? Routine;
    internal Component? Owner;
    internal int OwnerEpoch;
    internal Wait Current;
    internal double StartedAt;
    internal long StartedFrame;
    internal int Version;

    // Ending bumps the version, so every handle to this run goes stale before the slot is reused.
    internal void Stop()
    {
        if (Routine == null) return;
        var r = Routine;
        Routine = null;
        Owner = null;
        Current = default;
        Version++;
        r.Dispose();
    }
}

internal sealed class TimerSlot
{
    internal Action? Callback;
    internal Component? Owner;
    internal double NextDue;
    internal float Period;
    internal int Version;

    internal void Cancel()
    {
        if (Callback == null) return;
        Callback = null;
        Owner = null;
        Version++;
    }
}

internal sealed class SequenceRunner
{
    const double Epsilon = 1e-5;
    readonly List<SequenceSlot> sequences = [];
    readonly List<TimerSlot> timers = [];
    readonly Stack<SequenceSlot> freeSequences = new();
    readonly Stack<TimerSlot> freeTimers = new();

    public Sequence Start(Component owner, IEnumerable<Wait> routine)
    {
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Platform.Log.Warning($"Sequence not started: {owner.SceneObject.Name} is inactive");
            return default;
        }
        var slot = freeSequences.Count > 0 ? freeSequences.Pop() : new SequenceSlot();
        slot.Owner = owner;
        slot.OwnerEpoch = owner.ActivationEpoch;
        slot.Routine = routine.GetEnumerator();
        var handle = new Sequence(slot);
        // Runs to its first wait at once, so work before the first wait happens in the caller's frame.
        Advance(slot);
        if (slot.Routine != null) sequences.Add(slot);
        else freeSequences.Push(slot);
        return handle;
    }

    public RepeatingTimer StartTimer(Component owner, Action callback, float delay, float period)
    {
        var slot = freeTimers.Count > 0 ? freeTimers.Pop() : new TimerSlot();
        slot.Callback = callback;
        slot.Owner = owner;
        slot.NextDue = GameTime.Elapsed + Math.Max(0, delay);
        slot.Period = period;
        timers.Add(slot);
        return new RepeatingTimer(slot);
    }

    public void CancelTimers(Component owner)
    {
        foreach (var t in timers)
            if (t.Owner == owner) t.Cancel();
    }

    public void StopSequences(Component owner)
    {
        foreach (var s in sequences)
            if (s.Owner == owner) s.Stop();
    }

    static bool Alive(SequenceSlot s) =>
        s.Routine != null && s.Owner != null && !s.Owner.IsDestroyed && s.Owner.ActivationEpoch == s.OwnerEpoch
        && s.Owner.SceneObject.ActiveInHierarchy;

    public void Update()
    {
        // Sequences started during this pass are already at their first wait; they are checked next frame.
        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (s.Routine == null) continue;
            if (!Alive(s))
            {
                s.Stop();
                continue;
            }
            if (IsDue(s)) Advance(s);
        }
        Recycle(sequences, freeSequences, static s => s.Routine == null);

        count = timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = timers[i];
            if (t.Callback == null) continue;
            if (t.Owner == null || t.Owner.IsDestroyed)
            {
                t.Cancel();
                continue;
            }
            if (GameTime.Elapsed + Epsilon < t.NextDue) continue;
            var cb = t.Callback;
            var owner = t.Owner;
            if (t.Period > 0)
            {
                t.NextDue += t.Period;
                // Far behind (a long stall): skip ahead instead of firing a burst.
                if (t.NextDue + Epsilon < GameTime.Elapsed) t.NextDue = GameTime.Elapsed + t.Period;
            }
            else
            {
                t.Cancel();
            }
            try { cb(); }
            catch (Exception e) { Report(owner, e); }
        }
        Recycle(timers, freeTimers, static t => t.Callback == null);
    }

    // Drops ended entries in place and keeps their slots for the next start.
    static void Recycle<T>(List<T> list, Stack<T> free, Func<T, bool> ended)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (ended(item)) free.Push(item);
            else list[kept++] = item;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    static bool IsDue(SequenceSlot s)
    {
        // A wait never ends in the frame it began: at the earliest, the sequence resumes next frame.
        if (s.StartedFrame == GameTime.FrameCount) return false;
        var w = s.Current;
        return w.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => GameTime.Elapsed + Epsilon >= s.StartedAt + w.Duration,
            WaitKind.Unscaled => GameTime.UnscaledElapsed + Epsilon >= s.StartedAt + w.Duration,
            WaitKind.Until => SafeCondition(s),
            _ => true,
        };
    }

    static bool SafeCondition(SequenceSlot s)
    {
        try { return s.Current.Condition == null || s.Current.Condition(); }
        catch (Exception e)
        {
            Report(s.Owner, e);
            return true;
        }
    }

    static void Advance(SequenceSlot s)
    {
        var routine = s.Routine!;
        var owner = s.Owner;
        bool more;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            Report(owner, e);
            more = false;
        }
        // The step itself may have stopped the sequence.
        if (s.Routine != routine) return;
        if (!more)
        {
            s.Stop();
            return;
        }
        s.Current = routine.Current;
        s.StartedAt = s.Current.Kind == WaitKind.Unscaled ? GameTime.UnscaledElapsed : GameTime.Elapsed;
        s.StartedFrame = GameTime.FrameCount;
    }

    static void Report(Component? owner, Exception e) =>
        Platform.Log.Error($"Sequence of {owner?.GetType().Name ?? "?"} on {owner?.SceneObject.Name ?? "?"} failed: {e}");

    public void Clear()
    {
        foreach (var s in sequences) s.Stop();
        foreach (var t in timers) t.Cancel();
        sequences.Clear();
        timers.Clear();
    }
}
