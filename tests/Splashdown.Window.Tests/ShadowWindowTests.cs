// The sun's shadow in the real window: under the Showroom's box the ground on the sun's far side darkens while
// the ground beside the box on the sun's side stays as lit as with shadows off. Both points are worked out
// headless from the scene's own sun and box, so moving either moves the test with them.
using System.Numerics;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Showcase;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

[Collection("window")]
public sealed class ShadowWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // The box is a 1 m cube standing on the ground and spinning about its upright: 1.1 m from its centre along
    // the sun's way over the ground lies inside its shadow at every turn, and 1.1 m the other way is always lit.
    static (Vector2 FarSide, Vector2 SunSide) Points()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        using var d = new GameDriver(new HeadlessHost(modules: []));
        d.Runtime.Scenes.Register(Showroom.SceneName, Showroom.Build);
        d.LoadScene(Showroom.SceneName).RunFrames(2);
        var box = d.Get("/Box").Transform.Position;
        var sun = d.Get("/Sun").GetComponent<DirectionalLight>()!.Direction;
        var along = Vector3.Normalize(new Vector3(sun.X, 0, sun.Z));
        var ground = new Vector3(box.X, 0.03f, box.Z);
        Vector2 Screen(Vector3 p)
        {
            var s = Camera.Main!.WorldToScreenPoint(p);
            return new(s.X, s.Y);
        }
        return (Screen(ground + along * 1.1f), Screen(ground - along * 1.1f));
    }

    static float Brightness(Png png, Vector2 at)
    {
        float sum = 0;
        int n = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++, n++)
            {
                var c = png.At(at.X + dx, at.Y + dy);
                sum += (c.R + c.G + c.B) / 3f;
            }
        return sum / n;
    }

    (float Far, float Sun) Shoot(string detail, Vector2 far, Vector2 sunSide)
    {
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-shadow-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(dir, $"showroom-detail-{detail}.png");
        using var run = new GameProcess(display.Display, "--scene", Showroom.SceneName, "--detail", detail, "--frames", "30", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit(Patience));
        var png = new Png(shot);
        var keep = Path.Combine(AppContext.BaseDirectory, Path.GetFileName(shot));
        File.Copy(shot, keep, overwrite: true);
        output.WriteLine("screenshot: " + keep);
        Directory.Delete(dir, true);
        return (Brightness(png, far), Brightness(png, sunSide));
    }

    [SkippableFact]
    public void The_box_shadows_the_ground_on_the_suns_far_side_and_only_with_shadows_on()
    {
        display.Require();
        var (far, sunSide) = Points();
        output.WriteLine($"far side at {far}, sun side at {sunSide}");
        var off = Shoot("off", far, sunSide);
        var on = Shoot("on", far, sunSide);
        output.WriteLine($"shadows off: far {off.Far:0.000}, sun side {off.Sun:0.000}; on: far {on.Far:0.000}, sun side {on.Sun:0.000}");
        Assert.True(on.Far < off.Far * 0.8f, $"no shadow on the sun's far side: {off.Far:0.000} without shadows, {on.Far:0.000} with");
        Assert.True(MathF.Abs(on.Sun - off.Sun) < off.Sun * 0.06f, $"the lit side changed with shadows on: {off.Sun:0.000} -> {on.Sun:0.000}");
    }
}
