// One weapon's numbers, authored as data so content can tune them. Firing, effects and projectiles
// belong to the shooting code (WeaponUser) that reads these; this component holds no behaviour.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public enum WeaponKind { Hitscan, Launcher }

public sealed class Weapon : Component
{
    public string DisplayName = "Pistol";
    public WeaponKind Kind = WeaponKind.Hitscan;
    public float Damage = 20;
    /// <summary>Shots per second.</summary>
    [ContentRange(0.01, 100)]
    public float FireRate = 4;
    public bool Automatic;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Spread = 1.5f;
    /// <summary>Spread is multiplied by this while aiming down the sights.</summary>
    public float AimSpreadFactor = 0.5f;
    public float Range = 60;
    [ContentRange(1, 10_000)]
    public int Magazine = 12;
    public float ReloadTime = 1.2f;
    [ContentRange(1, 64)]
    public int PelletsPerShot = 1;
    public string ShotSound = "shot_pistol";
    /// <summary>Layers a shot can hit (walls, characters, props).</summary>
    public int HitMask = Physics.AllLayers;
    /// <summary>Field of view, in degrees, of the zoomed view with this weapon.</summary>
    public float ZoomFieldOfView = 40;
    public Color TracerColor = new(1f, 0.9f, 0.5f);

    // Launcher only.
    public float ProjectileSpeed = 30;
    public float ExplosionRadius = 4;
    public string ExplosionSound = "explosion";

    public int Rounds { get; set; } = -1;

    Transform? muzzle;

    /// <summary>Where shots leave: the child named "Muzzle", else the weapon itself. Looked up once.</summary>
    public Transform Muzzle
    {
        get
        {
            if (muzzle == null || muzzle.SceneObject.IsDestroyed || !Below(muzzle, Transform)) // a clone brings its template's
                muzzle = (SceneObject.Find("Muzzle") ?? SceneObject).Transform;
            return muzzle;
        }
    }

    static bool Below(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    AudioClip? shotClip;
    string? shotClipName;

    /// <summary>The shot clip, looked up once per name.</summary>
    public AudioClip? ShotClip
    {
        get
        {
            if (!ReferenceEquals(shotClipName, ShotSound))
            {
                shotClipName = ShotSound;
                shotClip = AudioClips.Get(ShotSound);
            }
            return shotClip;
        }
    }

    /// <summary>Seconds between two shots; a rate of 0 or less never fires twice in a second.</summary>
    public float ShotInterval => FireRate > 0 && float.IsFinite(FireRate) ? 1f / FireRate : 1f;

    protected override void OnCreated()
    {
        if (Rounds < 0) Rounds = Magazine;
    }
}
