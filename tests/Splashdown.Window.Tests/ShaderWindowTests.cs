// Every material is drawn by a build of its shader holding only the parts it uses; a build that does not
// compile falls back to the default shader with one warning line, and the picture is wrong. These scenes
// between them use every part: the Showroom's snow, cut-out and textures, level 6's snow surface and the
// pool ripples and tiles of level 1's park.
using Splashdown.Game.Showcase;
using Xunit;

namespace Splashdown.Window.Tests;

[Collection(nameof(ShaderWindowTests))]
public sealed class ShaderWindowTests(DisplayFixture display)
{
    public static TheoryData<string[]> Scenes => new()
    {
        new[] { "--scene", Showroom.SceneName },
        new[] { "--scene", "GamePlay", "--level", "1" },
        new[] { "--scene", "GamePlay", "--level", "6" },
    };

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void Every_shader_build_a_scene_draws_with_compiles(string[] scene)
    {
        display.Require();
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay, [.. scene, "--frames", "20"]);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        var log = game.LogText();
        Assert.Contains("First frame drawn", log);
        Assert.DoesNotContain("did not compile", log);
        Assert.DoesNotContain("not found in content/shaders", log);
    }
}
