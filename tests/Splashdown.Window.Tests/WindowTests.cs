// The real window: the game runs as a child process on a real (or private Xvfb) display, draws the
// Showroom, and the tests check its screenshots pixel by pixel and drive it with real X input (xdotool).
using System.Diagnostics;
using System.Globalization;
using Splashdown.Desktop;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game.Showcase;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

/// <summary>
/// Checks the game from outside, as a child process on the fixture's display. Expected positions
/// come from ShowroomLayout.RectOf, which runs the same layout code headless for a given window
/// size, and expected colours come from the Showroom's own constants, so screenshot pixels are
/// compared with values the game itself is built from. One test covers the run with no display, one
/// a fixed-length run that saves a screenshot, and one a live window driven through xdotool, with
/// the game's log telling when an input has taken effect. Rectangles and Png rows both count y up
/// from the bottom edge.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed class WindowTests(DisplayFixture display, ITestOutputHelper output)
{
    /// <summary>
    /// Built on first use, so the tests that send no input do without it.
    /// </summary>
    XInput X => x ??= new XInput(display.Display, output);

    XInput? x;

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each colour channel must match within the tolerance on its own; alpha is not compared.
    /// </summary>
    static void AssertColor(Color expected, Color actual, string what, float tolerance = 0.06f)
    {
        bool close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Expected result of blending: alpha 0 gives the colour underneath, 1 gives the top colour,
    /// 0.5 the midpoint.
    /// </summary>
    static Color Over(Color top, float alpha, Color under) => Color.Lerp(under, top, alpha);

    static Color InsideLeft(Png png, Rect r) => png.At(r.X + 14, r.Center.Y);

    /// <summary>
    /// A plain Fact without Require: it needs no display, since GameProcess turns the null into
    /// empty DISPLAY and WAYLAND_DISPLAY variables.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_says_where_to_run_it_and_exits_2()
    {
        using var game = new GameProcess(null, "--scene", Showroom.SceneName);
        Assert.Equal(DesktopHost.NoDisplayExitCode, game.WaitForExit(Patience));
        // Read after the exit, because ErrorText waits only 5 s for the stream to close and then
        // gives an empty string.
        var err = game.ErrorText.Trim();
        Assert.Equal(DesktopHost.NoDisplayMessage, err);
        Assert.DoesNotContain("Exception", game.OutputText + err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_screenshot_run_shows_the_sky_and_every_widget_where_its_layout_puts_it()
    {
        display.Require();
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-shot-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(dir, "showroom.png");
        using var run = new GameProcess(display.Display, "--scene", Showroom.SceneName, "--frames", "20", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit(Patience));
        Assert.True(File.Exists(shot), "no screenshot written");
        var png = new Png(shot);
        // The rectangles below are computed for this size; at any other, the sample points would
        // miss their widgets.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The main camera clears to a sky gradient: its top colour at the top edge.
        AssertColor(Showroom.SkyTop, png.At(680, 718), "sky at the top edge");

        var sound = ShowroomLayout.RectOf(Showroom.SoundButtonPath, 1280, 720);
        AssertColor(Showroom.SoundButtonColor, InsideLeft(png, sound), "sound button inside its rect");
        // With the sample 14 px inside, this pins the button's left edge to between 8 px left and
        // 14 px right of where the layout puts it.
        AssertColor(Showroom.PanelColor, png.At(sound.X - 8, sound.Center.Y), "panel just left of the sound button");
        AssertColor(Showroom.PanelColor, png.At(sound.Center.X, sound.YMax + 8), "panel just above the sound button");

        // The locked button draws its colour tinted by the disabled look, half see-through over the white panel.
        var locked = ShowroomLayout.RectOf(Showroom.LockedButtonPath, 1280, 720);
        // A fresh Button supplies the default disabled tint: its colour multiplies the button's,
        // and its alpha is the opacity over the panel.
        var dim = new Button().DisabledColor;
        AssertColor(Over(Showroom.LockedButtonColor * dim, dim.A, Showroom.PanelColor), InsideLeft(png, locked), "disabled button");

        var fade = ShowroomLayout.RectOf(Showroom.FadePanelPath, 1280, 720);
        AssertColor(Over(Showroom.FadeColor, Showroom.FadeAlpha, Showroom.PanelColor), InsideLeft(png, fade), "canvas group at half alpha");
        // Reached only when the checks above pass, so a failing run keeps its screenshot for
        // inspection.
        Directory.Delete(dir, true);
    }

    [SkippableFact]
    public void Real_clicks_and_typing_reach_the_widgets_and_the_layout_follows_a_resize()
    {
        display.Require(xdotool: true);
        using var game = new GameProcess(display.Display, "--scene", Showroom.SceneName);
        game.AssertDrew(Patience);
        var (wx, wy, ww, wh) = X.Geometry();
        output.WriteLine($"window at {wx},{wy} size {ww}x{wh}");
        Assert.Equal((1280, 720), (ww, wh));

        // The locked button goes first: once the later click and the typing show up in the log,
        // its own click has had time to be logged too, which gives the absence check below its
        // meaning.
        X.Click(wx, wy, wh, ShowroomLayout.RectOf(Showroom.LockedButtonPath, ww, wh));
        X.Click(wx, wy, wh, ShowroomLayout.RectOf(Showroom.SoundButtonPath, ww, wh));
        Assert.True(game.WaitForLog(Showroom.ClickedLine, Patience), "the click handler never ran\n" + game.LogText());

        // The click puts the focus in the field; the keys typed next go there.
        X.Click(wx, wy, wh, ShowroomLayout.RectOf(Showroom.TextFieldPath, ww, wh));
        Thread.Sleep(200);
        X.Run("type", "--delay", "40", "hello");
        Assert.True(game.WaitForLog("Showroom: text 'hello'", Patience), "the typed text never arrived\n" + game.LogText());
        Assert.DoesNotContain("locked button clicked", game.LogText(), StringComparison.Ordinal);

        // A real resize: the panel keeps to the right edge, and an F12 screenshot shows the button at its new place.
        X.Run("windowsize", X.WindowId(), "1000", "640");
        Thread.Sleep(800);
        (wx, wy, ww, wh) = X.Geometry();
        Assert.Equal((1000, 640), (ww, wh));
        X.Run("mousemove", (wx + 20).ToString(CultureInfo.InvariantCulture), (wy + 20).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        // A file of the player's that only shares raylib's capture name stays as it was.
        var folder = Path.Combine(game.DataDir, "screenshots");
        Directory.CreateDirectory(folder);
        var players = Path.Combine(folder, "screenshot000.png");
        File.WriteAllText(players, "the player's own");
        X.Run("key", "F12");
        string? shot = null;
        var sw = Stopwatch.StartNew();
        // The log line is awaited before the folder is searched, and the name pattern keeps the
        // planted screenshot000.png from being taken for the new shot.
        while (shot == null && sw.Elapsed < Patience)
        {
            Thread.Sleep(100);
            if (game.LogText().Contains("Screenshot saved", StringComparison.Ordinal))
                shot = Directory.GetFiles(folder, "splashdown-*.png").FirstOrDefault();
        }
        Assert.True(shot != null, "F12 wrote no screenshot\n" + game.LogText());
        Thread.Sleep(1500); // past the time the game gives raylib's duplicate to appear
        Assert.Equal("the player's own", File.ReadAllText(players));
        // Ordinal order puts "sc" before "sp", hence this sequence. GetFiles skips subfolders, so
        // .raylib is checked separately.
        Assert.Equal(["screenshot000.png", Path.GetFileName(shot)], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var raylibs = Path.Combine(folder, ".raylib");
        Assert.Empty(Directory.Exists(raylibs) ? Directory.GetFiles(raylibs) : []);
        var png = new Png(shot);
        Assert.Equal((1000, 640), (png.Width, png.Height));
        var sound = ShowroomLayout.RectOf(Showroom.SoundButtonPath, 1000, 640);
        // Proves the resize moves the button, so the colour check below cannot pass on an
        // unchanged layout.
        Assert.NotEqual(ShowroomLayout.RectOf(Showroom.SoundButtonPath, 1280, 720), sound);
        AssertColor(Showroom.SoundButtonColor, InsideLeft(png, sound), "sound button after the resize");
    }
}
