// One weapon's numbers. Firing, effects and projectiles belong to the shooting code that reads these.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class Weapon : Component
{
    public string DisplayName = "Pistol";
    public float Damage = 20;
    /// <summary>Shots per second.</summary>
    public float FireRate = 4;
    public bool Automatic;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Spread = 1.5f;
    public float Range = 60;
    public int Magazine = 12;
    public float ReloadTime = 1.2f;
    public int PelletsPerShot = 1;
    public string ShotSound = "shot_pistol";

    public int Rounds { get; set; } = -1;

    protected override void OnCreated()
    {
        if (Rounds < 0) Rounds = Magazine;
    }
}
