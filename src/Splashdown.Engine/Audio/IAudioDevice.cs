// What an audio backend does: start, change and stop voices. The engine decides what plays and when;
// a device only makes it heard. Implementations must not call back into the scene.
namespace Splashdown.Engine.Audio;

/// <summary>The two mixes under the player's two volume settings.</summary>
public enum AudioBus { Effects, Music }

/// <summary>How a voice sounds right now: volume already includes mute, the master and the bus volume (and, for a
/// placed source, its distance). A voice that <paramref name="Ducks"/> (a shot) lowers the music bus for a moment.
/// <paramref name="Pan"/> runs from -1 (left) through 0 (centre) to 1 (right).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop, bool Paused, AudioBus Bus = AudioBus.Effects, bool Ducks = false, float Pan = 0);

public interface IAudioDevice
{
    /// <summary>Short name for log lines ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> on a new voice, <paramref name="offset"/> seconds into the clip.</summary>
    void Start(int voice, AudioClip clip, VoiceSettings settings, float offset = 0);

    void Update(int voice, VoiceSettings settings);

    void Stop(int voice);

    void StopAll();
}

/// <summary>The silent device: headless runs and machines without a sound card. What was played is still in <see cref="AudioLog"/>.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public void Start(int voice, AudioClip clip, VoiceSettings settings, float offset = 0) { }

    public void Update(int voice, VoiceSettings settings) { }

    public void Stop(int voice) { }

    public void StopAll() { }
}
