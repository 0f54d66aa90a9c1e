// Ordered handler lists for widget events (a button's click, a slider's new value). Handlers run in the
// order they were added; one that throws is logged and the rest still run.
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.UI;

public sealed class UIEvent
{
    readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        // Handlers added while invoking wait for the next invoke; removals take effect at once.
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Log.Error($"UI handler failed: {e}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception e) { Log.Error($"UI handler failed: {e}"); }
        }
    }
}
