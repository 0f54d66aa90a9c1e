// Level 1 in the real window: enemies in sight carry a health bar, one the player looked away from is shown
// by an arrow pinned to the screen edge. Found by colour in the screenshot: the bar's fill and the arrow
// are drawn in the enemy-marker red, which nothing else on the fight screen uses.
using Splashdown.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection(nameof(MarkerWindowTests))]
public sealed class MarkerWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    // Software GL on a busy machine draws a gameplay frame in 10-100 ms.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);
    static readonly Color MarkerRed = Color.FromBytes(242, 91, 74, 255);

    static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    [SkippableFact]
    public void A_level_1_screenshot_shows_a_bar_over_an_enemy_in_sight_and_an_edge_arrow_for_one_out_of_sight()
    {
        display.Require(xdotool: true);
        // Level 1's guards hold their ground in front of the player, so the player looks away with the real
        // mouse: the guard still in view keeps its bar, the ones now out of view get edge arrows.
        // How far a mouse move turns the view depends on how the moves fall into frames, so a smaller and a
        // larger turn are tried when the first leaves every guard in view or none.
        var tried = new List<string>();
        int[] turns = [4, 2, 7];
        for (int attempt = 0; attempt < turns.Length; attempt++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "splashdown-markers-" + Guid.NewGuid().ToString("N")[..8]);
            var shot = Path.Combine(dir, "level1.png");
            using var run = new GameProcess(display.Display,
                data => File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"Strings\":{},\"Ints\":{\"ConsentStatus\":1}}"),
                "--scene", "GamePlay", "--level", "1", "--frames", "900", "--screenshot", shot);
            Assert.True(run.WaitForLog("Scene GamePlay loaded", Patience), "never reached the gameplay scene\n" + run.LogText());
            Thread.Sleep(3000);
            var x = new XInput(display.Display, output);
            for (int i = 0; i < turns[attempt]; i++)
            {
                x.Run("mousemove_relative", "--", "60", "0");
                Thread.Sleep(200);
            }
            Assert.Equal(0, run.WaitForExit(Patience));
            Assert.True(File.Exists(shot), "no screenshot written\n" + run.LogText());
            var png = new Png(shot);
            int bar = LongestBarRun(png);
            int arrow = ArrowPixels(png);
            tried.Add($"bar run {bar} px, arrow {arrow} px ({shot})");
            output.WriteLine(tried[^1]);
            if (bar >= 20 && arrow >= 60) return;
        }
        Assert.Fail("no bar and edge arrow together:\n" + string.Join("\n", tried));
    }

    // The longest horizontal run of bar-fill red in the middle of the screen, where bars float.
    static int LongestBarRun(Png png)
    {
        int best = 0;
        for (int y = (int)(png.Height * 0.1f); y < png.Height * 0.9f; y++)
        {
            int run = 0;
            for (int x = (int)(png.Width * 0.1f); x < png.Width * 0.9f; x++)
            {
                run = Near(png.At(x, y), MarkerRed, 0.05f) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    // Marker-red pixels in the bands where arrows are pinned (5 % in from each edge), outside the minimap.
    static int ArrowPixels(Png png)
    {
        int n = 0;
        float w = png.Width, h = png.Height;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                bool band = MathF.Abs(x - 0.05f * w) < 22 || MathF.Abs(x - 0.95f * w) < 22 || MathF.Abs(y - 0.05f * h) < 22 || MathF.Abs(y - 0.95f * h) < 22;
                bool minimap = x > w - 200 && y > h - 200;
                if (band && !minimap && Near(png.At(x, y), MarkerRed, 0.1f)) n++;
            }
        return n;
    }
}
