// Clones of one template kept for reuse: a clone switched off is free again, a destroyed one (its scene
// went, or someone removed it) is forgotten, and a new clone is made only when none is free. Cloning copies
// a whole hierarchy, so anything spawned often (shots, sparks, pickups, markers) goes through one of these
// and a steady frame allocates nothing. Single-threaded, like the rest of the frame.
using System.Numerics;

namespace Splashdown.Engine.Core;

public sealed class TemplatePool
{
    readonly List<SceneObject> clones;

    // When each clone was last taken (a running count), so at the limit the one taken longest ago is reused.
    readonly List<long> taken;
    long takes;

    /// <param name="template">The object to clone (usually a detached template).</param>
    /// <param name="parent">Where clones go; null for the root of the active scene.</param>
    /// <param name="limit">At most this many clones; 0 for no limit.</param>
    public TemplatePool(SceneObject template, Transform? parent = null, int limit = 0)
    {
        Template = template;
        Parent = parent;
        Limit = Math.Max(0, limit);
        clones = new List<SceneObject>(Limit > 0 ? Limit : 8);
        taken = new List<long>(clones.Capacity);
    }

    public SceneObject Template { get; }

    public Transform? Parent { get; }

    public int Limit { get; }

    /// <summary>Runs once on each new clone, before it is switched on or parked (set an owner, add a part).</summary>
    public Action<SceneObject>? Created { get; set; }

    /// <summary>Clones held, in use or free, not counting destroyed ones.</summary>
    public int Count
    {
        get
        {
            Forget();
            return clones.Count;
        }
    }

    /// <summary>Clones now switched on.</summary>
    public int InUse
    {
        get
        {
            Forget();
            int n = 0;
            foreach (var c in clones)
                if (c.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// Makes switched-off clones until <paramref name="count"/> are held (never past the limit); each one's
    /// <see cref="IPrewarmed"/> components build then what its first switch-on would need.
    /// </summary>
    public void Prewarm(int count)
    {
        Forget();
        if (Limit > 0) count = Math.Min(count, Limit);
        if (Template.IsDestroyed) return;
        while (clones.Count < count)
        {
            // Never switched on, so no callback of the clone runs until it is first taken.
            var clone = Cloner.Clone(Template, Parent, activate: false);
            Created?.Invoke(clone);
            Prewarmed(clone);
            clones.Add(clone);
            taken.Add(0);
        }
    }

    static List<IPrewarmed> prewarmScratch => RunPoolScratch.Of.prewarmScratch;

    static void Prewarmed(SceneObject clone)
    {
        prewarmScratch.Clear();
        clone.GetComponentsInChildren(prewarmScratch, includeInactive: true);
        for (int i = 0; i < prewarmScratch.Count; i++) prewarmScratch[i].Prewarmed();
        prewarmScratch.Clear();
    }

    /// <summary>
    /// A switched-on clone at the given place: a free one if any, else a new one, else (at the limit) the one
    /// taken longest ago. Null when the template has been destroyed.
    /// </summary>
    public SceneObject? Take(Vector3 position, Quaternion rotation)
    {
        Forget();
        // The newest free clone first: which clone flies next is part of a fight, and recorded fights replay it.
        for (int i = clones.Count - 1; i >= 0; i--)
        {
            var c = clones[i];
            if (c.ActiveSelf) continue;
            taken[i] = ++takes;
            c.Transform.SetPositionAndRotation(position, rotation);
            c.SetActive(true);
            return c;
        }
        if (Limit > 0 && clones.Count >= Limit)
        {
            int oldest = 0;
            for (int i = 1; i < taken.Count; i++)
                if (taken[i] < taken[oldest]) oldest = i;
            var o = clones[oldest];
            taken[oldest] = ++takes;
            // Off and on again, so the reused clone starts afresh like a new one.
            o.SetActive(false);
            o.Transform.SetPositionAndRotation(position, rotation);
            o.SetActive(true);
            return o;
        }
        if (Template.IsDestroyed) return null;
        var clone = Cloner.Clone(Template, Parent, activate: false);
        clone.Transform.SetPositionAndRotation(position, rotation);
        Created?.Invoke(clone);
        clone.SetActive(true);
        clones.Add(clone);
        taken.Add(++takes);
        return clone;
    }

    /// <summary>Destroys the free clones and lets go of the ones in use (they finish on their own).</summary>
    public void Clear()
    {
        foreach (var c in clones)
            if (!c.IsDestroyed && !c.ActiveSelf) SceneObject.Destroy(c);
        clones.Clear();
        taken.Clear();
    }

    void Forget()
    {
        for (int i = clones.Count - 1; i >= 0; i--)
        {
            if (!clones[i].IsDestroyed) continue;
            // Swapped with the last, keeping the order recorded fights replay with.
            int last = clones.Count - 1;
            clones[i] = clones[last];
            taken[i] = taken[last];
            clones.RemoveAt(last);
            taken.RemoveAt(last);
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPoolScratch
    {
        public static RunPoolScratch Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPoolScratch>();

        public readonly List<IPrewarmed> prewarmScratch = [];
    }
}
