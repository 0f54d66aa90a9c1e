// The two showcases in the real window: a real click on a skin swatch darkens the avatar's legs (its live
// texture follows the plates), and typed keys put the launcher in the demo character's hand and fell it.
// Where to look is worked out headless from the same scene code.
using System.Numerics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Showcase;
using Xunit;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

/// <summary>
/// Compares screenshots taken before and after an input, at pixels whose position a headless run of
/// the same scene has projected. Layout supplies the click target and the point to watch, Shoot
/// takes a numbered screenshot, and Brightness or Greens reduces the area around the point to one
/// number. The tests judge the change between two shots, not absolute colours, so whatever stays
/// the same in both cancels out.
/// </summary>
[Collection(nameof(ShowcaseWindowTests))]
public sealed class ShowcaseWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly XInput X = new(display.Display, output);

    // Screen rectangles (y up) of a widget and of a world point, as the scene lays them out at 1280x720.
    static (ERect Widget, Vector2 Point) Layout(string scene, string widget, Vector3 world)
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        using var d = new GameDriver(new HeadlessHost(modules: []));
        // The host gets no modules, so both scenes are registered by hand before either can be
        // loaded by name.
        d.Runtime.Scenes.Register(AvatarStudio.SceneName, AvatarStudio.Build);
        d.Runtime.Scenes.Register(CharacterDemo.SceneName, CharacterDemo.Build);
        d.LoadScene(scene).RunFrames(2);
        var rect = d.Get(widget).GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var p = Camera.Main!.WorldToScreenPoint(world);
        return (rect, new(p.X, p.Y));
    }

    /// <summary>
    /// The index is the number of screenshots this game has already taken, so calls must count up
    /// from 0 without gaps. The wait ends once there are more files than that, and the sort by
    /// creation time, then name, puts the new one at that index.
    /// </summary>
    string Shoot(GameProcess game, int index)
    {
        X.Run("keydown", "F12");
        Thread.Sleep(100);
        X.Run("keyup", "F12");
        var dir = Path.Combine(game.DataDir, "screenshots");
        Assert.True(GameplayWindowTests.WaitFor(() => Directory.Exists(dir) && Directory.GetFiles(dir, "*.png").Length > index, TimeSpan.FromSeconds(10)), "no screenshot\n" + game.LogText());
        Thread.Sleep(300); // let the file be written whole
        var shot = Directory.GetFiles(dir, "*.png").OrderBy(File.GetCreationTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ElementAt(index);
        // The third launch argument goes into the kept file's name, so a change in argument order
        // changes the names.
        var keep = Path.Combine(AppContext.BaseDirectory, $"showcase-{Path.GetFileNameWithoutExtension(game.Process.StartInfo.ArgumentList[2])}-{index}.png");
        File.Copy(shot, keep, overwrite: true);
        output.WriteLine("screenshot: " + keep);
        return keep;
    }

    /// <summary>
    /// Averages a column about three times as tall as it is wide. With half = 6, dy runs from -6 to
    /// 6 and dx from -2 to 2, giving 13 x 5 = 65 samples.
    /// </summary>
    static float Brightness(Png png, Vector2 at, int half)
    {
        float sum = 0;
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half / 3; dx <= half / 3; dx++, n++)
            {
                var c = png.At(at.X + dx, at.Y + dy);
                sum += (c.R + c.G + c.B) / 3f;
            }
        return sum / n;
    }

    [SkippableFact]
    public void A_skin_swatch_click_recolours_the_avatar_through_its_live_texture()
    {
        display.Require(xdotool: true);
        // The neck: bare skin on the turntable's axis, so it faces the camera whichever way the avatar swings.
        var (swatch, neck) = Layout(AvatarStudio.SceneName, "/Canvas/Panel/Skin4", new Vector3(0, 1.67f, 0));
        using var game = new GameProcess(display.Display, "--scene", AvatarStudio.SceneName);
        game.AssertDrew(Patience);
        Thread.Sleep(1500);
        var before = new Png(Shoot(game, 0));
        var (wx, wy, _, wh) = X.Geometry();
        X.Click(wx, wy, wh, swatch);
        Thread.Sleep(1500);
        var after = new Png(Shoot(game, 1));
        float b0 = Brightness(before, neck, 6), b1 = Brightness(after, neck, 6);
        output.WriteLine($"neck at {neck}: brightness {b0:0.000} -> {b1:0.000}");
        // The neck must lose more than 40 % of its brightness: from 0.500 it has to fall below
        // 0.300.
        Assert.True(b1 < b0 * 0.6f, $"the skin did not darken: {b0:0.000} -> {b1:0.000}");
    }

    /// <summary>
    /// Counts pixels in a square where green leads both red and blue by more than 0.06: (0.30,
    /// 0.40, 0.30) counts, (0.30, 0.35, 0.30) does not. With half = 60 the square holds 121 x 121
    /// pixels.
    /// </summary>
    static int Greens(Png png, Vector2 around, int half)
    {
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++)
            {
                var c = png.At(around.X + dx, around.Y + dy);
                if (c.G > c.R + 0.06f && c.G > c.B + 0.06f) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Typed_keys_arm_the_character_with_the_launcher_and_fell_it()
    {
        display.Require(xdotool: true);
        // Only the projected point is wanted, but Layout also looks up a widget, so a button that
        // exists in this scene is named and its rectangle dropped.
        var (_, chest) = Layout(CharacterDemo.SceneName, "/Canvas/BackBtn", new Vector3(0, 1.3f, 0));
        var (_, head) = Layout(CharacterDemo.SceneName, "/Canvas/BackBtn", new Vector3(0, 1.72f, 0));
        using var game = new GameProcess(display.Display, "--scene", CharacterDemo.SceneName);
        game.AssertDrew(Patience);
        Thread.Sleep(1000);
        var bare = new Png(Shoot(game, 0));
        X.Run("type", "--delay", "80", "7");
        Thread.Sleep(1200);
        var armed = new Png(Shoot(game, 1));
        int g0 = Greens(bare, chest, 60), g1 = Greens(armed, chest, 60);
        output.WriteLine($"launcher-green pixels near the chest {g0} -> {g1}");
        // Green already present in the bare shot is in both counts, so only a gain of more than 30
        // pixels passes.
        Assert.True(g1 > g0 + 30, $"no launcher appeared: {g0} -> {g1}");

        X.Run("type", "--delay", "80", "a");
        Thread.Sleep(3000);
        var fallen = new Png(Shoot(game, 2));
        // The armed shot is the baseline, so the launcher is already in hand in the earlier
        // picture and the fall is the change being measured.
        var headBefore = armed.At(head.X, head.Y);
        var headAfter = fallen.At(head.X, head.Y);
        output.WriteLine($"head spot {headBefore} -> {headAfter}");
        // The three channel differences are added up: 0.06 in each gives 0.18 and passes, 0.04 in
        // each gives 0.12 and fails.
        Assert.True(MathF.Abs(headBefore.R - headAfter.R) + MathF.Abs(headBefore.G - headAfter.G) + MathF.Abs(headBefore.B - headAfter.B) > 0.15f,
            "the character is still standing where its head was");
    }
}
