// The two showcases on the real content: reached from the main menu's Extras buttons, left with the back
// key or their Back button, and the studio's controls doing what their labels say.
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game.Showcase;
using Splashdown.Game.Tests.FrontEnd;
using Xunit;

namespace Splashdown.Game.Tests.Showcase;

/// <summary>
/// Drives the two showcase scenes through the game's own buttons and keys, then checks the eye
/// images on disk. The constructor attaches the code-built scenes to the fixture's runtime, which
/// has to happen before a test loads or opens one. xUnit makes a new instance per case, so each
/// case starts with its own fixture and Dispose ends it. The image test needs no scene and only
/// compares files.
/// </summary>
public sealed class ShowcaseFlowTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public ShowcaseFlowTests() => new CodeScenes().Attach(game.Driver.Runtime);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("/Canvas/Extras/AvatarStudioBtn", AvatarStudio.SceneName, false)]
    [InlineData("/Canvas/Extras/CharacterDemoBtn", CharacterDemo.SceneName, false)]
    [InlineData("/Canvas/Extras/AvatarStudioBtn", AvatarStudio.SceneName, true)]
    [InlineData("/Canvas/Extras/CharacterDemoBtn", CharacterDemo.SceneName, true)]
    public void An_extras_button_opens_its_showcase_and_back_returns_to_the_main_menu(string button, string scene, bool byKey)
    {
        var d = game.Driver.LoadScene("MainMenu").RunFrames(2);
        Assert.True(d.Click(button));
        d.RunFrames(3);
        Assert.Equal(scene, d.Scene.Name);
        // The showcase runs for a second before it is left, so errors logged while it runs also
        // reach the log check at the end.
        d.RunSeconds(1);
        if (byKey) d.Tap(GameInput.BackKey);
        else Assert.True(d.Click("/Canvas/" + (scene == AvatarStudio.SceneName ? "Panel/" : "") + "BackBtn"));
        d.RunFrames(3);
        Assert.Equal("MainMenu", d.Scene.Name);
        Assert.DoesNotContain(d.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_studio_recolours_the_skin_swaps_the_eyes_and_switches_detail_as_the_camera_backs_off()
    {
        var d = game.Driver.LoadScene(AvatarStudio.SceneName).RunFrames(3);
        var editor = d.Get(AvatarStudio.EditorPath).GetComponent<AvatarEditor>()!;
        var lod = d.Get(AvatarStudio.LodPath).GetComponent<AvatarLODSystem>()!;
        var swapper = editor.swappers[0];
        // The swapper must offer one name per generated style, or stepping through the eyes would
        // miss some.
        Assert.Equal(EyeTextures.Styles.Length, swapper.names.Length);
        Assert.Equal(0, lod.currentBodyIndex);

        Assert.True(d.Click("/Canvas/Panel/Skin4"));
        d.RunFrames(1);
        Assert.Equal(AvatarStudio.Palette[4], editor.skincolors!.skinPlate!.SharedMaterial!.Color);

        // Keep the old texture before clicking: the check below compares references, so it needs
        // the object itself.
        var before = swapper.mat!.MainTexture;
        Assert.True(d.Click("/Canvas/Panel/EyeNext"));
        d.RunFrames(1);
        Assert.Equal(1, swapper.currentIndex);
        Assert.NotSame(before, swapper.mat.MainTexture);

        var zoom = d.Get(AvatarStudio.ZoomPath).GetComponent<Slider>()!;
        var seen = new HashSet<int>();
        // Sweeps the zoom range in half-metre steps and collects each body index met; the set
        // equals 0, 1, 2 only if all three appeared and no other did.
        for (float dist = StudioZoom.Nearest; dist <= StudioZoom.Farthest; dist += 0.5f)
        {
            zoom.Value = dist;
            d.RunFrames(2);
            seen.Add(lod.currentBodyIndex);
        }
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Single(MeshRenderer.All, r => r is SkinnedMeshRenderer && r.SceneObject.Name.StartsWith("Body_LOD", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_eye_images_are_the_generators_output()
    {
        var folder = Path.Combine(FrontEndFixture.RepoContent(), TextureSwapper.DefaultFolder.Trim('/'));
        foreach (var (name, iris) in EyeTextures.Styles)
        {
            var shipped = File.ReadAllBytes(Path.Combine(folder, name + ".tga"));
            // Compared byte for byte, so a change to the generator or the encoder also needs the
            // shipped images written again.
            Assert.Equal(TgaImage.Encode(EyeTextures.Create(iris, name)), shipped);
        }
    }
}
