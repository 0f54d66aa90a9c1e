// What one run of the game holds outside its scenes: each layer's state records (registered by the layer
// itself, so the engine never knows the game) and every random source as a named, seeded stream. The static
// names the layers keep forward here. One state is current: the process's own, or one a test made current
// for its own flow of work, so tests with their own state run side by side.
namespace Splashdown.Engine.Core;

public sealed class RuntimeState
{
    static readonly RuntimeState ProcessWide = new();
    static readonly AsyncLocal<RuntimeState?> Ambient = new();
    static int slotCount;

    readonly Lock gate = new();
    object?[] records = new object?[16];

    /// <summary>The state the static names forward to.</summary>
    public static RuntimeState Current => Ambient.Value ?? ProcessWide;

    /// <summary>Makes <paramref name="state"/> current for the calling flow (and what it starts) until the scope ends.</summary>
    public static Scope Use(RuntimeState state)
    {
        var before = Ambient.Value;
        Ambient.Value = state;
        return new Scope(before);
    }

    /// <summary>Every random source of the run; a recording keeps and restores them as one.</summary>
    public RandomStreams Random { get; } = new();

    /// <summary>This run's record of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var r = records;
        if ((uint)i < (uint)r.Length && r[i] is T found) return found;
        lock (gate)
        {
            if (i >= records.Length) Array.Resize(ref records, Math.Max(i + 1, records.Length * 2));
            if (records[i] is not T made) records[i] = made = new T();
            return made;
        }
    }

    /// <summary>Forgets every record and stream: what a new process would find.</summary>
    public void Reset()
    {
        lock (gate) records = new object?[records.Length];
        Random.Reset(RandomStreams.DefaultRoot);
    }

    // One index per record type, shared by every state.
    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    public readonly struct Scope(RuntimeState? before) : IDisposable
    {
        public void Dispose() => Ambient.Value = before;
    }
}
