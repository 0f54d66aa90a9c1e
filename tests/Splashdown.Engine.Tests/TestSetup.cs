// The game keeps process-wide state (clock, game state, save record), so tests in this assembly run one at a time.
using Splashdown.Engine.Content;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Splashdown.Engine.Tests;

/// <summary>The one list of the engine's process-wide state that a test can leave behind (the clock and the
/// runtime start afresh with every host); fixtures that change any of it end through here.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        Splashdown.Engine.Core.RuntimeState.Current.Reset();
        ContentTypes.ResetForTests();
        AssetCatalog.ResetForTests();
        ContentLibrary.ResetForTests();
        PreferenceStore.ResetForTests();
        PhysicsLayers.Reset();
        ScreenNotice.ResetForTests();
        EventSystem.Reset();
    }
}
