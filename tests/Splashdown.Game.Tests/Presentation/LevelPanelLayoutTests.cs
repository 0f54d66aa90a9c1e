// The panels a level opens over the fight (pause, settings on both its pages, help, leave, the end panels)
// at every window shape the game runs in and after a live resize: each box stays on screen, everything in
// it stays inside it, no two of its pieces overlap, and every text fits its box. Texts are measured with a
// per-character width wider than the game's font.
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;
using static Splashdown.Game.Tests.Presentation.LayoutMeasure;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game.Tests.Presentation;

public sealed class LevelPanelLayoutTests : SaveFolderTest
{
    public static TheoryData<int, int, bool> Shapes => LayoutMeasure.Shapes;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_panel_fits_the_window_and_holds_its_pieces_apart(int width, int height, bool phone)
    {
        SetWindow(width, height);
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, phone: phone, width: width, height: height);
            driver.RunFrames(2);
            var faults = new StringBuilder();
            foreach (var (name, open) in Panels(driver))
            {
                var panel = open();
                driver.RunFrames(1);
                Check(panel, name, $"{width}x{height}", faults);
                panel.SetActive(false);
                driver.RunFrames(1);
            }
            Assert.True(faults.Length == 0, faults.ToString());
        }
        finally
        {
            ProcessState.Reset();
            SetWindow(1280, 720);
        }
    }

    // Each panel opened at 16:9, then the window dragged to 800x600 and to the phone's shape with it still up.
    [Fact]
    public void An_open_panel_fits_again_after_a_live_resize()
    {
        SetWindow(1280, 720);
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, width: 1280, height: 720);
            driver.RunFrames(2);
            var faults = new StringBuilder();
            foreach (var (name, open) in Panels(driver))
            {
                SetWindow(1280, 720);
                var panel = open();
                driver.RunFrames(1);
                foreach (var (w, h) in new[] { (800, 600), (1170, 540), (1024, 768) })
                {
                    SetWindow(w, h);
                    driver.RunFrames(1);
                    Check(panel, name, $"resized to {w}x{h}", faults);
                }
                panel.SetActive(false);
                driver.RunFrames(1);
            }
            Assert.True(faults.Length == 0, faults.ToString());
        }
        finally
        {
            ProcessState.Reset();
            SetWindow(1280, 720);
        }
    }

    // The tutorial's panels talk while the player plays: each sits on screen and clear of the HUD it talks about
    // (the hearts, the coins, the enemy count, the corner map, the cover prompts, the ammunition box), its texts fit
    // it, and none of them is shrunk below a readable size.
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, false)]
    public void Every_tutorial_panel_sits_clear_of_the_hud(int width, int height, bool phone)
    {
        SetWindow(width, height);
        try
        {
            using var driver = StartTutorial(width, height, phone);
            var faults = new StringBuilder();
            CheckTutorial(driver, $"{width}x{height}", faults);
            Assert.True(faults.Length == 0, faults.ToString());
        }
        finally
        {
            ProcessState.Reset();
            SetWindow(1280, 720);
        }
    }

    // Started at 16:9, then the window dragged to 4:3 and back with the tutorial running.
    [Fact]
    public void Tutorial_panels_fit_again_after_a_live_resize()
    {
        SetWindow(1280, 720);
        try
        {
            using var driver = StartTutorial(1280, 720, false);
            var faults = new StringBuilder();
            foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (1280, 720) })
            {
                SetWindow(w, h);
                driver.RunFrames(2);
                CheckTutorial(driver, $"resized to {w}x{h}", faults);
            }
            Assert.True(faults.Length == 0, faults.ToString());
        }
        finally
        {
            ProcessState.Reset();
            SetWindow(1280, 720);
        }
    }

    // Where the HUD leaves no room beside the corner map (800x600, the short phone window) a panel still stays whole
    // on screen instead of sliding off its left edge.
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1170, 540, false)]
    [InlineData(2340, 1080, true)]
    public void Tutorial_panels_stay_on_screen_where_the_hud_is_crowded(int width, int height, bool phone)
    {
        SetWindow(width, height);
        try
        {
            using var driver = StartTutorial(width, height, phone);
            var faults = new StringBuilder();
            foreach (var child in driver.Get("/Canvas/Tutorial").Transform.Children)
            {
                child.SceneObject.SetActive(true);
                driver.RunFrames(1);
                var r = child.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                if (!Inside(r, Canvas.ScreenArea)) faults.AppendLine($"{child.SceneObject.Path} {r} leaves the screen");
                child.SceneObject.SetActive(false);
            }
            Assert.True(faults.Length == 0, faults.ToString());
        }
        finally
        {
            ProcessState.Reset();
            SetWindow(1280, 720);
        }
    }

    static GameDriver StartTutorial(int width, int height, bool phone)
    {
        var driver = ScriptedPlay.Start(1, opening: false, tutorial: true, phone: phone, width: width, height: height);
        Assert.True(driver.RunUntil(() => driver.Get("/Canvas/HUD").ActiveInHierarchy && SceneObject.FindComponent<Minimap>() != null, 10));
        driver.RunFrames(2);
        return driver;
    }

    // Below this many pixels a body line stops reading comfortably at arm's length from a monitor.
    const float ReadablePixels = 18f;

    static void CheckTutorial(GameDriver driver, string shape, StringBuilder faults)
    {
        int width = Application.ScreenWidth, height = Application.ScreenHeight;
        var hud = new List<(string Name, ERect Rect)>();
        foreach (var child in driver.Get("/Canvas/HUD").Transform.Children)
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<RectTransform>() is { } rt)
                hud.Add((child.SceneObject.Path, rt.ScreenRect));
        if (driver.Find("/PlayerHud/AmmoBox") is { ActiveInHierarchy: true } ammo) hud.Add(("ammo", ammo.GetComponent<RectTransform>()!.ScreenRect));
        var (tl, size) = SceneObject.FindComponent<Minimap>()!.ScreenSquare(new(width, height));
        hud.Add(("minimap", new ERect(tl.X, height - tl.Y - size.Y, size.X, size.Y)));
        foreach (var child in driver.Get("/Canvas/Tutorial").Transform.Children)
        {
            var panel = child.SceneObject;
            bool was = panel.ActiveSelf;
            panel.SetActive(true);
            driver.RunFrames(1);
            var r = panel.GetComponent<RectTransform>()!.ScreenRect;
            if (!Inside(r, Canvas.ScreenArea)) faults.AppendLine($"{shape}: {panel.Path} {r} leaves the screen");
            foreach (var (name, piece) in hud)
                if (Overlap(r, piece)) faults.AppendLine($"{shape}: {panel.Path} {r} covers {name} {piece}");
            foreach (var c in panel.Transform.Children)
                if (c.SceneObject.GetComponent<Text>() is { } t && c.SceneObject.GetComponent<RectTransform>() is { } trt)
                {
                    if (!Inside(trt.ScreenRect, r)) faults.AppendLine($"{shape}: {c.SceneObject.Path} {trt.ScreenRect} sticks out of {r}");
                    if (t.FontSize * ScaleOf(c.SceneObject) < ReadablePixels) faults.AppendLine($"{shape}: {c.SceneObject.Path} drawn at {t.FontSize * ScaleOf(c.SceneObject):0.#} px");
                }
            CheckTexts(panel, shape, faults);
            panel.SetActive(was);
        }
        driver.RunFrames(1);
    }

    static void SetWindow(int w, int h)
    {
        Application.ScreenWidth = w;
        Application.ScreenHeight = h;
    }

    // Every modal panel of the level's canvas, opened as a player opens it; the settings panel on each page.
    static IEnumerable<(string Name, Func<SceneObject> Open)> Panels(GameDriver d)
    {
        var list = new List<(string, Func<SceneObject>)>();
        foreach (var child in d.Get("/Canvas").Transform.Children)
        {
            var o = child.SceneObject;
            if (o.GetComponent<Modal>() == null || FirstBox(o) == null && o.GetComponent<SettingsScreen>() == null) continue;
            if (o.GetComponent<SettingsScreen>() is { } settings)
            {
                list.Add((o.Path + " General", () =>
                {
                    settings.Show();
                    return o;
                }
                ));
                list.Add((o.Path + " Controls", () =>
                {
                    settings.Show();
                    settings.ShowControls();
                    return o;
                }
                ));
            }
            else
                list.Add((o.Path, () =>
                {
                    o.SetActive(true);
                    return o;
                }
                ));
        }
        Assert.True(list.Count >= 8, "the pause, help, leave, settings and end panels are found");
        return list;
    }

    static void Check(SceneObject panel, string name, string shape, StringBuilder faults)
    {
        var screen = Canvas.ScreenArea;
        var box = FirstBox(panel);
        if (box == null)
        {
            faults.AppendLine($"{shape}: {name} has no box");
            return;
        }
        var outer = box.GetComponent<RectTransform>()!.ScreenRect;
        if (!Inside(outer, screen)) faults.AppendLine($"{shape}: {name} {outer} leaves the screen {screen}");
        var pieces = new List<(string Name, ERect Rect)>();
        Collect(box, pieces);
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            if (!Inside(a.Rect, outer)) faults.AppendLine($"{shape}: {a.Name} {a.Rect} sticks out of {name} {outer}");
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(a.Rect, pieces[j].Rect)) faults.AppendLine($"{shape}: {a.Name} {a.Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
        }
        CheckTexts(box, shape, faults);
    }

    // The pieces a player reads or presses: a widget with a graphic is one piece (its own texts inside it);
    // a bare group (a settings page) is looked into.
    static void Collect(SceneObject parent, List<(string, ERect)> into)
    {
        foreach (var c in parent.Transform.Children)
        {
            var o = c.SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) continue;
            if (o.GetComponent<Graphic>() == null)
            {
                Collect(o, into);
                continue;
            }
            if (o.GetComponent<Text>() is { } t)
            {
                if (t.Value.Length > 0) into.Add((o.Path, Extent(t, rt.ScreenRect)));
                continue;
            }
            into.Add((o.Path, rt.ScreenRect));
        }
    }

    // A bare text covers the words where its alignment puts them, not its whole box.
    static ERect Extent(Text t, ERect r) => Words(t, r, ScaleOf(t.SceneObject));

    static void CheckTexts(SceneObject o, string shape, StringBuilder faults)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Text>() is { } t && t.Value.Length > 0 && o.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.ScreenRect;
            float k = ScaleOf(o);
            var lines = t.Value.Split('\n');
            float w = lines.Max(Width) * t.FontSize * k, h = lines.Length * t.FontSize * k;
            if (w > r.Width + 0.5f || h > r.Height + 0.5f)
                faults.AppendLine($"{shape}: text '{t.Value.Replace("\n", " / ")}' ({w:0} x {h:0}) does not fit {o.Path} {r}");
        }
        foreach (var c in o.Transform.Children) CheckTexts(c.SceneObject, shape, faults);
    }

    static bool Inside(ERect a, ERect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    static bool Overlap(ERect a, ERect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
