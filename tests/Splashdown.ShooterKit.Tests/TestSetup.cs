// Every test runs in a run's state of its own (hooks, registries, the clock, the runtime), so tests run side by side;
// a test that would share the process's state fails at once instead of racing another.
using System.Runtime.CompilerServices;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit.Tests;

internal static class ProcessState
{
    [ModuleInitializer]
    internal static void RefuseSharedState() => RuntimeState.RefuseProcessWide();

    /// <summary>A new run's state for this test's flow: what a new process would find. A test class that builds
    /// anything in its field initialisers starts with <c>internal readonly RuntimeState Run = ProcessState.Reset();</c> (first, as field initialisers run before the constructor).</summary>
    public static RuntimeState Reset() => RuntimeState.Fresh();
}
