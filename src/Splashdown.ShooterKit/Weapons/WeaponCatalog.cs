// The six player weapons for scenes built in code. Content authors the same numbers as Weapon fields;
// this only fills those fields and builds the weapon objects, it holds no state.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public enum WeaponType { Pistol = 1, Smg, AssaultRifle, Shotgun, SniperRifle, Launcher }

public static class WeaponCatalog
{
    public const int Count = 6;

    /// <summary>Writes the catalogue numbers of <paramref name="type"/> into <paramref name="w"/> and fills its magazine.</summary>
    public static void Apply(Weapon w, WeaponType type)
    {
        w.Kind = WeaponKind.Hitscan;
        w.PelletsPerShot = 1;
        w.AimSpreadFactor = 0.5f;
        w.ZoomFieldOfView = 40;
        w.TracerColor = new Color(1f, 0.9f, 0.5f);
        switch (type)
        {
            case WeaponType.Pistol:
                Set(w, "Pistol", damage: 25, rate: 4, auto: false, spread: 1.2f, range: 60, mag: 12, reload: 1.1f, "shot_pistol");
                break;
            case WeaponType.Smg:
                Set(w, "SMG", damage: 12, rate: 13, auto: true, spread: 3.5f, range: 40, mag: 32, reload: 1.6f, "shot_smg");
                break;
            case WeaponType.AssaultRifle:
                Set(w, "Assault rifle", damage: 20, rate: 9, auto: true, spread: 2f, range: 80, mag: 30, reload: 2f, "shot_rifle");
                break;
            case WeaponType.Shotgun:
                Set(w, "Shotgun", damage: 14, rate: 1.2f, auto: false, spread: 7f, range: 25, mag: 6, reload: 2.4f, "shot_shotgun");
                w.PelletsPerShot = 8;
                w.AimSpreadFactor = 0.8f;
                break;
            case WeaponType.SniperRifle:
                Set(w, "Sniper rifle", damage: 110, rate: 0.8f, auto: false, spread: 4f, range: 200, mag: 5, reload: 2.8f, "shot_sniper");
                w.AimSpreadFactor = 0.02f; // wild from the hip, true when scoped
                w.ZoomFieldOfView = 18;
                w.TracerColor = new Color(0.7f, 0.9f, 1f);
                break;
            case WeaponType.Launcher:
                Set(w, "Launcher", damage: 120, rate: 0.7f, auto: false, spread: 0.5f, range: 120, mag: 1, reload: 2.6f, "shot_launcher");
                w.Kind = WeaponKind.Launcher;
                w.ProjectileSpeed = 28;
                w.ExplosionRadius = 4.5f;
                w.TracerColor = new Color(1f, 0.5f, 0.2f);
                break;
            default:
                Set(w, "Pistol", damage: 25, rate: 4, auto: false, spread: 1.2f, range: 60, mag: 12, reload: 1.1f, "shot_pistol");
                break;
        }
        w.Rounds = w.Magazine;
    }

    static void Set(Weapon w, string name, float damage, float rate, bool auto, float spread, float range, int mag, float reload, string sound)
    {
        w.DisplayName = name;
        w.Damage = damage;
        w.FireRate = rate;
        w.Automatic = auto;
        w.Spread = spread;
        w.Range = range;
        w.Magazine = mag;
        w.ReloadTime = reload;
        w.ShotSound = sound;
    }

    /// <summary>A weapon object of <paramref name="type"/> with a small visible body and a "Muzzle" child.</summary>
    public static SceneObject Create(WeaponType type, Transform? hand = null)
    {
        var obj = MeshRenderer.CreatePrimitive(PrimitiveType.Box, type.ToString(), new Color(0.2f, 0.22f, 0.25f), hand);
        float length = type switch
        {
            WeaponType.Pistol => 0.25f,
            WeaponType.Smg => 0.4f,
            WeaponType.Shotgun => 0.7f,
            WeaponType.SniperRifle => 0.95f,
            WeaponType.Launcher => 0.9f,
            _ => 0.7f,
        };
        float thick = type == WeaponType.Launcher ? 0.16f : 0.08f;
        obj.Transform.LocalScale = new Vector3(thick, thick * 1.2f, length);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(obj.Transform, keepWorld: false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, -0.5f); // the front face of the unit box, before scale
        Apply(obj.AddComponent<Weapon>(), type);
        return obj;
    }

    /// <summary>Gives <paramref name="holder"/> all six weapons in catalogue order (weapon input 1..6), holstered.</summary>
    public static void Arm(WeaponHolder holder, Transform? hand = null)
    {
        holder.Weapons ??= [];
        holder.Weapons.Clear();
        for (int i = 1; i <= Count; i++)
        {
            var w = Create((WeaponType)i, hand ?? holder.Transform);
            if (i - 1 != holder.EquippedIndex) w.SetActive(false);
            holder.Weapons.Add(w);
        }
    }
}
