// An AI character's firing: the warning before the first shot at a target, the fire interval, aim error
// that grows with distance and with the target in cover, no shot without a clear line, and shots cloned from a pool at the muzzle. It
// reads its settings from the brain, which decides when to fire; the shot flies itself.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

sealed class EnemyGun(EnemyBrain brain)
{
    const float GlowTime = 0.08f;

    TemplatePool? pool;
    SceneObject? glow;
    float fireLeft;
    float warningLeft;
    bool warned;
    float glowLeft;

    public EnemyBrain Brain => brain;

    public bool Warning => warningLeft > 0;

    public int ShotsFired { get; private set; }

    public int ShotsBlocked { get; private set; }

    public Vector3 LastAimPoint { get; private set; }

    public void Start()
    {
        glow = brain.SceneObject.Find("MuzzleGlow");
        glow?.SetActive(false);
        // Only shots that go back to a pool are made ahead; any other kind removes itself after its flight.
        if (Pool()?.Template.GetComponent<IPooledShot>() != null) pool!.Prewarm(brain.PoolSize);
    }

    /// <summary>The brain has gone: the shots waiting in the pool go too, those in flight finish.</summary>
    public void Stop()
    {
        pool?.Clear();
        pool = null;
    }

    /// <summary>No warning and no glow (a dead shooter).</summary>
    public void Silence()
    {
        warningLeft = 0;
        glow?.SetActive(false);
    }

    TemplatePool? Pool()
    {
        var projectile = brain.Projectile;
        if (projectile == null || projectile.IsDestroyed) return null;
        if (pool?.Template != projectile)
        {
            pool?.Clear();
            pool = NewPool(projectile, brain.SceneObject);
        }
        return pool;
    }

    // Apart from Pool(): a lambda's captured variable would cost an allocation on every call there.
    static TemplatePool NewPool(SceneObject projectile, SceneObject owner) => new(projectile)
    {
        Created = clone =>
        {
            var shot = clone.GetComponent<IPooledShot>();
            if (shot != null) shot.Owner = owner;
        },
    };

    /// <summary>A new target gets its own warning.</summary>
    public void Rewarn() => warned = false;

    public void Hold() => warningLeft = 0;

    public void Tick(float dt)
    {
        if (glowLeft <= 0) return;
        glowLeft -= dt;
        if (glowLeft <= 0 && warningLeft <= 0) glow?.SetActive(false);
    }

    /// <summary>Warns, then fires at the target every fire interval while asked to each frame.</summary>
    public void Fire(float dt)
    {
        if (brain.Target == null) return;
        if (!warned)
        {
            warned = true;
            warningLeft = brain.WarningTime;
            glow?.SetActive(true);
        }
        if (warningLeft > 0)
        {
            warningLeft -= dt;
            if (warningLeft > 0) return;
            fireLeft = 0;
            if (glowLeft <= 0) glow?.SetActive(false);
        }
        fireLeft -= dt;
        if (fireLeft > 0) return;
        fireLeft = brain.FireInterval;
        TryShoot();
    }

    public float AimErrorAt(float distance) =>
        Math.Clamp(brain.BaseAimError + brain.AimErrorPerMetre * MathF.Max(0, distance), 0, brain.MaxAimError);

    public bool TryShoot()
    {
        var target = brain.Target;
        var sight = brain.Sight;
        if (target == null || sight == null || brain.State == BrainState.Dead) return false;
        var t = brain.Transform;
        var targetPoint = AISight.AimPointOf(target);
        var flat = targetPoint - t.Position;
        flat.Y = 0;
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : t.Forward;
        float radius = brain.Capsule != null ? brain.Capsule.Radius : 0.4f;
        var muzzle = t.Position + new Vector3(0, brain.MuzzleHeight, 0) + flat * (radius + 0.25f);
        if (!sight.LineClear(sight.Eye, muzzle, target) || !sight.LineClear(muzzle, targetPoint, target))
        {
            ShotsBlocked++;
            return false;
        }
        var aim = targetPoint - muzzle;
        float dist = aim.Length();
        var dir = dist > 1e-4f ? aim / dist : flat;
        float error = AimErrorAt(dist);
        if (target.GetComponent<CharacterMotor>() is { InCover: true }) error *= Math.Max(1f, brain.CoverAimFactor);
        dir = Scatter(dir, error);
        LastAimPoint = muzzle + dir * dist;
        ShotsFired++;
        glowLeft = GlowTime;
        glow?.SetActive(true);
        brain.Motor?.Fired();
        Pool()?.Take(muzzle, Transform.LookRotation(dir, Vector3.UnitY));
        return true;
    }

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="dir"/>, evenly over the cone's disc.</summary>
    Vector3 Scatter(Vector3 dir, float degrees)
    {
        if (degrees <= 0) return dir;
        var rng = brain.Random;
        float a = degrees * Transform.Deg2Rad * MathF.Sqrt((float)rng.NextDouble());
        float phi = (float)rng.NextDouble() * MathF.PI * 2;
        var up = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var r = Vector3.Normalize(Vector3.Cross(dir, up));
        var u = Vector3.Cross(r, dir);
        var off = (r * MathF.Cos(phi) + u * MathF.Sin(phi)) * MathF.Tan(a);
        return Vector3.Normalize(dir + off);
    }
}
