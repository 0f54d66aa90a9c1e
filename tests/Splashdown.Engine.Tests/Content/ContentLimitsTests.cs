// The content check catches numbers that load fine but break the run time: colliders the physics tree
// rejects, objects outside the world, magnitudes and counts no frame can work with; and a file that would
// block the check is reported, not read.
using Splashdown.Engine.Content;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Runs ContentLibrary.CheckAll over small content folders that ContentFixture writes, and compares
/// the errors it returns. One shared scene holds ten bad numbers and one sound object. The theory
/// looks for each bad number by file, object path, field and message, and the next test counts the
/// findings so that nothing extra slips in. FxRanged and FxPainted are the components those scenes
/// name, one for number ranges and one for generated materials. The last two tests change the
/// folder itself, adding shader files or a named pipe, before they run the check.
/// </summary>
public sealed class FxRanged : Splashdown.Engine.Core.Component
{
    /// <summary>
    /// The scene's 100000 pellets fail against this range. Speed carries no attribute, so its 1e30
    /// is caught by the general ±1000000 limit instead.
    /// </summary>
    [ContentRange(1, 64)]
    public int Pellets = 1;

    public float Speed = 5;
}

/// <summary>Builds a part drawn with the named shader, as the game's geometry generators do.</summary>
public sealed class FxPainted : Generator
{
    public string Shader = "Lit";

    public override void Generate()
    {
        // The renderer sits on a child part, which is why errors name "/Pool/Mesh" and not
        // "/Pool".
        var r = CreatePart("Mesh").AddComponent<Splashdown.Engine.Rendering.MeshRenderer>();
        r.SharedMaterial = new Splashdown.Engine.Rendering.Material(Shader);
    }
}

public sealed class ContentLimitsTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Pill and Gun hold two bad numbers each; Scaled is only the parent that makes its child's box
    /// too large. A bad number added here needs its own row in Cases, because the findings are
    /// counted.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Huge", "components": [ { "BoxCollider": { "Size": [1, 1e9, 1] } } ] },
          { "name": "Flat", "components": [ { "BoxCollider": { "Size": [1, 0, 1] } } ] },
          { "name": "Ball", "components": [ { "SphereCollider": { "Radius": 1e9 } } ] },
          { "name": "Scaled", "transform": { "scale": 1000 }, "children": [
            { "name": "Box", "components": [ { "BoxCollider": { "Size": [20, 1, 1] } } ] } ] },
          { "name": "Pill", "components": [ { "CapsuleCollider": { "Radius": -1, "Height": 1e7 } } ] },
          { "name": "Far", "transform": { "position": [0, 0, 3e5] } },
          { "name": "Heavy", "components": [ { "Rigidbody": { "Mass": 0 } } ] },
          { "name": "Gun", "components": [ { "FxRanged": { "Pellets": 100000, "Speed": 1e30 } } ] },
          { "name": "Fine", "transform": { "position": [10, 0, -40], "scale": 2 },
            "components": [ { "BoxCollider": { "Size": [4, 2, 4] } }, { "Rigidbody": { "Mass": 80 } }, { "FxRanged": { "Pellets": 8 } } ] },
        ] }
        """;

    /// <summary>
    /// Each row gives object path, field and a piece of the message. For /Scaled/Box the side is 20
    /// × 1000 = 20000, and the 10000 in the message is half of that.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "/Huge", "BoxCollider.Size", "larger than the world allows" },
        { "/Flat", "BoxCollider.Size", "every side of a box must be more than 0" },
        { "/Ball", "SphereCollider.Radius", "larger than the world allows" },
        { "/Scaled/Box", "BoxCollider.Size", "larger than the world allows (10000 after scale)" },
        { "/Pill", "CapsuleCollider.Radius", "must be more than 0" },
        { "/Pill", "CapsuleCollider.Height", "larger than the world allows" },
        { "/Far", "transform.position", "lies outside the world" },
        { "/Heavy", "Rigidbody.Mass", "must be more than 0" },
        { "/Gun", "FxRanged.Pellets", "100000 is outside 1..64" },
        { "/Gun", "FxRanged.Speed", "is beyond ±1000000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_names_the_file_object_and_field_of_each_number_the_run_time_would_reject(string path, string field, string message)
    {
        fx.Scene("Arena", Scene);
        var errors = fx.Library().CheckAll();
        // All four conditions must hold for the same error, so a right message on the wrong object
        // or field does not count.
        Assert.Contains(errors, e => e.File == "scenes/Arena.scene.json" && e.ObjectPath == path && e.Field == field && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_numbers_pass_and_templates_are_checked_too()
    {
        // The template's bad radius is reported under "templates/", which keeps it out of the
        // scene count below.
        fx.Scene("Arena", Scene).Template("Crate", """{ "name": "Crate", "components": [ { "SphereCollider": { "Radius": 0 } } ] }""");
        var errors = fx.Library().CheckAll();
        Assert.DoesNotContain(errors, e => e.ObjectPath.StartsWith("/Fine", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.File == "templates/Crate.json" && e.ObjectPath == "/Crate" && e.Field == "SphereCollider.Radius");
        // Ten rows must mean exactly ten scene errors, so a false alarm or a number reported twice
        // fails here.
        Assert.Equal(Cases.Count, errors.Count(e => e.File.StartsWith("scenes/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_material_naming_a_shader_the_folder_lacks_is_reported_and_a_folder_without_shaders_is_not_checked()
    {
        const string painted = """
            { "objects": [
              { "name": "Pool", "components": [ { "FxPainted": { "Shader": "Water" } } ] },
              { "name": "Deck", "components": [ { "FxPainted": { "Shader": "Lit" } } ] },
              { "name": "Half", "components": [ { "FxPainted": { "Shader": "Glow" } } ] }
            ] }
            """;
        fx.Scene("Park", painted);
        // This has to run before the shader folder is made: without the folder even "Water"
        // passes.
        Assert.Empty(fx.Library().CheckAll());

        var shaders = Directory.CreateDirectory(Path.Combine(fx.Root, ContentLibrary.ShaderFolder)).FullName;
        File.WriteAllText(Path.Combine(shaders, "Lit.vs"), "");
        File.WriteAllText(Path.Combine(shaders, "Lit.fs"), "");
        File.WriteAllText(Path.Combine(shaders, "Glow.fs"), ""); // no vertex half: not a shader
        var errors = fx.Library().CheckAll();
        // Each message is cut before its first " is", leaving for example "shader 'Water'".
        // Comparing whole lists also pins scene order and shows that Lit is accepted, although its
        // files are empty.
        Assert.Equal(["/Pool/Mesh: shader 'Water'", "/Half/Mesh: shader 'Glow'"],
            errors.Select(e => $"{e.ObjectPath}: {e.Message[..e.Message.IndexOf(" is", StringComparison.Ordinal)]}"));
        Assert.All(errors, e => Assert.Equal("MeshRenderer.material", e.Field));
    }

    [Fact]
    public async Task A_named_pipe_for_a_scene_file_is_an_error_not_a_hang()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Waiting for mkfifo to exit makes sure the pipe exists before the check starts. Opening a
        // pipe for reading normally blocks until somebody writes to it.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(fx.Root, "scenes", "Pipe" + ContentLibrary.SceneSuffix)])) p.WaitForExit();
        var check = Task.Run(() => fx.Library().CheckAll());
        // The check runs on another thread, so a hang shows up as the 20 second delay winning the
        // race instead of freezing the test run.
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Contains(await check, e => e.File == "scenes/Pipe.scene.json" && e.Message.Contains("not a regular file", StringComparison.Ordinal));
    }
}
