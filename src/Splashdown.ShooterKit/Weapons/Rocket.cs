// The launcher's rocket: flies straight, sweeps each frame's path with a ray so it never passes
// through a wall, and bursts on the first thing it meets or at the end of its range. Rockets come from
// a pool of at most eight; a burst hurts every living character in its radius that the walls don't shelter.
using System.Numerics;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public sealed class Rocket : Component
{
    public const int PoolSize = 8;

    static TemplatePool? pool { get => RunRockets.Of.pool; set => RunRockets.Of.pool = value; }

    WeaponUser? owner;
    Vector3 velocity;
    float damage;
    float radius;
    float travelLeft;
    int mask;
    string explosionSound = "explosion";
    AudioSource? audio;

    public bool Flying => SceneObject.ActiveSelf;

    /// <summary>Fires a rocket from the pool (the oldest in flight is reused when all are out).</summary>
    public static Rocket Launch(WeaponUser owner, Weapon w, Vector3 from, Vector3 dir, int mask)
    {
        pool ??= new TemplatePool(BuildTemplate(), limit: PoolSize);
        var rot = Transform.LookRotation(Vector3.Normalize(dir), MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        var r = pool.Take(from, rot)!.GetComponent<Rocket>()!;
        r.owner = owner;
        r.velocity = dir * Math.Max(1f, w.ProjectileSpeed);
        r.damage = w.Damage;
        r.radius = Math.Max(0.5f, w.ExplosionRadius);
        r.travelLeft = w.Range > 0 && float.IsFinite(w.Range) ? w.Range : 200f;
        r.mask = mask;
        r.explosionSound = w.ExplosionSound;
        return r;
    }

    static SceneObject BuildTemplate()
    {
        var t = SceneObject.CreateTemplate("Rocket");
        var look = t.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Primitive(PrimitiveType.Capsule);
        look.SharedMaterial = new Material(name: "Rocket") { Color = new Color(0.9f, 0.45f, 0.15f) };
        t.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.12f);
        t.AddComponent<Rocket>();
        t.AddComponent<AudioSource>().Spatial = true;
        return t;
    }

    protected override void OnCreated() => audio = GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0) return;
        var pos = Transform.Position;
        float speed = velocity.Length();
        float step = Math.Min(speed * dt, travelLeft);
        var dir = velocity / speed;
        if (PhysicsApi.Raycast(pos, dir, out var hit, step, mask))
        {
            Burst(hit.Point - dir * 0.05f);
            return;
        }
        Transform.Position = pos + dir * step;
        travelLeft -= step;
        if (travelLeft <= 0) Burst(Transform.Position);
    }

    void Burst(Vector3 at)
    {
        SceneObject.SetActive(false);
        audio?.PlayOneShot(AudioClips.Get(explosionSound));
        ShotEffects.Instance.Explosion(at, radius);
        var living = CharacterRegistry.Living;
        // Walk backwards: a death removes its character from the registry.
        for (int i = living.Count - 1; i >= 0; i--)
        {
            if (i >= living.Count) continue;
            var c = living[i];
            if (owner != null && c.Object == owner.SceneObject) continue;
            var centre = c.Object.Transform.Position + new Vector3(0, 1f, 0);
            var to = centre - at;
            float d = to.Length();
            if (d > radius) continue;
            if (d > 0.05f && PhysicsApi.Raycast(at, to, out var block, d, mask) && WeaponUser.HealthOf(block.SceneObject) != c.Health)
                continue; // sheltered by a wall
            float amount = damage * Math.Clamp(1f - d / radius, 0.3f, 1f);
            if (owner != null && !owner.IsDestroyed) owner.Hurt(c.Health, amount);
            else c.Health.Damage(amount, at);
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunRockets
    {
        public static RunRockets Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunRockets>();

        public TemplatePool? pool;
    }
}
