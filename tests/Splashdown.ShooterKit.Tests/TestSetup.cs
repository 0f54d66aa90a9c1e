// The kit keeps process-wide state (hooks, the living characters, the clock), so tests in this assembly run one at a time.
using Splashdown.ShooterKit;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Splashdown.ShooterKit.Tests;

/// <summary>The one list of the kit's process-wide state; every test class starts and ends through it.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        Splashdown.Engine.Core.RuntimeState.Current.Reset();
        KitHooks.Clear();
        CharacterRegistry.ResetForTests();
    }
}
