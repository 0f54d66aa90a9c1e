// The player's controller: turns the touch input layer into motor and weapon intents. The game supplies
// the look sensitivity, automatic fire and the starting weapon through KitHooks.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.ShooterKit;

public sealed class PlayerInput : Component
{
    public const float EquipDelay = 0.1f;

    public float BaseLookSpeedX = 120f;
    public float BaseLookSpeedY = 80f;

    /// <summary>Look speeds in degrees per second per unit of input, after the sensitivity.</summary>
    public float LookSpeedX { get; private set; }
    public float LookSpeedY { get; private set; }

    /// <summary>The player holds the trigger (the mouse, the gamepad, the fire button).</summary>
    public bool FireInput;

    /// <summary>
    /// Automatic fire's own trigger, set and cleared by the view ray. Kept apart from the player's so the
    /// ray leaving an enemy never drops a trigger the player is holding.
    /// </summary>
    public bool AutoFireInput;

    /// <summary>Either trigger is on: the player's or automatic fire's.</summary>
    public bool Firing => FireInput || AutoFireInput;

    /// <summary>The weapon stays raised even without a target.</summary>
    public bool AlwaysAim;

    /// <summary>The zoomed view is on.</summary>
    public bool Zoomed { get; private set; }

    /// <summary>Automatic fire as the game last supplied it.</summary>
    public bool AutoFireOn { get; private set; }

    CharacterMotor? motor;
    WeaponHolder? weapons;

    public CharacterMotor? Motor => motor;

    protected override void OnStart()
    {
        motor = SceneObject.GetComponent<CharacterMotor>();
        weapons = SceneObject.GetComponent<WeaponHolder>();
        int gun = KitHooks.StartingWeapon?.Invoke() ?? 0;
        Log.Info(gun.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Invoke(() => WeaponInput(gun), EquipDelay);
        ApplySettings();
    }

    protected override void OnFrame() => ApplySettings();

    void ApplySettings()
    {
        float s = KitHooks.LookSensitivity?.Invoke() ?? 1f;
        if (!float.IsFinite(s)) s = 1f;
        LookSpeedX = BaseLookSpeedX * s;
        LookSpeedY = BaseLookSpeedY * s;
        AutoFireOn = KitHooks.AutoFire?.Invoke() ?? false;
    }

    /// <summary>A trigger pull not yet served: automatic fire pulls again while fire is already held.</summary>
    public bool TriggerPulled { get; private set; }

    /// <summary>Asks a semi-automatic weapon for one more shot.</summary>
    public void PullTrigger() => TriggerPulled = true;

    /// <summary>Takes the pending trigger pull, if any.</summary>
    public bool TakeTriggerPull()
    {
        bool pulled = TriggerPulled;
        TriggerPulled = false;
        return pulled;
    }

    /// <summary>Flips the zoomed view.</summary>
    public void ToggleZoom() => Zoomed = !Zoomed;

    /// <summary>Weapon input with the 1-based number <paramref name="k"/>.</summary>
    public void WeaponInput(int k) => weapons?.WeaponInput(k);

    /// <summary>Drops a pending aim request and clears both triggers and always-aim.</summary>
    public void StopAiming()
    {
        FireInput = false;
        AutoFireInput = false;
        AlwaysAim = false;
        TriggerPulled = false;
        motor?.StopAiming();
    }
}
