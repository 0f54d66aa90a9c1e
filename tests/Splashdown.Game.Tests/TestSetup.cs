// The game keeps process-wide state (clock, game state, save record), so tests in this assembly run one at a time.
using Splashdown.AdNetwork;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Splashdown.Game.Tests;

/// <summary>The one list of what outlives a run of the game in this process: every fixture that wants "a new
/// process" calls this, so a static added to the game is forgotten in one place only. The data folder, the log
/// and the sound log are the fixtures' own (a new process on the same folder keeps them).</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        // The run's state (game state, level flags, save record, ad layer, kit hooks and registries, random streams) goes as one.
        Splashdown.Engine.Core.RuntimeState.Current.Reset();
        AdSdk.ResetForTests();
        AdConsentScreen.ResetForTests();
        PreferenceStore.ResetForTests();
        SaveData.ResetForTests();
        EventSystem.Reset();
        AppPlatform.Current = RuntimePlatform.Desktop;
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
    }
}
