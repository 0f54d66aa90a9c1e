// Every front-end screen and every panel on it, at the window shapes the game runs in (16:9, 4:3, the phone
// window, 800x600) and after a live resize: the pieces a player needs stay on screen and clear of each
// other, a panel's pieces stay inside its box, and every text fits the box it is drawn in. Texts are measured
// with a per-character width wider than the game's font, so a pass here leaves room in the window.
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Xunit;
using static Splashdown.Game.Tests.Presentation.LayoutMeasure;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class ScreenLayoutTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        game.Dispose();
    }

    static readonly (int W, int H)[] Shapes = [(1280, 720), (1024, 768), (1170, 540), (800, 600)];

    public static TheoryData<string, string> Screens => new()
    {
        { "MainMenu", "" },
        { "MainMenu", "/Canvas/OfferWall" },
        { "MainMenu", "/Canvas/HelpScreen" },
        { "MainMenu", "/Canvas/ExitDialogue" },
        { "MainMenu", "/Canvas/ResetDialogue" },
        { "MainMenu", "/Canvas/MoreFun" },
        { "MainMenu", "/Canvas/Store" },
        { "MainMenu", "/Canvas/SettingsPanel" },
        { "LevelSelection", "" },
        { "LevelSelection", "/Canvas/LoadingScreen" },
        { "GunSelection", "" },
        { "PlayerSelection", "" },
        { "PlayerSelection", "/Canvas/Store" },
        { "PlayerSelection", "/Canvas/WatchAd" },
        { "PlayerSelection", "/Canvas/Congrats" },
        { "PlayerSelection", "/Canvas/LoadingScreen" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_piece_stays_on_screen_clear_of_the_others_and_its_texts_fit(string scene, string panel)
    {
        var faults = new StringBuilder();
        foreach (var (w, h) in Shapes)
        {
            SetWindow(w, h);
            var d = Load(scene);
            Check(d, panel, $"{w}x{h}", faults);
        }
        // A live resize: laid out at 16:9, then the window is dragged to 800x600 and to the phone shape.
        SetWindow(1280, 720);
        var live = Load(scene);
        foreach (var (w, h) in new[] { (800, 600), (1170, 540) })
        {
            SetWindow(w, h);
            live.RunFrames(2);
            Check(live, panel, $"resized to {w}x{h}", faults);
        }
        Assert.True(faults.Length == 0, $"{scene} {panel}:\n{faults}");
    }

    // A closed level's lock sits in its tile's corner, clear of the tile's number (two digits for level 10).
    [Fact]
    public void Every_level_tile_keeps_its_lock_clear_of_its_number()
    {
        var faults = new StringBuilder();
        foreach (var (w, h) in Shapes)
        {
            SetWindow(w, h);
            var d = game.Driver.LoadScene("LevelSelection");
            d.RunFrames(2);
            int locks = 0;
            foreach (var tile in d.Get("/Canvas/LevelsPanel").Transform.Children)
            {
                if (tile.SceneObject.Find("Lock") is not { } lockIcon) continue;
                locks++;
                var number = tile.SceneObject.Find("Text")!.GetComponent<Text>()!;
                var words = Extent(number.SceneObject);
                var icon = lockIcon.GetComponent<RectTransform>()!.ScreenRect;
                var gap = new ERect(words.X - 3, words.Y - 3, words.Width + 6, words.Height + 6);
                if (Overlap(gap, icon)) faults.AppendLine($"{w}x{h}: the lock {icon} of tile {tile.SceneObject.Name} touches its number {words}");
            }
            Assert.True(locks > 0, "a new game shows closed levels");
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }

    // As a player comes to it: the main menu's banner loaded first, and kept by the screens after it.
    GameDriver Load(string scene)
    {
        var d = game.Driver.LoadScene("MainMenu");
        Assert.True(d.RunUntil(() => Banner(out _), 3f), "the main menu shows its banner");
        if (scene != "MainMenu") d.LoadScene(scene);
        d.RunFrames(3);
        return d;
    }

    // The banner on screen now, in pixels with y up as the canvases have it.
    static bool Banner(out ERect rect)
    {
        var screen = new System.Numerics.Vector2(Application.ScreenWidth, Application.ScreenHeight);
        rect = default;
        if (!Splashdown.AdNetwork.AdSdk.TryGetBannerRect("splashdown-banner-main", screen, out var tl, out var size)) return false;
        rect = new ERect(tl.X, screen.Y - tl.Y - size.Y, size.X, size.Y);
        return true;
    }

    static void SetWindow(int w, int h)
    {
        Application.ScreenWidth = w;
        Application.ScreenHeight = h;
    }

    static void Check(GameDriver d, string panel, string shape, StringBuilder faults)
    {
        var screen = Canvas.ScreenArea;
        var pieces = new List<(string Name, ERect Rect)>();
        if (panel.Length == 0)
        {
            foreach (var canvas in Canvas.InDrawOrder())
                foreach (var child in canvas.SceneObject.Transform.Children)
                    if (Needed(child.SceneObject) && !FillsScreen(child.SceneObject, screen))
                        pieces.Add((child.SceneObject.Path, Extent(child.SceneObject)));
        }
        else
        {
            var p = d.Get(panel);
            p.SetActive(true);
            d.RunFrames(2);
            // A full-screen panel holds a box; a small one (the offer wall) is its own box and must clear the screen's pieces.
            var box = FillsScreen(p, screen) ? FirstBox(p) : p;
            if (box == null)
            {
                faults.AppendLine($"{shape}: {panel} has no box");
                return;
            }
            var outer = box.GetComponent<RectTransform>()!.ScreenRect;
            pieces.Add((box.Path, outer));
            foreach (var child in box.Transform.Children)
            {
                if (!Needed(child.SceneObject)) continue;
                var r = child.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                if (!Inside(r, outer)) faults.AppendLine($"{shape}: {child.SceneObject.Path} {r} sticks out of {box.Path} {outer}");
            }
            if (box == p)
                foreach (var canvas in Canvas.InDrawOrder())
                    foreach (var child in canvas.SceneObject.Transform.Children)
                        if (child.SceneObject != p && Needed(child.SceneObject) && !FillsScreen(child.SceneObject, screen))
                            pieces.Add((child.SceneObject.Path, Extent(child.SceneObject)));
        }
        // The banner is drawn over the canvases: nothing a player needs may lie under it.
        if (Banner(out var banner)) pieces.Add(("the banner", banner));
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            if (!Inside(a.Rect, screen)) faults.AppendLine($"{shape}: {a.Name} {a.Rect} leaves the screen");
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(a.Rect, pieces[j].Rect)) faults.AppendLine($"{shape}: {a.Name} {a.Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
        }
        foreach (var canvas in Canvas.InDrawOrder())
            CheckTexts(panel.Length == 0 ? canvas.SceneObject : d.Get(panel), shape, faults);
        if (panel.Length > 0) d.Get(panel).SetActive(false);
    }

    // What a piece covers: its box, or for a bare text (a title) the words themselves where its alignment puts them.
    static ERect Extent(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        if (o.GetComponent<Text>() is not { } t || o.GetComponent<Image>() != null || o.Transform.Children.Count > 0) return r;
        return Words(t, r, r.Height > 0 ? ScaleOf(o) : 1f);
    }

    // A piece a player needs: something to read or press inside it.
    static bool Needed(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() == null) return false;
        if (o.GetComponent<Text>() is { } t && t.Value.Length > 0) return true;
        if (o.GetComponent<Selectable>() != null) return true;
        foreach (var c in o.Transform.Children)
            if (Needed(c.SceneObject)) return true;
        return false;
    }

    static bool FillsScreen(SceneObject o, ERect screen)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        return r.Width >= screen.Width - 1 && r.Height >= screen.Height - 1;
    }

    static void CheckTexts(SceneObject o, string shape, StringBuilder faults)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Text>() is { } t && t.Value.Length > 0 && o.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.ScreenRect;
            float k = ScaleOf(o); // a panel on a canvas of its own has a scale of its own
            var lines = t.Value.Split('\n');
            float w = lines.Max(Width) * t.FontSize * k;
            float hgt = lines.Length * t.FontSize * k;
            if (w > r.Width + 0.5f || hgt > r.Height + 0.5f)
                faults.AppendLine($"{shape}: text '{t.Value.Replace("\n", " / ")}' ({w:0} x {hgt:0}) does not fit {o.Path} {r}");
        }
        foreach (var c in o.Transform.Children) CheckTexts(c.SceneObject, shape, faults);
    }

    static bool Inside(ERect a, ERect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    static bool Overlap(ERect a, ERect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
