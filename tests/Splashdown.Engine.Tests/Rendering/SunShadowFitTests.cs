// Where the sun's shadow map looks: it holds all the camera sees out to the shadows' reach, and its texel grid
// is fixed in the world, so turning or walking never makes shadow edges crawl.
using System.Numerics;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Rendering;

public sealed class SunShadowFitTests
{
    const int Size = 1024;
    const float Reach = 32f, Near = 0.3f, Fov = 60f, Aspect = 16f / 9f;
    static readonly Vector3 Sun = Vector3.Normalize(new(0.37f, -0.77f, -0.53f));

    static Vector3 Forward(float yawDeg, float pitchDeg)
    {
        float y = yawDeg * MathF.PI / 180f, p = pitchDeg * MathF.PI / 180f;
        return new(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
    }

    static SunShadowFit Fit(Vector3 eye, Vector3 forward, Vector3? sun = null, float fov = Fov) =>
        SunShadowFit.Fit(sun ?? Sun, eye, forward, fov, Aspect, Near, Reach, Size);

    // Map coordinates: x and y in texels, z the depth 0..1.
    static Vector3 InMap(SunShadowFit fit, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), fit.ViewProjection);
        return new((c.X * 0.5f + 0.5f) * Size, (c.Y * 0.5f + 0.5f) * Size, c.Z);
    }

    public static TheoryData<Vector3, float, float, float> Views => new()
    {
        { new(0, 1.8f, 6), 0, -10, Fov },
        { new(12, 2.5f, -30), 135, 25, Fov },
        { new(-40, 1.2f, 80), -90, -55, Fov },
        { new(3, 1.6f, 2), 30, 0, 18 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Everything_the_camera_sees_out_to_the_reach_lies_inside_the_map(Vector3 eye, float yaw, float pitch, float fov)
    {
        var fwd = Forward(yaw, pitch);
        var fit = Fit(eye, fwd, fov: fov);
        var right = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitY));
        var up = Vector3.Cross(right, fwd);
        float t = MathF.Tan(fov * MathF.PI / 360f);
        foreach (float d in new[] { Near, Reach })
            foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var corner = eye + fwd * d + right * (sx * d * t * Aspect) + up * (sy * d * t);
                var m = InMap(fit, corner);
                Assert.InRange(m.X, 0, Size);
                Assert.InRange(m.Y, 0, Size);
                Assert.InRange(m.Z, 0, 1);
            }
        // A caster well above the view, towards the sun (a palm's crown, a tall wall) still draws into it.
        var above = InMap(fit, eye + fwd * 10 - Sun * 30);
        Assert.InRange(above.Z, 0, 1);
    }

    [Fact]
    public void Turning_the_camera_keeps_the_maps_size_and_its_texel_grid()
    {
        var eye = new Vector3(4, 1.8f, 10);
        var post = new Vector3(6, 0, 2); // a fixed point on the ground, near the player
        var first = Fit(eye, Forward(0, -10));
        var grid = InMap(first, post);
        for (float yaw = 0; yaw < 360; yaw += 7.5f)
        {
            var fit = Fit(eye, Forward(yaw, -10));
            Assert.Equal(first.Radius, fit.Radius);
            Assert.Equal(first.Texel, fit.Texel);
            var m = InMap(fit, post);
            // The point sits at the same place inside its texel: the map moved by whole texels.
            SameSpotInTexel(grid, m);
        }
    }

    [Fact]
    public void Walking_moves_the_map_by_whole_texels_only()
    {
        var post = new Vector3(-3, 0, -5);
        var fwd = Forward(40, -12);
        var start = Fit(new Vector3(0, 1.8f, 0), fwd);
        var grid = InMap(start, post);
        for (int step = 1; step <= 40; step++)
        {
            // 1.3 cm a step: less than a texel, so a map that followed the eye smoothly would crawl.
            var fit = Fit(new Vector3(step * 0.013f, 1.8f, -step * 0.011f), fwd);
            var m = InMap(fit, post);
            SameSpotInTexel(grid, m);
        }
        Assert.InRange(start.Texel, 0.04f, 0.09f);
    }

    [Theory]
    [InlineData(0f, -1f, 0f)] // noon: straight down
    [InlineData(0f, 0f, 0f)] // no direction at all
    [InlineData(0.2f, 1f, 0f)] // from below the horizon
    public void An_odd_sun_still_gives_a_usable_map(float x, float y, float z)
    {
        var fit = Fit(new Vector3(1, 1.8f, 1), Forward(10, -10), new Vector3(x, y, z));
        var m = InMap(fit, new Vector3(2, 0, -3));
        Assert.True(float.IsFinite(m.X) && float.IsFinite(m.Y) && float.IsFinite(m.Z));
        Assert.InRange(m.Z, 0, 1);
    }

    // Equal offsets inside a texel, allowing for a point that sits on a texel's edge.
    static void SameSpotInTexel(Vector3 a, Vector3 b)
    {
        foreach (float d in new[] { a.X - b.X, a.Y - b.Y })
        {
            float f = d - MathF.Floor(d);
            Assert.True(f < 0.01f || f > 0.99f, $"moved by {d} texels, not a whole number");
        }
    }
}
