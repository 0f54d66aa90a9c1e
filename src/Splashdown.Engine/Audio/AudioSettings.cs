// Process-wide audio switches that every audio source obeys.
namespace Splashdown.Engine.Audio;

public static class AudioSettings
{
    static bool globalPause { get => RunAudioSettings.Of.globalPause; set => RunAudioSettings.Of.globalPause = value; }

    /// <summary>The global audio pause: while set, no source is heard (except those that ignore it), and
    /// sounds resume where they stopped when it is lifted. One-shots asked for meanwhile are dropped.</summary>
    public static bool GlobalPause
    {
        get => globalPause;
        set
        {
            if (globalPause == value) return;
            globalPause = value;
            AudioSystem.RefreshAll();
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunAudioSettings
    {
        public static RunAudioSettings Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunAudioSettings>();

        public bool globalPause;
    }
}
