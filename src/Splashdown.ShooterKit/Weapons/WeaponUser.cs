// Fires the weapon in a character's hand: fire-rate cooldown, magazine and reload, hitscan pellets with
// spread, launcher rockets, sound and effects. Hitscan shots are engine ray casts that stop at the first
// solid thing, so nothing is ever shot through a wall. Allocates nothing per shot.
using System.Numerics;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public sealed class WeaponUser : Component
{
    /// <summary>Seed of the spread pattern; fixed so a replayed fight hits the same way.</summary>
    public int Seed = 1234;

    WeaponHolder? holder;
    AudioSource? audio;
    CharacterMotor? motor;
    Random random = new(1234);
    Weapon? reloading;
    float reloadDone;
    float nextShot;

    /// <summary>A shot of this character hit a character: (its health, whether the shot killed it).</summary>
    public event Action<CharacterHealth, bool>? HitCharacter;

    public WeaponHolder? Holder => holder;

    public Weapon? Current => holder?.Equipped;

    public bool IsReloading => reloading != null && reloading == Current;

    /// <summary>The last ray hit of a hitscan shot (tests, hit markers).</summary>
    public RaycastHit LastHit { get; private set; }

    protected override void OnCreated()
    {
        holder = SceneObject.GetComponent<WeaponHolder>();
        audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audio.Spatial = true; // a shot is heard from the gun that fired it
        motor = SceneObject.GetComponent<CharacterMotor>();
        random = new Random(Seed);
    }

    protected override void OnStart()
    {
        holder ??= SceneObject.GetComponent<WeaponHolder>();
        motor ??= SceneObject.GetComponent<CharacterMotor>();
        random = new Random(Seed);
        // The scene's effect pool is made now rather than at the first shot, which would allocate mid-fight.
        _ = ShotEffects.Instance;
    }

    protected override void OnFrame()
    {
        if (reloading == null) return;
        if (reloading != Current)
        {
            reloading = null; // switching weapons drops the reload
            return;
        }
        if ((float)GameTime.Elapsed >= reloadDone)
        {
            reloading.Rounds = reloading.Magazine;
            reloading = null;
        }
    }

    /// <summary>Starts reloading the weapon in hand; false when there is nothing to reload.</summary>
    public bool Reload()
    {
        var w = Current;
        if (w == null || IsReloading || w.Rounds >= w.Magazine || w.Magazine <= 0) return false;
        reloading = w;
        reloadDone = (float)GameTime.Elapsed + Math.Max(0, w.ReloadTime);
        return true;
    }

    /// <summary>True when the weapon in hand would fire now.</summary>
    public bool Ready
    {
        get
        {
            var w = Current;
            return w != null && !IsReloading && w.Rounds > 0 && (float)GameTime.Elapsed >= nextShot;
        }
    }

    /// <summary>
    /// Fires one shot of the weapon in hand from its muzzle towards <paramref name="aimPoint"/>. An empty
    /// magazine starts a reload instead. Returns true when a shot left the barrel.
    /// </summary>
    public bool Fire(Vector3 aimPoint, bool aiming = false)
    {
        var w = Current;
        if (w == null || IsReloading || (float)GameTime.Elapsed < nextShot) return false;
        if (w.Rounds <= 0)
        {
            Reload();
            return false;
        }
        w.Rounds--;
        // Held fire keeps the weapon's own rate: a shot that came a frame late does not push back the next.
        float now = (float)GameTime.Elapsed, interval = w.ShotInterval;
        nextShot = now - nextShot < interval ? nextShot + interval : now + interval;
        int mask = ShotMask(w);
        var muzzle = MuzzleOf(w);
        // A barrel poking into a wall fires from the body instead, so no shot starts beyond the wall.
        var body = Transform.Position + new Vector3(0, 1.4f, 0);
        var reach = muzzle - body;
        if (reach.LengthSquared() > 1e-6f && PhysicsApi.Raycast(body, reach, out _, reach.Length(), mask)) muzzle = body;
        var aim = aimPoint - muzzle;
        if (aim.LengthSquared() < 1e-6f) aim = w.Transform.Forward;
        aim = Vector3.Normalize(aim);
        float spread = w.Spread * (aiming ? w.AimSpreadFactor : 1f);
        audio?.PlayOneShot(w.ShotClip);
        motor?.Fired();
        EnemyBrain.ShotHeard(SceneObject, muzzle);
        var fx = ShotEffects.Instance;
        fx.Flash(muzzle + aim * 0.1f, aim);
        if (w.Kind == WeaponKind.Launcher)
        {
            Rocket.Launch(this, w, muzzle, Scatter(aim, spread), mask);
        }
        else
        {
            int pellets = Math.Max(1, w.PelletsPerShot);
            for (int i = 0; i < pellets; i++) Hitscan(w, muzzle, Scatter(aim, spread), mask, fx);
        }
        if (w.Rounds == 0) Reload();
        return true;
    }

    int ShotMask(Weapon w)
    {
        // Never hit the shooter's own body.
        int self = SceneObject.Layer;
        return self == 0 ? w.HitMask : w.HitMask & ~(1 << self);
    }

    void Hitscan(Weapon w, Vector3 from, Vector3 dir, int mask, ShotEffects fx)
    {
        float range = w.Range > 0 && float.IsFinite(w.Range) ? w.Range : 1000f;
        if (PhysicsApi.Raycast(from, dir, out var hit, range, mask))
        {
            LastHit = hit;
            fx.Tracer(from, hit.Point);
            fx.Impact(hit.Point, hit.Normal);
            var health = HealthOf(hit.SceneObject);
            if (health != null && health.SceneObject != SceneObject) Hurt(health, w.Damage);
        }
        else
        {
            LastHit = default;
            fx.Tracer(from, from + dir * Math.Min(range, 120f));
        }
    }

    internal void Hurt(CharacterHealth health, float damage)
    {
        if (health.IsDead) return;
        health.Damage(damage, Transform.Position);
        HitCharacter?.Invoke(health, health.IsDead);
    }

    /// <summary>The health of a hit object: its own, or that of the character it is part of.</summary>
    public static CharacterHealth? HealthOf(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var h = t.SceneObject.GetComponent<CharacterHealth>();
            if (h != null) return h;
        }
        return null;
    }

    static Vector3 MuzzleOf(Weapon w) => w.Muzzle.Position;

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="dir"/>, uniform over the cone's disc.</summary>
    Vector3 Scatter(Vector3 dir, float degrees)
    {
        if (!(degrees > 0)) return dir;
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float r = MathF.Tan(Math.Min(degrees, 45f) * Transform.Deg2Rad) * MathF.Sqrt((float)random.NextDouble());
        float a = (float)(random.NextDouble() * Math.PI * 2);
        return Vector3.Normalize(dir + side * (MathF.Cos(a) * r) + up * (MathF.Sin(a) * r));
    }
}
