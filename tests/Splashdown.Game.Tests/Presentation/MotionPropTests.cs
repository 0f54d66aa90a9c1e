// The per-frame motion props: slide steering bands, the bobbing cycle and the rotator.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

/// <summary>
/// Puts one motion component at a time into a headless host with no modules and checks the position
/// or rotation it reaches after a known number of frames. Make builds the object in the active
/// scene, the test sets input or fields, the host steps, and the transform is read back. xUnit
/// builds a new instance for each test, so the process state is reset and the host made anew each
/// time.
/// </summary>
public sealed class MotionPropTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the reset comes before the host is built.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    T Make<T>(Quaternion rotation) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, host.Runtime.Scenes.Active);
        o.Transform.Rotation = rotation;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// qy is the sine of half the turn, so 0.5 is a yaw of 60 degrees; beyond 1 either way the root
    /// is NaN.
    /// </summary>
    static Quaternion Yaw(double qy) => Quaternion.Normalize(new Quaternion(0, (float)qy, 0, (float)Math.Sqrt(1 - qy * qy)));

    /// <summary>
    /// The size of qy picks the band and the axis gives the sign: -0.8 and 0.5 both move +0.5 in z
    /// for axis 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f, 0.5f, 0f)]
    [InlineData(0.0999, -1f, -0.5f, 0f)]
    [InlineData(0.1, 1f, 0.1f, 0.1f)]     // exactly 0.1 belongs to the second band
    [InlineData(-0.3, -1f, -0.1f, -0.1f)]
    [InlineData(0.5, 1f, 0f, 0.5f)]
    [InlineData(-0.8, 1f, 0f, 0.5f)]
    [InlineData(0.9, 1f, 0f, 0f)]         // facing back along the slide: no steering
    [InlineData(-0.95, -1f, 0f, 0f)]
    [InlineData(0.0, 0f, 0f, 0f)]         // no input: no move
    public void Slide_steers_in_bands_of_heading(double qy, float axis, float dx, float dz)
    {
        var rider = Make<slide>(Yaw(qy));
        if (axis != 0) host.Input.SetAxis("Horizontal", axis);
        host.Step();
        var p = rider.Transform.Position;
        Assert.Equal(dx, p.X, 4);
        Assert.Equal(dz, p.Z, 4);
        Assert.Equal(0, p.Y);
    }

    [Fact]
    public void Slide_held_right_at_60_fps_along_the_ride_moves_30_units_a_second()
    {
        Splashdown.Engine.Platform.Log.ClearCaptured();
        var rider = Make<slide>(Quaternion.Identity);
        host.Input.SetKey(Key.D, true);
        host.RunSeconds(1f);
        // 0.5 a frame over 60 frames, so the key has to count in full from the first frame.
        Assert.Equal(30f, rider.Transform.Position.X, 3);
        Assert.DoesNotContain(Splashdown.Engine.Platform.Log.Captured, l => l.Text is "z" or "a");
    }

    [Fact]
    public void Hand_shake_bobs_in_a_20_frame_cycle()
    {
        var bob = Make<handShake>(Quaternion.Identity);
        var ys = new List<float>();
        for (int f = 0; f < 29; f++)
        {
            host.Step();
            ys.Add(bob.Transform.Position.Y);
        }
        // Index 8 is the ninth step; 18 is half a cycle on, 28 a whole one.
        Assert.Equal(-0.9f, ys[8], 4);
        Assert.Equal(0.1f, ys[18], 4);
        Assert.Equal(-0.9f, ys[28], 4);
    }

    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(0, -5, 0)]
    [InlineData(3, 0, -2)]
    public void Rotator_turns_about_its_own_axes_each_frame(int x, int y, int z)
    {
        var r = Make<Rotator>(Transform.FromEuler(new Vector3(0, 30, 0)));
        (r.x, r.y, r.z) = (x, y, z);
        var start = r.Transform.LocalRotation;
        host.RunFrames(3);
        var step = Transform.FromEuler(new Vector3(x, y, z));
        // Multiplying on the right turns about the object's own axes. Only the (3, 0, -2) row
        // tells this from world axes, as turns about y alone commute with the starting yaw.
        var expected = start * step * step * step;
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(Math.Abs(Quaternion.Dot(expected, r.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Rotator_at_zero_stays_still()
    {
        var r = Make<Rotator>(Quaternion.Identity);
        host.RunFrames(5);
        Assert.Equal(Quaternion.Identity, r.Transform.LocalRotation);
    }
}
