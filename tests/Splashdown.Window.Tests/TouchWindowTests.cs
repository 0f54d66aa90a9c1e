// Level 1 in the real phone window with the real pointer standing in for a finger: a press on the left
// half and a drag up is the stick, and the player walks onto the pool deck, which turns the objective bar
// to the next objective. Seen in two F12 screenshots: the bar's pixels change, nothing else is asked.
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection(nameof(TouchWindowTests))]
public sealed class TouchWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly XInput X = new(display.Display, output);

    [SkippableFact]
    public void In_phone_mode_a_real_pointer_drag_on_the_stick_walks_the_player_onto_the_deck()
    {
        display.Require(xdotool: true);
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay, "--scene", "GamePlay", "--level", "1", "--platform", "android");
        game.AssertDrew(Patience);
        Thread.Sleep(3000);
        var (wx, wy, ww, wh) = X.Geometry();
        Assert.Equal((1170, 540), (ww, wh));
        var before = Shot(game, 1);

        // The thumb lands low on the left half and pushes up: the stick walks the player forward, onto the deck.
        int x = wx + 200, y = wy + wh - 160;
        X.Run("mousemove", Str(x), Str(y));
        Thread.Sleep(300);
        X.Run("mousedown", "1");
        Thread.Sleep(300);
        for (int i = 1; i <= 5; i++)
        {
            X.Run("mousemove", Str(x), Str(y - 30 * i));
            Thread.Sleep(100);
        }
        Thread.Sleep(4500);
        X.Run("mouseup", "1");
        Thread.Sleep(500);
        var after = Shot(game, 2);

        int changed = ChangedInBar(before, after);
        output.WriteLine($"objective bar pixels changed: {changed}");
        Assert.True(changed > 200, $"the objective bar never changed ({changed} px): the player did not reach the deck\n" + game.LogText());
    }

    static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    Png Shot(GameProcess game, int count)
    {
        X.Run("keydown", "F12");
        Thread.Sleep(100);
        X.Run("keyup", "F12");
        var shots = Path.Combine(game.DataDir, "screenshots");
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < end && !(Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length >= count)) Thread.Sleep(200);
        var files = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png").OrderBy(File.GetLastWriteTimeUtc).ToArray() : [];
        Assert.True(files.Length >= count, "no screenshot\n" + game.LogText());
        Thread.Sleep(300); // written whole
        output.WriteLine("screenshot: " + files[^1]);
        return new Png(files[^1]);
    }

    // The objective bar sits at the bottom left, inside the lanes the enemy arrows run in (from 62 px up and
    // 94 px in on the phone window); its text is all that changes there.
    static int ChangedInBar(Png a, Png b)
    {
        int n = 0;
        // Rows count up from the bottom edge.
        for (int y = 66; y < 102; y++)
            for (int x = (int)(a.Width * 0.1f); x < a.Width * 0.42f; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) n++;
            }
        return n;
    }
}
