// The kit's own straight-flying shot: sweeps a ray along each frame's flight, damages the character it
// hits and goes back to its shooter's pool. Scenes may use another projectile type instead; the brain
// only places the clone, so this must not be the only kind the AI can fire.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public sealed class KitProjectile : Component, IPooledShot
{
    public float Speed = 35f;
    public float Damage = 8f;
    public float Lifetime = 3f;
    public int LayerMask = PhysicsApi.AllLayers;

    /// <summary>Who fired it; its own colliders never stop the shot.</summary>
    public SceneObject? Owner { get; set; }

    /// <summary>Where it was fired from, passed on as the damage's origin.</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>The character it last hit, for tests and effects.</summary>
    public CharacterHealth? LastHit { get; private set; }

    float age;
    bool launched;

    protected override void OnEnabled()
    {
        age = 0;
        launched = false;
        LastHit = null;
    }

    protected override void OnFrame()
    {
        if (!launched)
        {
            launched = true; // placed after it was switched on, so read the start here
            Origin = Transform.Position;
        }
        float dt = Engine.Time.GameTime.DeltaTime;
        age += dt;
        if (age > Lifetime)
        {
            Finish();
            return;
        }
        var dir = Transform.Forward;
        float step = Speed * dt;
        var from = Transform.Position;
        for (int tries = 0; tries < 3; tries++)
        {
            if (!PhysicsApi.Raycast(from, dir, out var hit, step, LayerMask)) break;
            var obj = hit.SceneObject;
            if (obj != null && Owner != null && (obj == Owner || obj.Transform.IsChildOf(Owner.Transform)))
            {
                float skip = hit.Distance + 0.05f;
                from += dir * skip;
                step -= skip;
                if (step <= 0) break;
                continue;
            }
            var health = obj?.GetComponentInParent<CharacterHealth>();
            if (health != null)
            {
                LastHit = health;
                health.Damage(Damage, Origin);
            }
            Transform.Position = hit.Point;
            Finish();
            return;
        }
        Transform.Position = from + dir * Math.Max(step, 0);
    }

    // Pooled shots are switched off for reuse; a shot without an owner is simply removed.
    void Finish()
    {
        if (Owner != null) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }
}
