// A character's health: damage scaled by a multiplier, clamped to 0..maximum, death at 0. Death runs
// the kit's hooks: enemies report kills, the player reports its death.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.ShooterKit;

public sealed class CharacterHealth : Component
{
    public const string EnemyTag = "Enemy";
    public const string PlayerTag = "Player";
    public const float CorpseLifetime = 4f;

    public float MaxHealth = 100;
    public float DamageMultiplier = 1;
    public float Health = -1; // below 0 at creation: starts full

    /// <summary>Called after every damage that landed: (amount dealt, where it came from).</summary>
    public event Action<float, Vector3?>? Damaged;

    /// <summary>Called once, when health reaches 0.</summary>
    public event Action? Died;

    public bool IsDead { get; private set; }

    /// <summary>Where the last damage came from (world position), for damage-direction indicators.</summary>
    public Vector3? LastDamageFrom { get; private set; }

    public float Fraction => MaxHealth > 0 ? Health / MaxHealth : 0;

    protected override void OnCreated()
    {
        if (Health < 0 || Health > MaxHealth) Health = MaxHealth;
    }

    protected override void OnEnabled()
    {
        if (!IsDead) CharacterRegistry.Join(this);
    }

    protected override void OnDisabled() => CharacterRegistry.Leave(this);

    protected override void OnDestroyed() => CharacterRegistry.Leave(this);

    /// <summary>Deals damage: health -= amount × multiplier, clamped to 0..maximum; death at 0.</summary>
    public void Damage(float amount, Vector3? from = null)
    {
        // Any damage call alerts the character's sight, even on a corpse or with zero damage.
        var sight = SceneObject.GetComponent<AISight>();
        sight?.Alert();
        if (IsDead || !float.IsFinite(amount)) return;
        Health = Math.Clamp(Health - amount * DamageMultiplier, 0, MaxHealth);
        LastDamageFrom = from;
        Damaged?.Invoke(amount * DamageMultiplier, from);
        if (Health <= 0) Die();
    }

    /// <summary>Restores health, never above the maximum.</summary>
    public void Heal(float amount)
    {
        if (IsDead || !float.IsFinite(amount) || amount <= 0) return;
        Health = Math.Min(MaxHealth, Health + amount);
    }

    void Die()
    {
        IsDead = true;
        CharacterRegistry.Leave(this);
        Died?.Invoke();
        if (SceneObject.CompareTag(EnemyTag)) EnemyDied();
        else if (SceneObject.CompareTag(PlayerTag)) PlayerDied();
    }

    void EnemyDied()
    {
        // The game hears of the kill while the body is still an enemy; its own bookkeeping happens even when
        // the game's handler fails (the frame reports that failure like any other).
        try { KitHooks.EnemyKilled?.Invoke(SceneObject); }
        finally
        {
            SceneObject.Tag = SceneObject.DefaultTag;
            var marker = SceneObject.GetComponent<MinimapMarker>();
            if (marker != null) SceneObject.Destroy(marker);
            SceneObject.Destroy(SceneObject, CorpseLifetime);
        }
    }

    void PlayerDied()
    {
        if (KitHooks.IsSuccessSet?.Invoke() == true) return;
        KitHooks.PlayerDied?.Invoke();
    }
}
