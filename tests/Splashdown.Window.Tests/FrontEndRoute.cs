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

    /// <summary>Each click waits for its screen to load, then for it to settle: the splash screen runs 2 s after consent.</summary>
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

    /// <summary>Clicks through every step in a drawn window, waiting for each screen first. An advert that comes up on
    /// the way (choosing a level shows one) takes every click until it is closed: it is closed with a click on its button.</summary>
    public static void Walk(XInput x, GameProcess game)
    {
        var rects = Steps.Select(s => RectOf(s.Scene, s.Path)).ToArray();
        var (wx, wy, _, wh) = x.Geometry();
        for (int i = 0; i < Steps.Length; i++)
        {
            // The screen is there once the log says so, however slow the machine; then it settles.
            Xunit.Assert.True(game.WaitForScene(Steps[i].Scene, TimeSpan.FromSeconds(60)), $"never reached {Steps[i].Scene}\n" + game.LogText());
            Thread.Sleep(Steps[i].WaitMs);
            CloseAdvert(x, game, wx, wy, wh);
            x.Click(wx, wy, wh, rects[i]);
        }
    }

    static int Count(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static bool AdvertUp(string log) =>
        Count(log, "AdNetwork: show interstitial") > Count(log, "AdNetwork: interstitial dismissed") + Count(log, "no interstitial loaded");

    /// <summary>Closes an interstitial that is up, once it may be closed, with a click on its close button.</summary>
    public static void CloseAdvert(XInput x, GameProcess game, int wx, int wy, int wh)
    {
        if (!AdvertUp(game.LogText())) return;
        Thread.Sleep((int)(Splashdown.AdNetwork.AdSdk.InterstitialCloseSeconds * 1000) + 600);
        var (tl, size) = Splashdown.AdNetwork.AdOverlay.CloseButton(new(1280, 720));
        for (int tries = 0; tries < 3 && AdvertUp(game.LogText()); tries++)
        {
            x.Click(wx, wy, wh, new ERect(tl.X, 720 - tl.Y - size.Y, size.X, size.Y));
            Thread.Sleep(700);
        }
    }
}
