// A sound emitter on a scene object: one main clip (play, loop, stop) plus any number of one-shots.
// It sounds only while its object is on and it is enabled; switching it off stops everything it plays.
// Holds no device state: voices live in the audio system, so clones and destroyed sources are harmless.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Audio;

public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    bool mute;
    bool paused;
    bool ignoreGlobalPause;
    int voice;

    /// <summary>The main clip. Changing it stops the main clip if it was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>The main clip by library name (content); an unknown name leaves no clip and logs a warning.</summary>
    public string? ClipName
    {
        get => clip?.Name;
        set => Clip = string.IsNullOrEmpty(value) ? null : AudioClips.Get(value);
    }

    /// <summary>0..1; applies to the main clip and every one-shot, at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
            if (v == volume) return;
            volume = v;
            AudioSystem.Refresh(this);
        }
    }

    /// <summary>Playback speed and pitch together, 0.1..3.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : pitch;
            if (p == pitch) return;
            pitch = p;
            AudioSystem.Refresh(this);
        }
    }

    /// <summary>Silences the source without stopping it: clips run on unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            AudioSystem.Refresh(this);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Heard from where its object stands (panned and fading with distance from the camera), not from
    /// the middle of the head. For sounds in the world: shots, hits, splashes; never music or the interface.</summary>
    public bool Spatial { get; set; }

    /// <summary>Plays the main clip on start and each time the source is switched on again.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Keeps sounding through the global audio pause (the pause menu's own sounds).</summary>
    public bool IgnoreGlobalPause
    {
        get => ignoreGlobalPause;
        set
        {
            if (ignoreGlobalPause == value) return;
            ignoreGlobalPause = value;
            AudioSystem.Refresh(this);
        }
    }

    /// <summary>True while the main clip plays (also while paused mid-way, as it will go on).</summary>
    public bool IsPlaying => voice != 0 && AudioSystem.IsPlaying(voice);

    /// <summary>Seconds into the main clip.</summary>
    public float Time => AudioSystem.Position(voice);

    /// <summary>Paused by <see cref="Pause"/>, or by the global pause unless ignored.</summary>
    public bool IsPausedNow => paused || (AudioSettings.GlobalPause && !ignoreGlobalPause);

    /// <summary>Starts the main clip from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!CanSound("Play")) return;
        if (clip == null)
        {
            Log.Warning($"AudioSource on {Name} has no clip to play");
            return;
        }
        StopMain();
        paused = false;
        voice = AudioSystem.Start(this, clip, 1f, Loop);
        AudioSystem.Record(AudioEventKind.Play, this, clip, 1f, Audible(1f));
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever plays, at Volume × <paramref name="volumeScale"/>.
    /// Dropped while the source is paused: a late click or shot is worse than none.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanSound("PlayOneShot")) return;
        if (oneShot == null)
        {
            Log.Warning($"AudioSource on {Name} was given no clip to play once");
            return;
        }
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        if (IsPausedNow)
        {
            AudioSystem.Record(AudioEventKind.OneShot, this, oneShot, scale, false);
            return;
        }
        AudioSystem.Start(this, oneShot, scale, loop: false);
        AudioSystem.Record(AudioEventKind.OneShot, this, oneShot, scale, Audible(scale));
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        voice = 0;
        paused = false;
        if (AudioSystem.StopSource(this)) AudioSystem.Record(AudioEventKind.Stop, this, clip, 1f, false);
    }

    /// <summary>Holds everything this source plays where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (paused) return;
        paused = true;
        AudioSystem.Refresh(this);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        AudioSystem.Refresh(this);
    }

    protected override void OnCreated()
    {
        voice = 0; // a clone arrives with its template's run-time fields
        paused = false;
    }

    protected override void OnEnabled()
    {
        // The first start is left to OnStart, so fields set right after AddComponent are seen.
        if (Started && PlayOnStart && clip != null) Play();
    }

    protected override void OnStart()
    {
        if (PlayOnStart && clip != null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    bool CanSound(string what)
    {
        if (IsActiveAndEnabled) return true;
        // A source that is off or destroyed stays silent; content calls this freely (pickups, dying enemies).
        if (!IsDestroyed) Log.Info($"AudioSource on {SceneObject?.Name ?? "?"} is switched off: {what} ignored");
        return false;
    }

    bool Audible(float scale) => !mute && volume * scale > 0 && !IsPausedNow && AudioSystem.MasterVolume > 0;

    void StopMain()
    {
        if (voice == 0) return;
        AudioSystem.StopVoice(voice);
        voice = 0;
    }
}
