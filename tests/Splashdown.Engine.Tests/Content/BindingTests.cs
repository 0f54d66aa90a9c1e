// Authored bindings call the named operation with the authored argument (or the event's value), rebind
// on clones, survive a throwing handler, and allocate nothing when invoked.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Loads small scenes in which an FxButton's events are bound to operations on an FxTarget, invokes
/// the events from code and reads what the target recorded. Load writes the scene through
/// ContentFixture, insists that it loads without errors and hands back both components. The last
/// two tests go without it: one instantiates a template twice through a library, the other builds a
/// Binding directly.
/// </summary>
public sealed class BindingTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    (Scene Scene, FxButton Button, FxTarget Target) Load(string clickBindings, string valueBindings = "[]")
    {
        // With two dollar signs, single braces are plain JSON and only double braces insert
        // values. Logic comes after the button in the file, so the binding's target path names an
        // object written later.
        fx.Scene("B", $$"""
            { "objects": [
              { "name": "Ui", "children": [
                { "name": "Ok", "components": [ { "FxButton": { "onClick": {{clickBindings}}, "onValue": {{valueBindings}} } } ] } ] },
              { "name": "Logic", "components": [ { "FxTarget": {} } ] }
            ] }
            """);
        var (scene, errors) = fx.Load("B");
        // A misspelt operation or unsuitable argument in a test's JSON would show up here as a
        // content error, before anything is invoked.
        Assert.Empty(errors);
        return (scene, scene.FindPath("/Ui/Ok")!.GetComponent<FxButton>()!, scene.FindPath("/Logic")!.GetComponent<FxTarget>()!);
    }

    /// <summary>
    /// Each arg is raw JSON text spliced in after the call name, hence the leading comma, and an
    /// empty one leaves the argument out. For the overloaded Both, the number picks the overload: 2
    /// goes to the int version and 2.5 to the float one. A whole 3 is also accepted where only a
    /// float is taken.
    /// </summary>
    [Theory]
    [InlineData("", "Ping", "Ping")]
    [InlineData(", \"arg\": true", "SetFlag", "SetFlag(True)")]
    [InlineData(", \"arg\": 3", "Count", "Count(3)")]
    [InlineData(", \"arg\": 3", "Volume", "Volume(3)")]
    [InlineData(", \"arg\": 0.5", "Volume", "Volume(0.5)")]
    [InlineData(", \"arg\": \"hi\"", "Say", "Say(hi)")]
    [InlineData(", \"arg\": 2", "Both", "Both(int 2)")]
    [InlineData(", \"arg\": 2.5", "Both", "Both(float 2.5)")]
    public void A_binding_calls_its_operation_with_its_argument(string arg, string call, string expected)
    {
        var (_, button, target) = Load($$"""[ { "target": "/Logic", "component": "FxTarget", "call": "{{call}}"{{arg}} } ]""");
        button.onClick.Invoke();
        Assert.Equal([expected], target.Calls);
    }

    [Fact]
    public void A_value_event_passes_its_value_unless_the_binding_fixes_one()
    {
        var (_, button, target) = Load("[]", """
            [ { "target": "/Logic", "component": "FxTarget", "call": "Volume" },
              { "target": "/Logic", "component": "FxTarget", "call": "Volume", "arg": 1 },
              { "target": "/Logic", "component": "FxTarget", "call": "Ping" } ]
            """);
        // The first binding has no argument and gets 0.75, the second keeps its authored 1, and
        // Ping takes no parameter, so the value is dropped.
        button.onValue.Invoke(0.75f);
        Assert.Equal(["Volume(0.75)", "Volume(1)", "Ping"], target.Calls);
    }

    [Fact]
    public void Bindings_run_in_order_and_one_that_throws_does_not_stop_the_rest()
    {
        var (_, button, target) = Load("""
            [ { "target": "/Logic", "component": "FxTarget", "call": "Count", "arg": 1 },
              { "target": "/Logic", "component": "FxTarget", "call": "Boom" },
              { "target": "/Logic", "component": "FxTarget", "call": "Count", "arg": 2 } ]
            """);
        button.onClick.Invoke();
        // Boom throws between the two Count calls, so finding both in the list shows that the
        // failure was caught for that binding alone.
        Assert.Equal(["Count(1)", "Count(2)"], target.Calls);
        Assert.Contains(Log.Captured, l => l.Text.StartsWith("FxTarget.Boom on /Logic failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoking_allocates_nothing_once_warm()
    {
        // Tally and Store only write fields. Ping or Volume would add to the Calls list and
        // allocate by themselves, which would spoil the measurement.
        var (_, button, target) = Load("""
            [ { "target": "/Logic", "component": "FxTarget", "call": "Tally" },
              { "target": "/Logic", "component": "FxTarget", "call": "Tally" } ]
            """, """[ { "target": "/Logic", "component": "FxTarget", "call": "Store" } ]""");
        button.onClick.Invoke();
        button.onValue.Invoke(1f);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            button.onClick.Invoke();
            button.onValue.Invoke(i);
        }
        // Read before the assertions, because they allocate themselves and would otherwise be
        // counted.
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Two Tally bindings run on 1 warm-up and 100 measured clicks, which makes 202 hits, and
        // the last value stored is 99.
        Assert.Equal((202, 99f), (target.Hits, target.Last));
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_cloned_binding_calls_the_clone()
    {
        fx.Template("Widget", """
            { "name": "Widget", "components": [
              { "FxTarget": {} },
              { "FxButton": { "onClick": [ { "target": ".", "component": "FxTarget", "call": "Ping" } ] } } ] }
            """);
        var library = fx.Library();
        using var host = new HeadlessHost(modules: [library]);
        var a = library.Instantiate("Widget")!;
        var b = library.Instantiate("Widget")!;
        b.GetComponent<FxButton>()!.onClick.Invoke();
        b.GetComponent<FxButton>()!.onClick.Invoke();
        a.GetComponent<FxButton>()!.onClick.Invoke();
        // The target "." names the object that holds the binding, so each clone counts its own
        // clicks. The 0 on the template shows that no clone still calls the object it was copied
        // from.
        Assert.Equal((1, 2, 0), (a.GetComponent<FxTarget>()!.Hits, b.GetComponent<FxTarget>()!.Hits, library.Template("Widget")!.GetComponent<FxTarget>()!.Hits));
    }

    [Fact]
    public void A_binding_made_in_code_checks_its_operation_at_once()
    {
        var target = SceneObject.CreateTemplate("T").AddComponent<FxTarget>();
        var list = new BindingList();
        list.Add(Binding.Create(target, "Count", 9));
        list.Invoke();
        Assert.Equal(["Count(9)"], target.Calls);
        // An unknown name, or an argument for an operation that takes none, throws in Create
        // itself and not later in Invoke.
        Assert.Throws<ArgumentException>(() => Binding.Create(target, "Nope"));
        Assert.Throws<ArgumentException>(() => Binding.Create(target, "Ping", "text"));
    }
}
