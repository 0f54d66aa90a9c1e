// Scripted motion props: the rider's slide steering, a bobbing object and a rotating object. Their steps
// are fixed amounts per frame, not scaled by the frame time, as the levels were tuned that way.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

/// <summary>Sideways steering of the rider on the slide, in three bands of heading.</summary>
public sealed class slide : Component
{
    public SceneObject? particles;

    /// <summary>How many riders are steering now: the fight HUD stays hidden while any is.</summary>
    public static int Riding { get => RunSlides.Of.Riding; private set => RunSlides.Of.Riding = value; }

    protected override void OnEnabled() => Riding++;

    protected override void OnDisabled() => Riding = Math.Max(0, Riding - 1);

    protected override void OnFrame()
    {
        float h = GameInput.GetAxis("Horizontal");
        if (h == 0) return;
        float s = h > 0 ? 1 : -1;
        double qy = Transform.Rotation.Y;
        var p = Transform.Position;
        if (qy > -0.1 && qy < 0.1) p.X += 0.5f * s;
        else if (qy > -0.45 && qy < 0.45)
        {
            p.X += 0.1f * s;
            p.Z += 0.1f * s;
        }
        else if (qy > -0.9 && qy < 0.9)
        {
            p.Z += 0.5f * s;
            Log.Info(s > 0 ? "z" : "a");
        }
        else return;
        Transform.Position = p;
    }

    /// <summary>One splash particle a second for as long as the rider is active.</summary>
    public void particleGenrate() => StartSequence(ParticleRun());

    IEnumerable<Wait> ParticleRun()
    {
        if (particles != null)
        {
            var clone = SceneObject.Instantiate(particles, Transform.Position, Transform.Rotation);
            SceneObject.Destroy(clone, 1f);
        }
        yield return Wait.Seconds(1f);
        particleGenrate();
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSlides
    {
        public static RunSlides Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSlides>();

        public int Riding;
    }
}

/// <summary>Bobs its object down and up by 0.1 a frame in a 20-frame cycle.</summary>
public sealed class handShake : Component
{
    bool check = true;
    int a;

    protected override void OnStart()
    {
        check = true;
        a = 0;
    }

    protected override void OnFrame()
    {
        a++;
        if (a == 10)
        {
            a = 0;
            check = !check;
        }
        var p = Transform.Position;
        p.Y += check ? -0.1f : 0.1f;
        Transform.Position = p;
    }
}

/// <summary>Turns its object by whole degrees per frame about its own axes.</summary>
public sealed class Rotator : Component
{
    public int x;
    public int y;
    public int z;

    protected override void OnFrame()
    {
        if (x == 0 && y == 0 && z == 0) return;
        // Multiplied on the right: the turn is about the object's own axes.
        Transform.LocalRotation = Transform.LocalRotation * Transform.FromEuler(new Vector3(x, y, z));
    }
}
