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
        AdSdk.ResetForTests();
        AdSdkHost.ResetForTests();
        AdMediation.ResetForTests();
        AdConsentScreen.ResetForTests();
        AdLayer.ResetForTests();
        PreferenceStore.ResetForTests();
        GameManager.ResetForTests();
        SaveData.ResetForTests();
        KitHooks.Clear();
        EventSystem.Reset();
        AppPlatform.Current = RuntimePlatform.Desktop;
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        Kelo_GameController.pause = Kelo_GameController.failed = Kelo_GameController.success = false;
        Level.killcount = 0;
        EnemyBrain.RunSeed = 0;
    }
}
