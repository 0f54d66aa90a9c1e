// Muzzle flashes, tracers and impact puffs from a pool per kind, made when the scene's effects first
// exist, so firing allocates nothing: every clone, sparks included, is made up front and reused. Effects are plain primitives without colliders: they never block a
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

/// <summary>
/// A glow that shrinks fast and a few sparks thrown out from it, falling and shrinking. The sparks are the
/// object's own children, moved by hand (no physics), and the whole object switches off when the last is spent.
/// </summary>
public sealed class EffectBurst : Component
{
    Transform? glow;
    Transform[] sparks = [];
    Vector3[] velocity = [];
    float age, glowLife, sparkLife, glowSize, sparkSize, gravity;

    /// <summary>
    /// Builds a burst under <paramref name="parent"/>: an optional glow and <paramref name="sparks"/> sparks, all
    /// without colliders. A template (for a pool) when <paramref name="template"/>, else a live object.
    /// </summary>
    public static EffectBurst Create(string name, Transform? parent, int sparks, Material spark, Material? glow, bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
        var burst = root.AddComponent<EffectBurst>();
        if (glow != null) Part(root, template, "Glow", PrimitiveType.Sphere, glow);
        for (int i = 0; i < sparks; i++) Part(root, template, "Spark", PrimitiveType.Box, spark);
        burst.Bind(glow != null);
        return burst;
    }

    static void Part(SceneObject root, bool template, string name, PrimitiveType shape, Material material)
    {
        var part = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        part.Transform.SetParent(root.Transform, keepWorld: false);
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(shape);
        r.SharedMaterial = material;
        r.CastShadows = false;
        if (!template) part.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Finds the glow (first child, when there is one) and the sparks; runs once per object or clone.</summary>
    internal void Bind(bool hasGlow)
    {
        int n = Transform.ChildCount;
        int first = hasGlow && n > 0 ? 1 : 0;
        glow = first == 1 ? Transform.GetChild(0) : null;
        sparks = new Transform[n - first];
        velocity = new Vector3[n - first];
        for (int i = first; i < n; i++) sparks[i - first] = Transform.GetChild(i);
    }

    public int Sparks => sparks.Length;

    public bool Showing => age < Math.Max(glowLife, sparkLife);

    /// <summary>Starts the burst: sparks leave along <paramref name="dir"/>, up to the shape's spread off it.</summary>
    public void Begin(in BurstShape shape, Vector3 dir, ref uint seed)
    {
        age = 0;
        glowLife = Math.Max(0.01f, shape.GlowLife);
        sparkLife = Math.Max(0.01f, shape.SparkLife);
        glowSize = shape.GlowSize;
        sparkSize = shape.SparkSize;
        gravity = shape.Gravity;
        if (dir.LengthSquared() < 1e-8f || !float.IsFinite(dir.X + dir.Y + dir.Z)) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        if (seed == 0) seed = 0x9E3779B9; // the stream never leaves zero
        if (glow != null)
        {
            // Out along the throw, so a puff on a wall or a body sits mostly in front of it, not inside.
            glow.LocalPosition = dir * (glowSize * shape.GlowLift);
            glow.LocalScale = new Vector3(glowSize);
        }
        for (int i = 0; i < sparks.Length; i++)
        {
            var jitter = new Vector3(Next(ref seed) * 2 - 1, Next(ref seed) * 2 - 1, Next(ref seed) * 2 - 1);
            var d = dir + jitter * shape.Spread;
            if (d.LengthSquared() < 1e-6f) d = dir;
            velocity[i] = Vector3.Normalize(d) * shape.Speed * (0.6f + 0.4f * Next(ref seed));
            sparks[i].LocalPosition = Vector3.Zero;
            sparks[i].LocalScale = new Vector3(sparkSize);
        }
    }

    // A cheap stream that needs no Random object: cosmetic only, it never steers the fight.
    static float Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }

    protected override void OnFrame()
    {
        if (!Showing) return;
        float dt = GameTime.DeltaTime;
        age += dt;
        if (!Showing)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (glow != null)
            glow.LocalScale = age >= glowLife ? Vector3.Zero : new Vector3(glowSize * (1 - 0.7f * age / glowLife));
        float k = age >= sparkLife ? 0 : sparkSize * (1 - age / sparkLife);
        for (int i = 0; i < sparks.Length; i++)
        {
            velocity[i].Y -= gravity * dt;
            var t = sparks[i];
            t.LocalPosition += velocity[i] * dt;
            t.LocalScale = new Vector3(k);
        }
    }
}

/// <summary>How a burst looks: sizes in metres, lives in seconds, speed in metres per second; the glow sits
/// <c>GlowLift</c> of its size out along the throw.</summary>
public readonly record struct BurstShape(float GlowSize, float GlowLife, float SparkSize, float SparkLife, float Speed, float Spread, float Gravity, float GlowLift = 0);

/// <summary>The scene's effect pool; made on first use, gone with its scene.</summary>
public sealed class ShotEffects : Component
{
    public const int PerKind = 24;

    static ShotEffects? current { get => RuntimeState.Current.Get<RunSlot<ShotEffects>>().Value; set => RuntimeState.Current.Get<RunSlot<ShotEffects>>().Value = value; }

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

    /// <summary>A short hot glow and a few quick sparks thrown forward; big enough to read behind the shooter's back.</summary>
    public static readonly BurstShape Muzzle = new(GlowSize: 0.3f, GlowLife: 0.08f, SparkSize: 0.07f, SparkLife: 0.15f, Speed: 7f, Spread: 0.45f, Gravity: 4f, GlowLift: 0.3f);

    /// <summary>A dark dust puff that reads on sand, sky and bodies at 20 m, and hot chips kicked off the surface.</summary>
    public static readonly BurstShape Puff = new(GlowSize: 0.6f, GlowLife: 0.35f, SparkSize: 0.12f, SparkLife: 0.4f, Speed: 3.5f, Spread: 0.8f, Gravity: 9f, GlowLift: 0.3f);

    public const int MuzzleSparks = 4;
    public const int PuffBits = 5;

    uint seed = 0x9E3779B9;

    protected override void OnCreated()
    {
        // Unlit, so a burst in shade still glows; the puff is dark because the beaches are pale.
        BuildBurst(ShotEffect.MuzzleFlash, new Color(1f, 0.85f, 0.35f), new Color(1f, 0.95f, 0.6f), MuzzleSparks);
        Build(ShotEffect.Tracer, PrimitiveType.Box, new Color(1f, 0.9f, 0.55f));
        BuildBurst(ShotEffect.Impact, new Color(0.3f, 0.28f, 0.25f), new Color(1f, 0.6f, 0.15f), PuffBits);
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
        Pool(kind, template, null);
    }

    void BuildBurst(ShotEffect kind, Color glowColor, Color sparkColor, int sparks)
    {
        var glow = new Material("Unlit", kind + "Glow") { Color = glowColor };
        var spark = new Material("Unlit", kind + "Spark") { Color = sparkColor };
        var template = EffectBurst.Create(kind.ToString(), null, sparks, spark, glow, template: true);
        Pool(kind, template.SceneObject, BindBurst);
    }

    static readonly Action<SceneObject> BindBurst = o => o.GetComponent<EffectBurst>()!.Bind(hasGlow: true);

    void Pool(ShotEffect kind, SceneObject template, Action<SceneObject>? created)
    {
        // At most PerKind of a kind, all made now: when all are busy the oldest is reused.
        var pool = new TemplatePool(template, Transform, PerKind) { Created = created };
        pool.Prewarm(PerKind);
        pools[(int)kind] = pool;
    }

    FadingEffect Take(ShotEffect kind, Vector3 at) =>
        pools[(int)kind].Take(at, Quaternion.Identity)!.GetComponent<FadingEffect>()!;

    EffectBurst TakeBurst(ShotEffect kind, Vector3 at) =>
        pools[(int)kind].Take(at, Quaternion.Identity)!.GetComponent<EffectBurst>()!;

    /// <summary>Number of effects of a kind showing now (tests, diagnostics).</summary>
    public int Showing(ShotEffect kind) => pools[(int)kind].InUse;

    /// <summary>A muzzle burst at <paramref name="at"/>, its sparks thrown along <paramref name="aim"/>.</summary>
    public EffectBurst Flash(Vector3 at, Vector3 aim)
    {
        var e = TakeBurst(ShotEffect.MuzzleFlash, at);
        e.Begin(Muzzle, aim, ref seed);
        return e;
    }

    /// <summary>A puff where a shot struck, its chips kicked off along the surface's <paramref name="normal"/>.</summary>
    public EffectBurst Impact(Vector3 at, Vector3 normal)
    {
        var e = TakeBurst(ShotEffect.Impact, at);
        // Chips lean up a little, so a puff on the floor still throws them into sight.
        e.Begin(Puff, normal + new Vector3(0, 0.5f, 0), ref seed);
        return e;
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
