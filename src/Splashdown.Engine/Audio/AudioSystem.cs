// The engine side of sound: which voices play, for which source, how far along they are. It keeps its
// own clock (real time, standing still while a voice is paused) so "is it still playing" needs no device.
// It tells the installed device what to do and records every request in the audio log.
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Audio;

public static class AudioSystem
{
    struct Voice
    {
        public int Id;
        public AudioSource Owner;
        public AudioClip Clip;
        public float Scale;
        public bool Loop;
        public double Position; // seconds into the clip at Stamp
        public double Stamp;
        public float Rate; // clip seconds per real second; 0 while paused
        public float Gain, Pan; // where a placed voice was last heard from
    }

    static List<Voice> voices => RunAudio.Of.voices;
    static IAudioDevice device { get => RunAudio.Of.device; set => RunAudio.Of.device = value; }
    static Runtime? seen { get => RunAudio.Of.seen; set => RunAudio.Of.seen = value; }
    static int nextId { get => RunAudio.Of.nextId; set => RunAudio.Of.nextId = value; }
    static float master { get => RunAudio.Of.master; set => RunAudio.Of.master = value; }
    static float music { get => RunAudio.Of.music; set => RunAudio.Of.music = value; }
    static float effects { get => RunAudio.Of.effects; set => RunAudio.Of.effects = value; }

    public static IAudioDevice Device => device;

    /// <summary>Replaces the device; whatever was playing stops.</summary>
    public static void Install(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        device.StopAll();
        voices.Clear();
        device = newDevice;
    }

    /// <summary>Scales every voice, 0..1.</summary>
    public static float MasterVolume
    {
        get => master;
        set
        {
            master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            RefreshAll();
        }
    }

    /// <summary>The music bus, 0..1 (the player's music volume).</summary>
    public static float MusicVolume
    {
        get => music;
        set
        {
            music = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            RefreshAll();
        }
    }

    /// <summary>The effects bus, 0..1 (the player's effects volume).</summary>
    public static float EffectsVolume
    {
        get => effects;
        set
        {
            effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            RefreshAll();
        }
    }

    /// <summary>Voices still sounding (or paused mid-way).</summary>
    public static int ActiveVoices
    {
        get
        {
            Sync();
            Reap();
            return voices.Count;
        }
    }

    static double Now => GameTime.UnscaledElapsed;

    internal static int Start(AudioSource owner, AudioClip clip, float scale, bool loop)
    {
        Sync();
        Reap();
        var v = new Voice
        {
            Id = ++nextId,
            Owner = owner,
            Clip = clip,
            Scale = scale,
            Loop = loop,
            Stamp = Now,
        };
        var s = SettingsOf(ref v);
        v.Rate = s.Paused ? 0 : s.Pitch;
        voices.Add(v);
        device.Start(v.Id, clip, s);
        return v.Id;
    }

    internal static void Record(AudioEventKind kind, AudioSource owner, AudioClip? clip, float scale, bool heard) =>
        AudioLog.Add(new AudioEvent(kind, clip?.Name ?? "", owner.SceneObject?.Name ?? "", owner, GameTime.Elapsed, GameTime.FrameCount,
            owner.Volume * scale, heard));

    internal static void StopVoice(int id)
    {
        if (id == 0) return;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Id == id)
            {
                voices.RemoveAt(i);
                device.Stop(id);
            }
    }

    /// <summary>Stops every voice of <paramref name="owner"/>; true if any was sounding.</summary>
    internal static bool StopSource(AudioSource owner)
    {
        Sync();
        Reap();
        bool any = false;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Owner, owner))
            {
                device.Stop(voices[i].Id);
                voices.RemoveAt(i);
                any = true;
            }
        return any;
    }

    /// <summary>Applies a source's changed volume, pitch, mute or pause to its voices.</summary>
    internal static void Refresh(AudioSource owner)
    {
        for (int i = 0; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].Owner, owner)) Apply(i);
    }

    internal static void RefreshAll()
    {
        Sync();
        for (int i = 0; i < voices.Count; i++) Apply(i);
    }

    internal static bool IsPlaying(int id)
    {
        if (id == 0) return false;
        Sync();
        int i = IndexOf(id);
        return i >= 0 && !Finished(voices[i]);
    }

    /// <summary>Seconds into the clip; 0 when the voice is gone.</summary>
    internal static float Position(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return 0;
        var v = voices[i];
        double p = PositionOf(v);
        return (float)(v.Loop ? p % v.Clip.Length : Math.Min(p, v.Clip.Length));
    }

    static int IndexOf(int id)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Id == id) return i;
        return -1;
    }

    static void Apply(int i)
    {
        var v = voices[i];
        var s = SettingsOf(ref v);
        v.Position = PositionOf(v);
        v.Stamp = Now;
        v.Rate = s.Paused ? 0 : s.Pitch;
        voices[i] = v;
        device.Update(v.Id, s);
    }

    static VoiceSettings SettingsOf(ref Voice v)
    {
        var o = v.Owner;
        var bus = v.Clip.Bus;
        (v.Gain, v.Pan) = AudioSpace.Of(o);
        float volume = o.Mute ? 0 : o.Volume * v.Scale * master * (bus == AudioBus.Music ? music : effects) * v.Gain;
        return new VoiceSettings(volume, o.Pitch, v.Loop, o.IsPausedNow, bus, v.Clip.Ducks, v.Pan);
    }

    /// <summary>Once a frame, after the camera has moved: placed voices follow their sources and the listener.
    /// Only a change an ear could notice reaches the device.</summary>
    internal static void UpdatePlaced()
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Owner.Spatial) continue;
            var (gain, pan) = AudioSpace.Of(v.Owner);
            if (MathF.Abs(gain - v.Gain) < 0.01f && MathF.Abs(pan - v.Pan) < 0.01f) continue;
            Apply(i);
        }
    }

    static double PositionOf(in Voice v) => v.Position + (Now - v.Stamp) * v.Rate;

    static bool Finished(in Voice v) => !v.Loop && PositionOf(v) >= v.Clip.Length;

    static void Reap()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (Finished(voices[i]))
            {
                device.Stop(voices[i].Id);
                voices.RemoveAt(i);
            }
    }

    // A new runtime restarts the clock: voices of the old one are gone with its scenes.
    static void Sync()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, seen)) return;
        seen = rt;
        if (voices.Count > 0) device.StopAll();
        voices.Clear();
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunAudio
    {
        public static RunAudio Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunAudio>();

        public readonly List<Voice> voices = new(64);
        public IAudioDevice device = new NullAudioDevice();
        public Runtime? seen;
        public int nextId;
        public float master = 1f;
        public float music = 1f;
        public float effects = 1f;
    }
}
