// The skinned bodies in the real window: level 1's player, bent on the GPU by its rig, shows the first entry's
// dress (its orange trousers) where the follow camera looks at it. The mesh data is tested headless; this checks
// the upload, the skinning stage and its bone matrices together.
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection("window")]
public sealed class BodyWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    [SkippableFact]
    public void The_player_draws_as_its_skinned_body_in_the_dress_picked()
    {
        display.Require();
        var shot = Path.Combine(AppContext.BaseDirectory, "body-level1.png");
        if (File.Exists(shot)) File.Delete(shot);
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay, "--scene", "GamePlay", "--level", "1", "--frames", "900", "--screenshot", shot);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(150)));
        Assert.True(File.Exists(shot), "no screenshot written\n" + game.LogText());
        output.WriteLine("screenshot: " + shot);
        var png = new Png(shot);
        // The player stands in the lower middle of the view, its back to the camera.
        int orange = 0, elsewhere = 0;
        for (int y = 0; y < png.Height / 2; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.At(x, y);
                if (c.R < 0.45f || c.B > 0.45f * c.R || c.G < 0.35f * c.R || c.G > 0.8f * c.R) continue;
                if (MathF.Abs(x - png.Width / 2f) < png.Width * 0.12f) orange++;
                else elsewhere++;
            }
        output.WriteLine($"trouser-orange pixels: {orange} in the middle, {elsewhere} beside it");
        Assert.True(orange > 1500, $"the player's trousers are not where the camera looks: {orange} pixels");
        Assert.True(orange > 3 * elsewhere, $"orange all over, not on the player: {orange} / {elsewhere}");
    }
}
