// Muzzle flashes, tracers and impact puffs from a pool per kind, made when the scene's effects first
// exist, so firing allocates nothing. Effects are plain primitives without colliders: they never block a
// ray or a mover. A spent effect switches itself off and is free for the next shot.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.ShooterKit;

public enum ShotEffect { MuzzleFlash, Tracer, Impact, Explosion }

/// <summary>Shrinks its effect object over its lifetime and switches it off when the time is up.</summary>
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
    }

    public bool Showing => Left > 0;

    protected override void OnFrame()
    {
        if (Left <= 0) return;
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

    readonly TemplatePool[] pools = new TemplatePool[4];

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
        var template = SceneObject.CreateTemplate(kind.ToString());
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(shape);
        r.SharedMaterial = new Material(name: kind.ToString()) { Color = color };
        r.CastShadows = false;
        template.AddComponent<FadingEffect>();
        // At most PerKind of a kind: when all are busy the oldest is reused.
        var pool = new TemplatePool(template, Transform, PerKind);
        pool.Prewarm(PerKind);
        pools[(int)kind] = pool;
    }

    FadingEffect Take(ShotEffect kind, Vector3 at) =>
        pools[(int)kind].Take(at, Quaternion.Identity)!.GetComponent<FadingEffect>()!;

    /// <summary>Number of effects of a kind showing now (tests, diagnostics).</summary>
    public int Showing(ShotEffect kind) => pools[(int)kind].InUse;

    public void Flash(Vector3 at, float size = 0.18f)
    {
        var e = Take(ShotEffect.MuzzleFlash, at);
        e.Begin(0.05f, new Vector3(size));
    }

    public void Impact(Vector3 at, float size = 0.15f)
    {
        var e = Take(ShotEffect.Impact, at);
        e.Begin(0.25f, new Vector3(size));
    }

    public void Explosion(Vector3 at, float radius)
    {
        var e = Take(ShotEffect.Explosion, at);
        e.Begin(0.35f, new Vector3(radius * 0.8f));
    }

    /// <summary>A thin streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Tracer(Vector3 from, Vector3 to, float width = 0.03f)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f || !float.IsFinite(len)) return;
        var e = Take(ShotEffect.Tracer, from + d * 0.5f);
        e.Transform.LookAt(to, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        e.Begin(0.06f, new Vector3(width, width, len));
    }
}
