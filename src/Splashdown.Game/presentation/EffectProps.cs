// Self-contained props and effects: a panel that fades away, the enemies' projectile, a short burst, two material
// effects and an animation state behaviour that holds root motion off. Each is driven only by the
// engine's ticks and contacts; a missing authored reference skips the step that needs it.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>After 2 s fades its panel group out by 0.03 alpha a frame, then hides it.</summary>
public sealed class fadePanel : Component
{
    public const float Step = 0.03f;

    CanvasGroup? canvasGroup;
    bool check;

    protected override void OnStart()
    {
        check = false;
        canvasGroup = GetComponent<CanvasGroup>();
        StartSequence(wait());
    }

    IEnumerable<Wait> wait()
    {
        yield return Wait.Seconds(2f);
        check = true;
    }

    protected override void OnFrame()
    {
        if (!check || canvasGroup == null) return;
        if (canvasGroup.Alpha == 0) SceneObject.SetActive(false);
        else canvasGroup.Alpha -= Step;
    }
}

/// <summary>
/// A straight-flying projectile that deals 1 damage to what it hits and removes itself. A shot from an
/// enemy's pool (Owner set) is switched off instead, so a fight allocates nothing per shot; hit sparks
/// come from a small shared pool and go out after a moment.
/// </summary>
public sealed class BuiltMover : Component, IPooledShot, IPrewarmed
{
    public const string BulletTag = "Bullet";
    public const int RemoverLayer = 8;
    public const float Lifetime = 3f;
    public const float SparkTime = 0.3f;

    public int speed;
    public SceneObject? enemypaticle;
    public SceneObject? playerparticle;

    [NonSerializedContent]
    public SceneObject? Owner { get; set; }

    bool collision;
    float life;
    Rigidbody? body;

    protected override void OnEnabled()
    {
        collision = false;
        life = Lifetime;
    }

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        if (Owner == null) SceneObject.Destroy(SceneObject, Lifetime);
        var bullet = SceneObject.FindWithTag(BulletTag);
        var other = bullet?.GetComponent<Collider>();
        var own = GetComponent<Collider>();
        // Two shots pass through each other anyway; a rule kept for each would grow with every new shot.
        if (other != null && own != null && !(own.FliesAsShot && other.FliesAsShot)) Physics.IgnoreCollision(other, own);
    }

    // A shot its pool made ahead: room for the one spark its hit throws, so no hit of the fight clones one.
    void IPrewarmed.Prewarmed()
    {
        EffectPools.Reserve(enemypaticle, AddLife);
        if (playerparticle != enemypaticle) EffectPools.Reserve(playerparticle, AddLife);
    }

    protected override void OnFrame()
    {
        if (Owner == null) return;
        life -= GameTime.DeltaTime;
        if (life <= 0) Retire();
    }

    protected override void OnPhysicsTick()
    {
        if (collision || body == null) return;
        body.Velocity = Transform.Forward * speed;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Layer == RemoverLayer) Retire();
    }

    protected override void OnContact(Contact contact) => Hit(contact.Other);

    internal void Hit(SceneObject o)
    {
        // Stopped already: it is on its way out. Without this a projectile still touching at the next
        // physics step of the same frame would hurt again before its removal takes effect.
        if (collision) return;
        if (o.CompareTag(CharacterHealth.EnemyTag))
        {
            o.GetComponentInParent<CharacterHealth>()?.Damage(1, Transform.Position);
            Spawn(enemypaticle);
            Retire();
        }
        else if (o.CompareTag(CharacterHealth.PlayerTag))
        {
            var health = o.GetComponentInParent<CharacterHealth>();
            float before = health?.Health ?? 0f;
            health?.Damage(1, Transform.Position);
            Spawn(playerparticle);
            // A hit the player's shield or medkit took back greys no mark.
            if (health == null || health.Health < before) SceneObject.FindComponent<Kelo_GameController>()?.updatePlayerImages();
            Log.Info("hitplayer");
        }
        if (o.CompareTag(BulletTag)) return;
        collision = true;
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
        Retire();
    }

    void Retire()
    {
        collision = true;
        if (Owner != null && !Owner.IsDestroyed) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }

    void Spawn(SceneObject? effect) => EffectPools.Take(effect, Transform.Position, Transform.Rotation, AddLife);

    static readonly Action<SceneObject> AddLife = spark => spark.AddComponent<EffectLife>().Seconds = SparkTime;
}

/// <summary>One shared pool per effect template (hit sparks, coin bursts), so effects shown often are reused.</summary>
public static class EffectPools
{
    static Dictionary<SceneObject, TemplatePool> pools => RunPools.Of.pools;

    /// <summary>A switched-on clone of <paramref name="effect"/> at the given place; <paramref name="created"/> runs on each new clone.</summary>
    public static SceneObject? Take(SceneObject? effect, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Action<SceneObject>? created = null) =>
        PoolOf(effect, created)?.Take(position, rotation);

    /// <summary>One more clone of <paramref name="effect"/> made now, switched off, for a later <see cref="Take"/>.</summary>
    public static void Reserve(SceneObject? effect, Action<SceneObject>? created = null)
    {
        var pool = PoolOf(effect, created);
        pool?.Prewarm(pool.Count + 1);
    }

    static TemplatePool? PoolOf(SceneObject? effect, Action<SceneObject>? created)
    {
        if (effect == null || effect.IsDestroyed) return null;
        if (!pools.TryGetValue(effect, out var pool))
        {
            ForgetUnloaded();
            pools[effect] = pool = new TemplatePool(effect) { Created = created };
        }
        return pool;
    }

    // A new template means a new load: pools whose clones all went with an old scene are dropped.
    static void ForgetUnloaded()
    {
        List<SceneObject>? gone = null;
        foreach (var (template, pool) in pools)
            if (pool.Count == 0) (gone ??= []).Add(template);
        if (gone != null) foreach (var t in gone) pools.Remove(t);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPools
    {
        public static RunPools Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPools>();

        public readonly Dictionary<SceneObject, TemplatePool> pools = [];
    }
}

/// <summary>Switches its object off a set time after each switch-on (pooled effects).</summary>
public sealed class EffectLife : Component
{
    public float Seconds = 0.3f;
    float left;

    protected override void OnEnabled() => left = Seconds;

    protected override void OnFrame()
    {
        left -= GameTime.DeltaTime;
        if (left <= 0) SceneObject.SetActive(false);
    }
}

/// <summary>Drives "_Cutoff" of its own first material with sin(t × speed).</summary>
public sealed class DissolveOverTime : Component
{
    public const string Property = "_Cutoff";

    public float speed = 0.5f;

    MeshRenderer? meshRenderer;
    float t;

    protected override void OnStart() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        if (meshRenderer == null) return;
        var materials = meshRenderer.Materials;
        if (materials.Count > 0) materials[0].SetFloat(Property, MathF.Sin(t * speed));
        t += GameTime.DeltaTime;
    }
}

/// <summary>Drives "_SnowAmount" of its own first material from 0 up to 1 and back.</summary>
public sealed class SnowOverTime : Component
{
    public const string Property = "_SnowAmount";

    public float speed = 0.6f;

    MeshRenderer? meshRenderer;
    float totalTime;

    protected override void OnStart()
    {
        // A generated prop draws through a child part: its first renderer is the object's.
        meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.GetComponentInChildren<MeshRenderer>();
        // Starts at about 3π/2, where the sine is at its lowest, so the first amount is about 0.
        totalTime = 1 / speed * 4.71f;
    }

    protected override void OnFrame()
    {
        if (meshRenderer == null) return;
        var materials = meshRenderer.Materials;
        if (materials.Count > 0) materials[0].SetFloat(Property, (MathF.Sin(totalTime * speed) + 1) * 0.5f);
        totalTime += GameTime.DeltaTime;
    }
}

/// <summary>While its animation state plays, the animation does not move the character.</summary>
public sealed class RootMotionOff : AnimationStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorState state) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, AnimatorState state) => animator.ApplyRootMotion = true;
}

/// <summary>
/// A short burst: each child flies straight out from the centre and shrinks away over <see cref="duration"/>
/// seconds of game time, then the object switches off (it comes from a pool and starts again when reused).
/// </summary>
public sealed class Burst : Component
{
    public float duration = 0.35f;
    public float speed = 4f;

    readonly List<(Transform t, System.Numerics.Vector3 dir, System.Numerics.Vector3 scale)> parts = [];
    float elapsed;

    protected override void OnEnabled()
    {
        elapsed = 0;
        if (parts.Count > 0) return;
        foreach (var child in Transform.Children)
        {
            var p = child.LocalPosition;
            var dir = p.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(p) : System.Numerics.Vector3.UnitY;
            parts.Add((child, dir, child.LocalScale));
        }
    }

    protected override void OnFrame()
    {
        elapsed += GameTime.DeltaTime;
        float t = duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        foreach (var (child, dir, scale) in parts)
        {
            child.LocalPosition = dir * (0.2f + speed * duration * t * (1f - 0.5f * t));
            child.LocalScale = scale * (1f - t);
        }
        if (t >= 1f) SceneObject.SetActive(false);
    }
}
