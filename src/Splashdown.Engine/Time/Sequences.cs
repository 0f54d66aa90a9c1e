// Timed sequences (iterators of waits) and repeating timers, advanced once a frame after the frame
// ticks. A sequence stops when its component's object is switched off or destroyed; a timer stops
// when it is cancelled or its component is destroyed.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Time;

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    internal Component? Owner;
    internal int OwnerEpoch;
    internal Wait Current;
    internal double StartedAt;
    internal long StartedFrame;

    public bool IsRunning => Routine != null;

    public void Stop()
    {
        Routine?.Dispose();
        Routine = null;
        Owner = null;
    }
}

/// <summary>Handle of a repeating (or one-shot) timer.</summary>
public sealed class RepeatingTimer
{
    internal Action? Callback;
    internal Component? Owner;
    internal double NextDue;
    internal float Period;

    public bool IsRunning => Callback != null;

    public void Cancel()
    {
        Callback = null;
        Owner = null;
    }
}

internal sealed class SequenceRunner
{
    const double Epsilon = 1e-5;
    readonly List<Sequence> sequences = [];
    readonly List<RepeatingTimer> timers = [];

    public int Count => sequences.Count;

    public Sequence Start(Component owner, IEnumerable<Wait> routine)
    {
        var seq = new Sequence { Owner = owner, OwnerEpoch = owner.ActivationEpoch };
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Platform.Log.Warning($"Sequence not started: {owner.SceneObject.Name} is inactive");
            return seq;
        }
        seq.Routine = routine.GetEnumerator();
        // Runs to its first wait at once, so work before the first wait happens in the caller's frame.
        Advance(seq);
        if (seq.Routine != null) sequences.Add(seq);
        return seq;
    }

    public RepeatingTimer StartTimer(Component owner, Action callback, float delay, float period)
    {
        var t = new RepeatingTimer
        {
            Callback = callback,
            Owner = owner,
            NextDue = GameTime.Elapsed + Math.Max(0, delay),
            Period = period,
        };
        timers.Add(t);
        return t;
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

    static bool Alive(Sequence s) =>
        s.Routine != null && s.Owner != null && !s.Owner.IsDestroyed && s.Owner.ActivationEpoch == s.OwnerEpoch
        && s.Owner.SceneObject.ActiveInHierarchy;

    public void Update()
    {
        // Sequences started during this pass are already at their first wait; they are checked next frame.
        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (!Alive(s))
            {
                s.Stop();
                continue;
            }
            if (IsDue(s)) Advance(s);
        }
        sequences.RemoveAll(static s => s.Routine == null);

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
            catch (Exception e) { Report(t.Owner, e); }
        }
        timers.RemoveAll(static t => t.Callback == null);
    }

    static bool IsDue(Sequence s)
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

    static bool SafeCondition(Sequence s)
    {
        try { return s.Current.Condition == null || s.Current.Condition(); }
        catch (Exception e)
        {
            Report(s.Owner, e);
            return true;
        }
    }

    static void Advance(Sequence s)
    {
        bool more;
        try { more = s.Routine!.MoveNext(); }
        catch (Exception e)
        {
            Report(s.Owner, e);
            more = false;
        }
        if (!more)
        {
            s.Stop();
            return;
        }
        s.Current = s.Routine!.Current;
        s.StartedAt = s.Current.Kind == WaitKind.Unscaled ? GameTime.UnscaledElapsed : GameTime.Elapsed;
        s.StartedFrame = GameTime.FrameCount;
    }

    static void Report(Component? owner, Exception e) =>
        Platform.Log.Error($"Sequence of {owner?.GetType().Name ?? "?"} on {owner?.SceneObject.Name ?? "?"} failed: {e}");

    public void Clear()
    {
        foreach (var s in sequences) s.Stop();
        sequences.Clear();
        timers.Clear();
    }
}
