// An ordered list of components visited by one pass of the frame. Additions during a pass wait for
// the next pass; removals take effect at once (the slot is skipped and compacted after the pass).
namespace Splashdown.Engine.Core;

internal sealed class TickList
{
    // Room up front: a list that grows mid-game allocates in the frame that switches on one more
    // component than ever before (pooled shots in a big fight).
    readonly List<Component?> items = new(512);
    readonly List<Component> pending = new(64);
    bool iterating;
    bool holes;

    public int Count => items.Count + pending.Count;

    public void Add(Component c)
    {
        if (iterating) pending.Add(c);
        else items.Add(c);
    }

    public void Remove(Component c)
    {
        int i = items.IndexOf(c);
        if (i >= 0)
        {
            items[i] = null;
            holes = true;
        }
        else pending.Remove(c);
    }

    public void Begin()
    {
        if (holes) Compact();
        iterating = true;
    }

    public int Length => items.Count;

    public Component? this[int i] => items[i];

    public void End()
    {
        iterating = false;
        if (holes) Compact();
        if (pending.Count > 0)
        {
            items.AddRange(pending);
            pending.Clear();
        }
    }

    void Compact()
    {
        items.RemoveAll(static c => c == null);
        holes = false;
    }

    public void Clear()
    {
        items.Clear();
        pending.Clear();
        holes = false;
    }
}
