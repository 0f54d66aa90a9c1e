// The record of what was played, kept whatever the device: tests and diagnostics read it. Bounded, so a
// long session never grows it without end; appending does not allocate once the list has grown.
namespace Splashdown.Engine.Audio;

public enum AudioEventKind { Play, OneShot, Stop }

/// <summary>One request to the audio system. <see cref="Heard"/>: audible when it started (not muted, not paused, volume above 0).</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, string Source, AudioSource? Emitter, double Time, long Frame, float Volume, bool Heard);

public static class AudioLog
{
    const int Capacity = 4096;
    static List<AudioEvent> events => RunSoundLog.Of.events;

    /// <summary>A copy of the events since the last <see cref="Clear"/> (oldest dropped past the capacity).</summary>
    public static IReadOnlyList<AudioEvent> Events => events.ToArray();

    public static int EventCount => events.Count;

    public static AudioEvent? Last => events.Count > 0 ? events[^1] : null;

    /// <summary>How often <paramref name="clip"/> was started (play or one-shot); only audible starts when <paramref name="heardOnly"/>.</summary>
    public static int Count(string clip, bool heardOnly = false)
    {
        int n = 0;
        foreach (var e in events)
            if (e.Kind != AudioEventKind.Stop && e.Clip == clip && (!heardOnly || e.Heard)) n++;
        return n;
    }

    /// <summary>How often <paramref name="kind"/> happened on <paramref name="source"/>.</summary>
    public static int Count(AudioSource source, AudioEventKind kind)
    {
        int n = 0;
        foreach (var e in events)
            if (e.Kind == kind && ReferenceEquals(e.Emitter, source)) n++;
        return n;
    }

    public static void Clear() => events.Clear();

    internal static void Add(in AudioEvent e)
    {
        if (events.Count >= Capacity) events.RemoveRange(0, Capacity / 2);
        events.Add(e);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSoundLog : Splashdown.Engine.Core.IOutlivesRun
    {
        public static RunSoundLog Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSoundLog>();

        public readonly List<AudioEvent> events = new(Capacity);
    }
}
