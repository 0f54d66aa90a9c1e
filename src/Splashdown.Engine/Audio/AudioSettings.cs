// Process-wide audio switches that every audio source obeys.
namespace Splashdown.Engine.Audio;

public static class AudioSettings
{
    /// <summary>The global audio pause: while set, no source is heard.</summary>
    public static bool GlobalPause { get; set; }
}
