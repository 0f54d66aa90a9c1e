// The clicks from a first run's splash screen to the gameplay scene, shared by the window tests that walk
// the front end: where each button sits (from a headless load of the same layout) and how long to wait for it.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

public static class FrontEndRoute
{
    public const string ConsentAccept = "/Ads/Consent/Accept";

    /// <summary>Each click waits for its screen: the splash screen runs 2 s after consent, the loads take a few frames.</summary>
    public static readonly (string Scene, string Path, int WaitMs)[] Steps =
    [
        ("SplashScreen", ConsentAccept, 600),
        ("MainMenu", "/Canvas/Menu/PlayBtn", 3000),
        ("LevelSelection", "/Canvas/LevelsPanel/1", 1000),
        ("PlayerSelection", "/Canvas/Panel/PlayBtn", 1000),
        ("GunSelection", "/Canvas/Panel/PlayBtn", 1000),
    ];

    /// <summary>Where a widget of a content scene sits at 1280x720, from a headless load of the same scene.</summary>
    public static ERect RectOf(string scene, string path)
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

    /// <summary>Clicks through every step in a drawn window, waiting for each screen first.</summary>
    public static void Walk(XInput x)
    {
        var rects = Steps.Select(s => RectOf(s.Scene, s.Path)).ToArray();
        var (wx, wy, _, wh) = x.Geometry();
        for (int i = 0; i < Steps.Length; i++)
        {
            Thread.Sleep(Steps[i].WaitMs);
            x.Click(wx, wy, wh, rects[i]);
        }
    }
}
