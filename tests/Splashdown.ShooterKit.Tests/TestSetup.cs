// The kit keeps process-wide state (hooks, the living characters, the clock), so tests in this assembly run one at a time.

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Splashdown.ShooterKit.Tests;

/// <summary>The one list of the kit's process-wide state; every test class starts and ends through it.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        // Hooks, registries and the random streams are the run's state.
        Splashdown.Engine.Core.RuntimeState.Current.Reset();
    }
}
