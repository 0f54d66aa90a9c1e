// What the player carries into a level from the coin store, and its effect there. Sits beside the
// gameplay controller. When the level's player first steps in, a level's worth of each per-level item
// (bigger magazines, quicker reloads) is used up; a shield soaks up hits, one per hit, and a medkit gives
// back the mark of the hit that would have left the player on the last one. Every use is saved at once
// in the preference store. The HUD row shows what is carried.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class CarriedItems : Component
{
    public const float MagazineFactor = 1.5f;
    public const float ReloadFactor = 0.5f;
    public const string CountChild = "Count";

    /// <summary>The HUD row: one child per item key, each with a "Count" text; hidden until the player steps in.</summary>
    public SceneObject? Row;

    readonly List<PlayerInput> candidates = [];
    readonly List<Weapon> weapons = [];
    Kelo_GameController? controller;
    CharacterHealth? health;
    Action<float, System.Numerics.Vector3?>? onDamaged;
    float shieldedMultiplier = 1f;
    bool looked, applied, bulletsOn, reloadOn, shielding;

    /// <summary>The player the items were given to, once the player has stepped in (tests).</summary>
    internal CharacterHealth? Player => health;

    protected override void OnStart()
    {
        Row?.SetActive(false);
        controller = GetComponent<Kelo_GameController>();
    }

    protected override void OnFrame()
    {
        if (applied) return;
        if (!looked) Look();
        // The few players of the level are watched; the first one switched on gets the items.
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            if (p.IsDestroyed || !p.SceneObject.ActiveInHierarchy) continue;
            Apply(p.SceneObject);
            return;
        }
    }

    void Look()
    {
        looked = true;
        if (controller == null) return;
        int n = controller.currentLevel;
        var level = n >= 1 && n <= controller.Levels.Length ? controller.Levels[n - 1]?.LevelObject : null;
        level?.GetComponentsInChildren(candidates, includeInactive: true);
        var tutorial = controller.tutorialLevel;
        if (tutorial != null)
        {
            var more = new List<PlayerInput>();
            tutorial.GetComponentsInChildren(more, includeInactive: true);
            candidates.AddRange(more);
        }
    }

    void Apply(SceneObject player)
    {
        applied = true;
        health = player.GetComponent<CharacterHealth>();
        weapons.Clear();
        player.GetComponentsInChildren(weapons, includeInactive: true);
        bulletsOn = StoreGrants.UseOne(StoreGrants.Bullets);
        reloadOn = StoreGrants.UseOne(StoreGrants.QuickReload);
        foreach (var w in weapons)
        {
            if (bulletsOn)
            {
                w.Magazine = Math.Max(w.Magazine + 1, (int)MathF.Ceiling(w.Magazine * MagazineFactor));
                if (w.Rounds >= 0) w.Rounds = w.Magazine;
            }
            if (reloadOn) w.ReloadTime *= ReloadFactor;
        }
        if (health != null)
        {
            shieldedMultiplier = health.DamageMultiplier;
            shielding = StoreGrants.Count(StoreGrants.Shield) > 0;
            if (shielding) health.DamageMultiplier = 0f;
            onDamaged = OnDamaged;
            health.Damaged += onDamaged;
        }
        if (bulletsOn || reloadOn) Log.Info($"Carried into the level: bullets {bulletsOn}, quick reload {reloadOn}");
        ShowRow();
    }

    protected override void OnDestroyed()
    {
        if (health != null && onDamaged != null) health.Damaged -= onDamaged;
    }

    void OnDamaged(float amount, System.Numerics.Vector3? from)
    {
        if (health == null || health.IsDead) return;
        if (shielding)
        {
            StoreGrants.UseOne(StoreGrants.Shield);
            if (StoreGrants.Count(StoreGrants.Shield) == 0)
            {
                shielding = false;
                health.DamageMultiplier = shieldedMultiplier;
            }
            Play("impact");
            ShowRow();
            return;
        }
        float mark = MarkSize();
        // The hit that leaves the last mark is taken back, before anyone greys that mark.
        if (amount > 0 && health.Health > 0 && health.Health <= mark + 1e-4f && StoreGrants.UseOne(StoreGrants.Medkit))
        {
            health.Heal(mark);
            Play("success");
            ShowRow();
        }
    }

    float MarkSize()
    {
        int marks = controller?.playerHealthImages.Length ?? 0;
        return health == null ? 1f : marks > 0 ? health.MaxHealth / marks : health.MaxHealth;
    }

    void Play(string clip)
    {
        var source = controller?.FX_AudioSource?.GetComponent<AudioSource>();
        source?.PlayOneShot(AudioClips.Get(clip));
    }

    void ShowRow()
    {
        if (Row == null) return;
        bool any = false;
        foreach (var key in StoreGrants.Known)
        {
            var badge = Row.Find(key);
            if (badge == null) continue;
            int left = StoreGrants.Count(key);
            bool on = key switch
            {
                StoreGrants.Bullets => bulletsOn,
                StoreGrants.QuickReload => reloadOn,
                _ => left > 0,
            };
            badge.SetActive(on);
            any |= on;
            var count = badge.Find(CountChild)?.GetComponent<Text>();
            // Per-level items count the level in play as still carried.
            if (count != null) count.Value = (on && !IsPerHit(key) ? left + 1 : left).ToString(CultureInfo.InvariantCulture);
        }
        Row.SetActive(any);
    }

    static bool IsPerHit(string key) => key is StoreGrants.Shield or StoreGrants.Medkit;
}
