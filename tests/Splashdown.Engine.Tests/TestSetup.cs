// Every test runs in a run's state of its own (the runtime, the clock, canvases, events, preferences, the log capture),
// so tests run side by side; a test that would share the process's state fails at once instead of racing another.
using System.Reflection;
using System.Runtime.CompilerServices;
using Splashdown.Engine.Core;

[assembly: Splashdown.Engine.Tests.OwnRun]

namespace Splashdown.Engine.Tests;

internal static class ProcessState
{
    [ModuleInitializer]
    internal static void RefuseSharedState() => RuntimeState.RefuseProcessWide();

    /// <summary>A new run's state for this test's flow: what a new process would find. A test class that builds
    /// anything in its field initialisers or constructor starts with <c>internal readonly RuntimeState Run =
    /// ProcessState.Reset();</c> (first, as field initialisers run before the constructor).</summary>
    public static RuntimeState Reset() => RuntimeState.Fresh();
}

/// <summary>Gives each test whose class did not make one a run's state of its own before its body runs.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class OwnRunAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!RuntimeState.FlowHasOwn) RuntimeState.Fresh();
    }
}

/// <summary>Tests of what stays one per process (the log file): they run alone, after the others.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideTests
{
    public const string Name = "one per process";
}
