// The front end in the real window: from the splash screen through consent, the main menu and the three
// selection screens to the gameplay scene, with real mouse presses (xdotool) at the places the
// same layout puts the buttons headless.
using System.Diagnostics;
using System.Globalization;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

[Collection("window")]
public sealed class FrontEndWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    XInput X => x ??= new XInput(display.Display, output);

    XInput? x;

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    const string ConsentAccept = "/Ads/Consent/Accept";

    /// <summary>Where a widget of a content scene sits at 1280x720, from a headless load of the same scene.</summary>
    static ERect RectOf(string scene, string path)
    {
        if (path == ConsentAccept)
        {
            // The consent screen is drawn on the overlay (y down); its buttons have no layout object.
            var (tl, size) = AdConsentScreen.ButtonRect(new(1280, 720), 0, 3);
            return new ERect(tl.X, 720 - tl.Y - size.Y, size.X, size.Y);
        }
        GameSetup.Install();
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-layout-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Configure(dir);
        try
        {
            using var d = new GameDriver(new HeadlessHost(modules: [GameSetup.Content!, new AdLayerModule()]));
            d.LoadScene(scene);
            return d.Get(path).GetComponent<RectTransform>()!.ScreenRect;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Real_clicks_lead_from_the_splash_screen_to_the_gameplay_scene()
    {
        if (display.SkipReason != null || DisplayFixture.FindOnPath("xdotool") == null)
        {
            output.WriteLine($"SKIPPED: {display.SkipReason ?? "xdotool is not installed"}");
            return;
        }
        // Each click waits for its screen: the splash screen runs 2 s after consent, the loads take a few frames.
        var steps = new (string Scene, string Path, int WaitMs)[]
        {
            ("SplashScreen", ConsentAccept, 600),
            ("MainMenu", "/Canvas/Menu/PlayBtn", 3000),
            ("LevelSelection", "/Canvas/LevelsPanel/1", 1000),
            ("GunSelection", "/Canvas/Panel/PlayBtn", 1000),
            ("PlayerSelection", "/Canvas/Panel/PlayBtn", 1000),
        };
        var rects = steps.Select(s => RectOf(s.Scene, s.Path)).ToArray();

        using var game = new GameProcess(display.Display);
        Assert.True(game.WaitForLog("First frame drawn", Patience), "the window never drew\n" + game.LogText());
        var (wx, wy, _, wh) = X.Geometry();
        for (int i = 0; i < steps.Length; i++)
        {
            Thread.Sleep(steps[i].WaitMs);
            X.Click(wx, wy, wh, rects[i]);
        }
        Assert.True(game.WaitForLog("Scene GamePlay loaded", Patience), "never reached the gameplay scene\n" + game.LogText());
    }
}
