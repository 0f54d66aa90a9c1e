// Every test runs in a run's state of its own (game state, save record, ad layer, kit hooks, the runtime, the clock,
// preferences, the data folder), so tests run side by side; a test that would share the process's state fails at
// once instead of racing another.
using System.Reflection;
using System.Runtime.CompilerServices;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

[assembly: Splashdown.Game.Tests.OwnRun]

namespace Splashdown.Game.Tests;

/// <summary>What a new process finds. The data folder, the log and the sound log are the test's own: a new process
/// on the same folder keeps them, and a test that chose no folder gets an empty one of its own, never the player's.</summary>
internal static class ProcessState
{
    static readonly string Folders = Path.Combine(Path.GetTempPath(), "splashdown-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void RefuseSharedState()
    {
        RuntimeState.RefuseProcessWide();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folders, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    /// <summary>A new run's state for this test's flow. A test class that builds anything in its field initialisers
    /// or constructor starts with <c>internal readonly RuntimeState Run = ProcessState.Reset();</c> (first, as field
    /// initialisers run before the constructor).</summary>
    public static RuntimeState Reset()
    {
        var state = RuntimeState.Fresh();
        if (DataFolder.Chosen == null) DataFolder.ResetForTests(Directory.CreateDirectory(Path.Combine(Folders, Guid.NewGuid().ToString("N"))).FullName);
        return state;
    }
}

/// <summary>Gives each test whose class did not make one a run's state of its own before its body runs.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class OwnRunAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!RuntimeState.FlowHasOwn) ProcessState.Reset();
    }
}

/// <summary>Tests of what stays one per process (the replay subjects, the log file): they run alone, after the others.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideTests
{
    public const string Name = "one per process";
}
