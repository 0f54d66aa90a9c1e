// What one run of the game holds outside its scenes: each layer's state records (registered by the layer
// itself, so the engine never knows the game) and every random source as a named, seeded stream. The static
// names the layers keep forward here. One state is current: the process's own, or one a test made current
// for its own flow of work, so tests with their own state run side by side.
using System.Text.Json;

namespace Splashdown.Engine.Core;

/// <summary>A state record a recording keeps whole: its public fields, written as JSON and read back at playback.</summary>
public interface IRecordedState;

/// <summary>A record a new run made in the same flow carries over (the data folder, the log and sound log
/// captures): what a new process on the same machine would still find.</summary>
public interface IOutlivesRun;

public sealed class RuntimeState
{
    static readonly RuntimeState ProcessWide = new();
    static readonly AsyncLocal<RuntimeState?> Ambient = new();
    static int slotCount;

    readonly Lock gate = new();
    object?[] records = new object?[16];

    static bool processWideRefused;

    /// <summary>The state the static names forward to.</summary>
    public static RuntimeState Current => Ambient.Value ?? (processWideRefused ? throw new InvalidOperationException(RefusedLine) : ProcessWide);

    const string RefusedLine = "This flow has no run's state of its own: a test class that builds anything in its fields or constructor "
        + "starts with `internal readonly RuntimeState Run = ProcessState.Reset();` (see the README's Tests)";

    /// <summary>A new state, current for the calling flow (and what it starts) from here on: a test's own run. What
    /// outlives a run (<see cref="IOutlivesRun"/>) comes over from the flow's state before, as to a new process.</summary>
    public static RuntimeState Fresh()
    {
        var state = new RuntimeState();
        if (Ambient.Value is { } before)
            lock (before.gate)
            {
                state.records = new object?[before.records.Length];
                for (int i = 0; i < before.records.Length; i++)
                    if (before.records[i] is IOutlivesRun kept) state.records[i] = kept;
            }
        Ambient.Value = state;
        return state;
    }

    /// <summary>True when the calling flow has a state of its own (not the process's).</summary>
    public static bool FlowHasOwn => Ambient.Value != null;

    /// <summary>From now on a flow without a state of its own fails instead of sharing the process's: tests that
    /// run side by side call it once, so a test that would share state with another is caught, never flaky.</summary>
    public static void RefuseProcessWide() => processWideRefused = true;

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

    /// <summary>Forgets the record of type <typeparamref name="T"/>; the next use makes it afresh.</summary>
    public void Forget<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        lock (gate)
            if (i < records.Length) records[i] = null;
    }

    /// <summary>Forgets every record and stream: what a new process would find.</summary>
    public void Reset()
    {
        lock (gate) records = new object?[records.Length];
        Random.Reset(RandomStreams.DefaultRoot);
    }

    static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };
    const string StatePrefix = "state ";

    /// <summary>What a recording starts from: every random stream, started afresh from <paramref name="root"/>, and
    /// every recorded record, each under "state" and its type's name. Nothing is listed by hand, so nothing is missed.</summary>
    public void Capture(IDictionary<string, string> header, int root)
    {
        Random.Reset(root);
        header["random"] = Random.Export();
        object?[] r;
        lock (gate) r = (object?[])records.Clone();
        foreach (var record in r)
            if (record is IRecordedState) header[StatePrefix + record.GetType().FullName] = JsonSerializer.Serialize(record, record.GetType(), RecordJson);
    }

    /// <summary>Puts back what <see cref="Capture"/> wrote; a recorded record the recording lacks starts afresh.
    /// Returns the reason when part of it does not read, and then leaves the state as it was.</summary>
    public string? Restore(IReadOnlyDictionary<string, string> header)
    {
        if (!header.TryGetValue("random", out var random) || !new RandomStreams().Import(random)) return "has random streams that do not read";
        var read = new List<(int Slot, object Record)>();
        foreach (var (key, json) in header)
        {
            if (!key.StartsWith(StatePrefix, StringComparison.Ordinal)) continue;
            var name = key[StatePrefix.Length..];
            // Only a recorded kind this process already has loaded: a file never makes the process load code.
            var type = RecordedType(name);
            if (type == null) return $"has state of a kind this build does not know: {name}";
            try { read.Add((SlotOf(type), JsonSerializer.Deserialize(json, type, RecordJson) ?? throw new JsonException("null"))); }
            catch (JsonException e) { return $"has {name} state that does not read: {e.Message}"; }
        }
        Random.Import(random);
        lock (gate)
        {
            for (int i = 0; i < records.Length; i++)
                if (records[i] is IRecordedState) records[i] = null; // made afresh on next use
            foreach (var (slot, record) in read)
            {
                if (slot >= records.Length) Array.Resize(ref records, Math.Max(slot + 1, records.Length * 2));
                records[slot] = record;
            }
        }
        return null;
    }

    static Type? RecordedType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var t = a.GetType(fullName, throwOnError: false);
            if (t != null && typeof(IRecordedState).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) return t;
        }
        return null;
    }

    static int SlotOf(Type t) => (int)typeof(Slot<>).MakeGenericType(t).GetField(nameof(Slot<object>.Index))!.GetValue(null)!;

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

/// <summary>The run's list of <typeparamref name="T"/> (live components of a kind): <c>RuntimeState.Current.Get&lt;RunList&lt;T&gt;&gt;()</c>.</summary>
public sealed class RunList<T> : List<T>;

/// <summary>The run's one <typeparamref name="T"/> (an instance a static name forwards to), empty until set.</summary>
public sealed class RunSlot<T> where T : class
{
    public T? Value;
}
