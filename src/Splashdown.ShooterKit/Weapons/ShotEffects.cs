// Muzzle flashes, tracers and impact puffs from a fixed pool, so firing allocates nothing once the pool
// is warm. Effects are plain primitives without colliders: they never block a ray or a mover.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.ShooterKit;

public enum ShotEffect { MuzzleFlash, Tracer, Impact, Explosion }

/// <summary>Switches its effect object off when its time is up, shrinking it on the way.</summary>
public sealed class FadingEffect : Component
{
    public float Lifetime = 0.05f;
    public float Left;
    public Vector3 StartScale = Vector3.One;

    public void Begin(float lifetime, Vector3 scale)
    {
        Lifetime = Math.Max(0.01f, lifetime);
        Left = Lifetime;
        StartScale = scale;
        Transform.LocalScale = scale;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        Left -= GameTime.DeltaTime;
        if (Left <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        float k = 0.4f + 0.6f * Left / Lifetime;
        Transform.LocalScale = new Vector3(StartScale.X * k, StartScale.Y * k, StartScale.Z);
    }
}

/// <summary>The scene's effect pool; made on first use, gone with its scene.</summary>
public sealed class ShotEffects : Component
{
    public const int PerKind = 24;

    static ShotEffects? current;

    readonly FadingEffect[][] pools = new FadingEffect[4][];
    readonly int[] next = new int[4];

    /// <summary>The pool of the running scene, made when missing.</summary>
    public static ShotEffects Instance
    {
        get
        {
            if (current == null || current.IsDestroyed || current.SceneObject.IsDestroyed)
                current = new SceneObject("KitEffects").AddComponent<ShotEffects>();
            return current;
        }
    }

    protected override void OnCreated()
    {
        Build(ShotEffect.MuzzleFlash, PrimitiveType.Sphere, new Color(1f, 0.85f, 0.35f));
        Build(ShotEffect.Tracer, PrimitiveType.Box, new Color(1f, 0.9f, 0.55f));
        Build(ShotEffect.Impact, PrimitiveType.Sphere, new Color(0.85f, 0.8f, 0.7f));
        Build(ShotEffect.Explosion, PrimitiveType.Sphere, new Color(1f, 0.5f, 0.15f));
    }

    protected override void OnDestroyed()
    {
        if (current == this) current = null;
    }

    void Build(ShotEffect kind, PrimitiveType shape, Color color)
    {
        var material = new Material(name: kind.ToString()) { Color = color };
        var list = new FadingEffect[PerKind];
        for (int i = 0; i < PerKind; i++)
        {
            var o = MeshRenderer.CreatePrimitive(shape, kind.ToString(), color, Transform);
            var r = o.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = material;
            r.CastShadows = false;
            list[i] = o.AddComponent<FadingEffect>();
            o.SetActive(false);
        }
        pools[(int)kind] = list;
    }

    FadingEffect Take(ShotEffect kind)
    {
        int k = (int)kind;
        var list = pools[k];
        var e = list[next[k]];
        next[k] = (next[k] + 1) % list.Length; // the oldest is reused when all are busy
        return e;
    }

    /// <summary>Number of effects of a kind showing now (tests, diagnostics).</summary>
    public int Showing(ShotEffect kind)
    {
        int n = 0;
        foreach (var e in pools[(int)kind])
            if (e.SceneObject.ActiveSelf) n++;
        return n;
    }

    public void Flash(Vector3 at, float size = 0.18f)
    {
        var e = Take(ShotEffect.MuzzleFlash);
        e.Transform.Position = at;
        e.Begin(0.05f, new Vector3(size));
    }

    public void Impact(Vector3 at, float size = 0.15f)
    {
        var e = Take(ShotEffect.Impact);
        e.Transform.Position = at;
        e.Begin(0.25f, new Vector3(size));
    }

    public void Explosion(Vector3 at, float radius)
    {
        var e = Take(ShotEffect.Explosion);
        e.Transform.Position = at;
        e.Begin(0.35f, new Vector3(radius * 0.8f));
    }

    /// <summary>A thin streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Tracer(Vector3 from, Vector3 to, float width = 0.03f)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f || !float.IsFinite(len)) return;
        var e = Take(ShotEffect.Tracer);
        e.Transform.Position = from + d * 0.5f;
        e.Transform.LookAt(to, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        e.Begin(0.06f, new Vector3(width, width, len));
    }
}
