// The library finds the content folder, registers its scenes with the scene manager, spreads an
// asynchronous load over frames, logs a scene's errors, falls back from an unreadable scene, and the
// content check lists every error with a non-zero result.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Writes JSON files into a ContentFixture folder and checks what the content library makes of
/// them. Scenes are loaded in two ways: through the scene manager of a HeadlessHost that has the
/// library as a module, or directly with the fixture's Load, which returns the errors. Other tests
/// run ContentCheck over the whole folder and read its exit code and printed lines. The later
/// classes cover includes, roots chosen by "when", and components that override those of a
/// template.
/// </summary>
public sealed class ContentLibraryTests : IDisposable
{
    /// <summary>
    /// Initialised before the fixture below, so the fixture's type and asset registrations come
    /// after the reset and are not undone by it.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly ContentFixture fx = new();

    public ContentLibraryTests() => Log.ClearCaptured();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a scene of count root objects named O0, O1 and so on, each with an FxTarget. The
    /// doubled braces stand for single ones in the interpolated part.
    /// </summary>
    static string Objects(int count) =>
        "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"O{i}\", \"components\": [ {{ \"FxTarget\": {{}} }} ] }}")) + "] }";

    [Fact]
    public void Scenes_register_by_file_name_and_an_async_load_spreads_over_frames()
    {
        fx.Scene("MainMenu", Objects(1)).Scene("Big", Objects(10));
        var library = fx.Library();
        Assert.Equal(["Big", "MainMenu"], library.SceneNames.Order());
        using var host = new HeadlessHost(modules: [library]);
        Assert.True(host.Runtime.Scenes.IsRegistered("MainMenu"));

        var load = host.Runtime.Scenes.LoadAsync("Big");
        var seen = new List<float>();
        // The limit of 100 frames turns a load that never ends into a failed assertion instead of
        // a hanging test.
        while (!load.IsDone && seen.Count < 100)
        {
            host.Step();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        // Ten objects must take more than ten frames, so a load that built several objects in one
        // step would be noticed.
        Assert.True(seen.Count > 10, $"loaded in {seen.Count} frames");
        // The sorted list equals the recorded one only if no value is below the one before it.
        // Equal neighbours are allowed.
        Assert.Equal(seen.Order(), seen); // progress never goes back
        Assert.Equal(10, host.Runtime.Scenes.Active.Roots.Count);
        Assert.True(host.Runtime.Scenes.Active.FindPath("/O9")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_scene_with_errors_loads_what_it_can_and_logs_each_error()
    {
        // Two separate faults: a text where Hits needs a whole number, and a component type that
        // does not exist. The FxTarget must still be created despite its bad field.
        fx.Scene("Menu", """{ "objects": [ { "name": "Ok", "components": [ { "FxTarget": { "Hits": "x" } }, { "Nope": {} } ] } ] }""");
        using var host = new HeadlessHost(modules: [fx.Library()]);
        host.Runtime.Scenes.Load("Menu");
        host.Step();
        Assert.NotNull(host.Runtime.Scenes.Active.FindPath("/Ok")!.GetComponent<FxTarget>());
        Assert.True(Log.Contains(LogLevel.Error, "scenes/Menu.scene.json: /Ok [FxTarget.Hits]: expected a whole number (Int32)"));
        Assert.True(Log.Contains(LogLevel.Error, "scenes/Menu.scene.json: /Ok [components[1]]: unknown component 'Nope'"));
        Assert.True(Log.Contains(LogLevel.Error, "Scene 'Menu' loaded with 2 content errors"));
    }

    [Fact]
    public void An_unreadable_scene_shows_a_notice_then_returns_to_the_fallback()
    {
        fx.Scene("Home", Objects(1)).Scene("Level", "{ not json");
        var library = fx.Library();
        library.FallbackScene = "Home";
        using var host = new HeadlessHost(modules: [library]);
        host.Runtime.Scenes.Load("Level");
        host.Step();
        // The active scene keeps the name of the one requested, although it holds the error notice
        // in place of the authored objects.
        Assert.Equal("Level", host.Runtime.Scenes.Active.Name);
        Assert.NotNull(host.Runtime.Scenes.Active.FindPath("/ContentError")!.GetComponent<ContentErrorNotice>());
        Assert.True(Log.Contains(LogLevel.Error, "Scene 'Level' could not be loaded"));
        Splashdown.Engine.Time.GameTime.Scale = 0; // the notice runs in unscaled time
        // The extra 0.1 s carries the run past the delay, so the return to Home has happened by
        // the next line.
        host.RunSeconds(ContentErrorNotice.ReturnDelay + 0.1f);
        Assert.Equal("Home", host.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void The_content_check_lists_every_error_and_fails()
    {
        fx.Scene("Good", Objects(2))
          .Scene("Bad", """{ "objects": [ { "name": "A", "components": [ { "Nope": {} } ] } ] }""")
          .Template("Broken", """{ "name": "T", "components": [ { "FxTarget": { "Nope": 1 } } ] }""");
        // The four errors are an unknown component in Bad, an unknown field in Broken, this badly
        // named scene file and the unknown clip in Rig. Stray.json is reported but not counted as
        // a scene, so the summary says 2 scenes.
        File.WriteAllText(Path.Combine(fx.Root, "scenes", "Stray.json"), "{}");
        // The fixture creates only the scenes and templates folders, so this one has to exist
        // before the animator files can be written.
        Directory.CreateDirectory(Path.Combine(fx.Root, ContentLibrary.AnimatorFolder));
        File.WriteAllText(Path.Combine(fx.Root, "animators", "Rig.json"), """{ "states": [ { "name": "A", "clip": "Nope" } ] }""");
        File.WriteAllText(Path.Combine(fx.Root, "animators", "Fine.json"), """{ "states": [ { "name": "A", "clip": "Idle" } ] }""");
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(output, fx.Library()));
        // Trimming also removes the carriage return that Windows line ends leave behind, so whole
        // lines can be compared. The summary is the last line.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("scenes/Bad.scene.json: /A [components[0]]: unknown component 'Nope'", lines);
        Assert.Contains("templates/Broken.json: /T [FxTarget.Nope]: FxTarget has no public field 'Nope'", lines);
        Assert.Contains("scenes/Stray.json: a scene file is named <Name>.scene.json", lines);
        Assert.Contains(lines, l => l.StartsWith("animators/Rig.json: ", StringComparison.Ordinal) && l.Contains("unknown clip \"Nope\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("animators/Fine.json", StringComparison.Ordinal));
        Assert.StartsWith("content: 2 scenes, 1 templates, 4 errors", lines[^1], StringComparison.Ordinal);
        Assert.Contains("2 animators", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Clean_content_passes_the_check()
    {
        fx.Scene("Good", Objects(2)).Template("T", """{ "name": "T" }""");
        var output = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(output, fx.Library()));
        Assert.StartsWith("content: 1 scenes, 1 templates, 0 errors", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_executable_or_above_it()
    {
        var deep = Path.Combine(fx.Root, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(fx.Root, "bin", ContentLibrary.FolderName));
        // The search starts in net10.0 and climbs two levels to bin. Once a content folder exists
        // in the starting folder too, the nearer one wins.
        Assert.Equal(Path.Combine(fx.Root, "bin", ContentLibrary.FolderName), ContentLibrary.Locate(deep));
        Directory.CreateDirectory(Path.Combine(deep, ContentLibrary.FolderName));
        Assert.Equal(Path.Combine(deep, ContentLibrary.FolderName), ContentLibrary.Locate(deep));
    }
}

public sealed class ContentIncludeTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    void Include(string name, string json)
    {
        // Creating a folder that already exists does nothing, so this can be called once for each
        // include.
        Directory.CreateDirectory(Path.Combine(fx.Root, "includes"));
        File.WriteAllText(Path.Combine(fx.Root, "includes", name + ".json"), json);
    }

    [Fact]
    public void An_included_part_loads_in_place_and_its_paths_reach_the_scene_both_ways()
    {
        // The part points at a scene object, the scene points into the part, and the part includes a value.
        Include("Part", """{ "name": "Part", "children": [ { "name": "Inner", "components": [ { "FxAll": { "Object": "/Host", "Int": { "include": "Seven" } } } ] } ] }""");
        Include("Seven", "7");
        // Host is written before the part it points into, and the part points back at Host, so
        // neither path can be resolved until both objects have been built.
        fx.Scene("S", """
            { "objects": [
              { "name": "Host", "components": [ { "FxAll": { "Object": "/Part/Inner" } } ] },
              { "include": "Part" } ] }
            """);
        var (scene, errors) = fx.Load("S");
        Assert.Empty(errors);
        var host = scene.FindPath("/Host")!;
        var inner = scene.FindPath("/Part/Inner")!;
        Assert.Same(host, inner.GetComponent<FxAll>()!.Object);
        // The number came from Seven.json, so an include can stand for a single field value as
        // well as for an object.
        Assert.Equal(7, inner.GetComponent<FxAll>()!.Int);
        Assert.Same(inner, host.GetComponent<FxAll>()!.Object);
    }

    /// <summary>
    /// The four cases are a name with no file, a part that includes itself through its child, an
    /// include entry with a key it may not have, and a file that does not parse. Each must be
    /// reported as a content error and make the check return 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "include": "Nope" }""", "unknown include 'Nope'")]
    [InlineData("""{ "include": "Loop" }""", "include 'Loop' includes itself")]
    [InlineData("""{ "include": "Part", "name": "X" }""", "an include is an object with only")]
    [InlineData("""{ "include": "Broken" }""", "not valid JSON")]
    public void A_bad_include_is_a_content_error_the_check_reports(string entry, string message)
    {
        Include("Loop", """{ "name": "L", "children": [ { "include": "Loop" } ] }""");
        Include("Part", """{ "name": "P" }""");
        Include("Broken", "{ nope");
        fx.Scene("S", $$"""{ "objects": [ {{entry}} ] }""");
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(output, fx.Library()));
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    // Two levels as roots, one inline and one included, a controller pointing into both, and a part for all.
    void Levels()
    {
        // This root is included, and its entry in the scene has a "when" next to the "include".
        // That key is accepted there, whereas "name" is refused.
        Include("Two", """{ "name": "Two", "children": [ { "name": "Goal" } ] }""");
        fx.Scene("S", """
            { "objects": [
              { "name": "Controller", "components": [ { "FxAll": { "Object": "/One/Goal" } }, { "FxAll": { "Object": "/Two/Goal" } } ] },
              { "name": "One", "when": "level=1", "children": [ { "name": "Goal" } ] },
              { "include": "Two", "when": "level=2" },
              { "name": "Always" } ] }
            """);
    }

    [Theory]
    [InlineData("2", new[] { "Two", "Always" }, new[] { "One" })]
    [InlineData("1", new[] { "One", "Always" }, new[] { "Two" })]
    // A value no root takes, and no choice at all, build every root rather than none.
    [InlineData("9", new[] { "One", "Two", "Always" }, new string[0])]
    [InlineData(null, new[] { "One", "Two", "Always" }, new string[0])]
    public void A_choice_builds_only_the_roots_it_takes_and_paths_into_the_others_name_nothing(string? choice, string[] built, string[] left)
    {
        Levels();
        var library = fx.Library();
        // Answers for the key "level" only. A null answer means that no choice was made.
        library.Choose = key => key == "level" ? choice : null;
        // The fixture builds every root by default, so everyRoot must be false for the choice to
        // have any effect.
        var (scene, errors) = fx.Load("S", library, everyRoot: false);
        // The controller points into both levels, so with one left out a path leads nowhere. That
        // must not count as an error.
        Assert.Empty(errors);
        foreach (var n in built) Assert.NotNull(scene.FindPath("/" + n));
        foreach (var n in left) Assert.Null(scene.FindPath("/" + n));
        var refs = new List<FxAll>();
        scene.FindPath("/Controller")!.GetComponents(refs);
        // A reference is null exactly when its root was left out. With choice "2", One is missing,
        // so the first is null and the second is set.
        Assert.Equal(left.Contains("One"), refs[0].Object == null);
        Assert.Equal(left.Contains("Two"), refs[1].Object == null);
    }

    [Fact]
    public void The_check_builds_every_root_whatever_is_chosen_and_refuses_a_bad_when()
    {
        Levels();
        var library = fx.Library();
        library.Choose = _ => "1";
        // The fixture's default asks for every root, so Two is built although the choice is "1".
        var (scene, errors) = fx.Load("S", library);
        Assert.Empty(errors);
        Assert.NotNull(scene.FindPath("/Two/Goal"));
        // A path into a root that is there but lacks the child is still an error, chosen or not.
        fx.Scene("S", """{ "objects": [ { "name": "A", "when": "level" }, { "name": "B", "components": [ { "FxAll": { "Object": "/A/Nope" } } ] } ] }""");
        // The rewritten scene has two faults: a "when" with no equals sign or value, and a path to
        // a child that A does not have. Both must appear in the output.
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(output, fx.Library()));
        Assert.Contains("\"when\" is a text \"key=value\"", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("has no child named 'Nope'", output.ToString(), StringComparison.Ordinal);
    }
}

public sealed class TemplateOverrideTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Components_authored_on_a_template_s_clone_override_its_own_and_only_extra_ones_are_added()
    {
        // Base supplies one FxAll and one FxTarget. An authored component is matched with the
        // template's own of the same type, and one with no partner left is added as new.
        fx.Template("Base", """{ "name": "Base", "components": [ { "FxAll": { "Int": 1, "Text": "base" } }, { "FxTarget": {} } ] }""");
        // A template built on another overrides it the same way.
        fx.Template("Variant", """{ "name": "Variant", "template": "Base", "components": [ { "FxAll": { "Int": 2 } } ] }""");
        fx.Scene("S", """
            { "objects": [
              { "name": "A", "template": "Base", "components": [ { "FxAll": { "Float": 3 } }, { "FxAll": { "Int": 9 } } ] },
              { "name": "B", "template": "Variant", "components": [ { "FxAll": { "Float": 4 } } ] } ] }
            """);
        var (scene, errors) = fx.Load("S");
        Assert.Empty(errors);
        var a = new List<FxAll>();
        scene.FindPath("/A")!.GetComponents(a);
        Assert.Equal(2, a.Count);
        // The first authored FxAll changed only Float on the template's component, so Int 1 and
        // Text "base" remain. The second had no partner and became the extra component with Int 9.
        Assert.Equal((1, "base", 3f), (a[0].Int, a[0].Text, a[0].Float));
        Assert.Equal(9, a[1].Int);
        Assert.Single(scene.FindPath("/A")!.Components, c => c is FxTarget);
        var b = new List<FxAll>();
        scene.FindPath("/B")!.GetComponents(b);
        // Each layer sets one field on a single component: Text comes from Base, Int 2 from
        // Variant and Float 4 from the scene.
        Assert.Equal((2, "base", 4f), (Assert.Single(b).Int, b[0].Text, b[0].Float));
    }
}
