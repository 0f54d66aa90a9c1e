// The road of one win in the real window: splash, consent, main menu, level, gun and player selection
// by real clicks, the tutorial of a first run, then level 1 with its ride and fight, to the completion
// panel with the reward paid into the save file and a screenshot taken with F12. The fight is played by
// the game's --autopilot test aid (objectives reached, enemies downed through the kill hooks): real
// pointer aiming under software GL is too slow to be reliable. Every screen change is real input.
using System.Globalization;
using System.Text.RegularExpressions;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

[Collection(nameof(GameplayWindowTests))]
public sealed partial class GameplayWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly XInput X = new(display.Display, output);

    static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    internal static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    [GeneratedRegex("\"Coins\"\\s*:\\s*(\\d+)")]
    private static partial Regex SavedCoins();

    // The first win pays 31; the pickups of the tutorial and level 1 come on top (and alone never reach 31).
    static bool Paid(string save)
    {
        var m = SavedCoins().Match(save);
        return m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 31;
    }

    [SkippableFact]
    public void A_first_run_plays_the_tutorial_and_wins_level_1_to_the_reward_panel()
    {
        display.Require(xdotool: true);
        using var game = new GameProcess(display.Display, "--autopilot");
        game.AssertDrew(Patience);
        FrontEndRoute.Walk(X, game);
        Assert.True(game.WaitForLog("Scene GamePlay loaded", Patience), "never reached the gameplay scene\n" + game.LogText());
        Assert.True(game.WaitForLog("Autopilot on", Patience));

        // The tutorial: 22 s of panels, the cover step, its enemy, 6 s to the end, then GamePlay again.
        Assert.True(WaitFor(() => Count(game.LogText(), "Scene GamePlay loaded") >= 2, TimeSpan.FromSeconds(90)),
            "the tutorial never reloaded into level 1\n" + game.LogText());
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        Assert.Contains("\"Tutorial\": \"false\"", prefs.Replace("\":\"", "\": \""));

        // Level 1: the ride, the deck, three enemies, and the completion panel 3 s after the last.
        Assert.True(WaitFor(() => game.LogText().Contains("succes", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
            "level 1 was never won\n" + game.LogText());
        var save = Path.Combine(game.DataDir, "SavedGame.json");
        Assert.True(WaitFor(() => File.Exists(save) && Paid(File.ReadAllText(save)), TimeSpan.FromSeconds(30)),
            "the reward was never paid\n" + (File.Exists(save) ? File.ReadAllText(save) : "no save file"));
        // The completion shows an interstitial first: close it with a real click on its button.
        Thread.Sleep(3500);
        var (wx, wy, _, wh) = X.Geometry();
        var (ctl, csize) = Splashdown.AdNetwork.AdOverlay.CloseButton(new(1280, 720));
        X.Click(wx, wy, wh, new ERect(ctl.X, 720 - ctl.Y - csize.Y, csize.X, csize.Y));
        Thread.Sleep(800);
        X.Run("keydown", "F12");
        Thread.Sleep(100);
        X.Run("keyup", "F12");
        var shots = Path.Combine(game.DataDir, "screenshots");
        Assert.True(WaitFor(() => Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0, TimeSpan.FromSeconds(10)), "no screenshot\n" + game.LogText());
        var shot = Directory.GetFiles(shots, "*.png")[0];
        var keep = Path.Combine(AppContext.BaseDirectory, "road-reward.png");
        File.Copy(shot, keep, overwrite: true);
        output.WriteLine("screenshot: " + keep);
    }

    [SkippableFact]
    public void The_fair_bot_plays_in_the_window_too()
    {
        display.Require();
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay, "--scene", "GamePlay", "--level", "1", "--bot", "3", "--frames", "120");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.Contains("Bot on (seed 3, cover on)", game.LogText());
    }
}
