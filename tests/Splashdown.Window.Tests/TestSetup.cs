// Each test class is a collection of its own with its own display, so the classes run side by side, four at a
// time: every window draws in software on the same processors. The layouts the tests compute headless run in a
// run's state of their own, so two of them never share the process's.
using System.Reflection;
using System.Runtime.CompilerServices;
using Splashdown.Engine.Core;

[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
[assembly: Splashdown.Window.Tests.OwnRun]

namespace Splashdown.Window.Tests;

internal static class ProcessState
{
    [ModuleInitializer]
    internal static void RefuseSharedState() => RuntimeState.RefuseProcessWide();
}

/// <summary>Gives each test a run's state of its own before its body runs.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class OwnRunAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!RuntimeState.FlowHasOwn) RuntimeState.Fresh();
    }
}
