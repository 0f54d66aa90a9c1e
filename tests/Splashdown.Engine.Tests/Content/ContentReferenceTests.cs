// References by absolute path, relative path, component index and template name; template instances in
// scenes; clones of templates point into themselves.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Loads scenes and templates through ContentFixture and checks which object each written reference
/// ends up pointing at. Identity is tested with Assert.Same where a copy could be mistaken for the
/// real target. The tests go from plain paths, through component indexes, to templates that are
/// referenced, placed in a scene, cloned in play or refer to each other.
/// </summary>
public sealed class ContentReferenceTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Relative paths start at Panel, the object that holds the FxAll. "../Panel/./Ok" climbs to
    /// Canvas, goes down to Panel, stays there, then reaches Ok.
    /// </summary>
    [Theory]
    [InlineData("/Canvas/Panel/Ok", "/Canvas/Panel/Ok")]
    [InlineData(".", "/Canvas/Panel")]
    [InlineData("./Ok", "/Canvas/Panel/Ok")]
    [InlineData("..", "/Canvas")]
    [InlineData("../Other", "/Canvas/Other")]
    [InlineData("../Panel/./Ok", "/Canvas/Panel/Ok")]
    [InlineData("/World", "/World")]
    public void A_path_reaches_the_object_it_names(string reference, string expected)
    {
        // With two dollar signs only double braces are filled in, so the single braces stay plain
        // JSON.
        fx.Scene("P", $$"""
            { "objects": [
              { "name": "Canvas", "children": [
                { "name": "Panel", "components": [ { "FxAll": { "Object": "{{reference}}" } } ],
                  "children": [ { "name": "Ok" } ] },
                { "name": "Other" } ] },
              { "name": "World" }
            ] }
            """);
        var (scene, errors) = fx.Load("P");
        Assert.Empty(errors);
        Assert.Equal(expected, scene.FindPath("/Canvas/Panel")!.GetComponent<FxAll>()!.Object!.Path);
    }

    [Fact]
    public void A_component_index_picks_one_of_several_of_a_type()
    {
        fx.Scene("I", """
            { "objects": [
              { "name": "Box", "components": [ { "FxTarget": {} }, { "FxTarget": {} }, { "FxAll": { "Target": "/Box#1" } } ] }
            ] }
            """);
        var (scene, errors) = fx.Load("I");
        Assert.Empty(errors);
        var box = scene.FindPath("/Box")!;
        // The index counts from zero: #1 is the second FxTarget, which is also Components[1]
        // because FxAll comes last.
        Assert.Same(box.Components[1], box.GetComponent<FxAll>()!.Target);
    }

    [Fact]
    public void Template_references_and_instances_resolve_and_clones_point_into_themselves()
    {
        // One reference is absolute from the template's own root and one is relative, so both
        // forms are tried when the template is copied.
        fx.Template("Crate", """
            { "name": "Crate", "components": [ { "FxAll": { "Object": "/Crate/Lid", "Target": "./Lid", "Int": 4 } } ],
              "children": [ { "name": "Lid", "components": [ { "FxTarget": {} } ] } ] }
            """);
        // The second instance gives no name and so keeps the template's, which is why it is found
        // at "/Crate" below.
        fx.Scene("T", """
            { "objects": [
              { "name": "Spawner", "components": [ { "FxAll": { "Prefab": "template:Crate" } } ] },
              { "template": "Crate", "name": "Crate1", "transform": { "position": [5, 0, 0] },
                "children": [ { "name": "Extra" } ] },
              { "template": "Crate" }
            ] }
            """);
        var library = fx.Library();
        var (scene, errors) = fx.Load("T", library);
        Assert.Empty(errors);

        var template = library.Template("Crate")!;
        // A template reference yields the shared template itself, not a copy, and that template
        // belongs to no scene.
        Assert.Same(template, scene.FindPath("/Spawner")!.GetComponent<FxAll>()!.Prefab);
        Assert.Null(template.Scene);

        var crate1 = scene.FindPath("/Crate1")!;
        var all = crate1.GetComponent<FxAll>()!;
        Assert.Equal(4, all.Int);
        // The template wrote "/Crate/Lid", yet the instance is called Crate1 and still finds its
        // own Lid. The reference follows the copy, not the name.
        Assert.Same(crate1.Find("Lid"), all.Object);
        Assert.Same(crate1.Find("Lid")!.GetComponent<FxTarget>(), all.Target);
        Assert.Equal(5f, crate1.Transform.LocalPosition.X);
        // Children written beside a template instance are added to the template's own, so Lid and
        // Extra are both present.
        Assert.NotNull(crate1.Find("Extra"));
        Assert.Same(scene.FindPath("/Crate/Lid"), scene.FindPath("/Crate")!.GetComponent<FxAll>()!.Object);

        // A live clone made in play gets its own copies too.
        using var host = new HeadlessHost(modules: [library]);
        var clone = library.Instantiate("Crate")!;
        Assert.Same(clone.Find("Lid"), clone.GetComponent<FxAll>()!.Object);
        // A clone that merely copied the field would still point at the template's Lid.
        Assert.NotSame(template.Find("Lid"), clone.GetComponent<FxAll>()!.Object);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_may_refer_to_each_other()
    {
        // A needs B and B needs A, so resolving has to cope with a cycle. The Same checks below
        // show that each name leads to one shared object.
        fx.Template("A", """{ "name": "A", "components": [ { "FxAll": { "Prefab": "template:B" } } ] }""");
        fx.Template("B", """{ "name": "B", "components": [ { "FxAll": { "Prefab": "template:A" } } ] }""");
        var library = fx.Library();
        Assert.Empty(library.CheckAll());
        var a = library.Template("A")!;
        var b = library.Template("B")!;
        Assert.Same(b, a.GetComponent<FxAll>()!.Prefab);
        Assert.Same(a, b.GetComponent<FxAll>()!.Prefab);
    }
}
