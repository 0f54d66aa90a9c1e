// A plain stand-in player controller for the kit's sandbox: WASD to move, pointer motion to look, held
// pointer button 0 to fire the weapon in hand along the camera's centre ray, R to reload, 1-6 to switch.
// Only the sandbox uses it; it reads the engine's input and nothing of any game.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit.Sandbox;

/// <summary>
/// Does all of its control work in OnFrame, in a fixed order: look, move, pick a weapon, then run
/// the timers and fire. OnStart caches the sibling components; without a motor a frame does
/// nothing, and without a weapon in hand it ends after movement. OnEnemy and Shoot both cast from
/// the viewport centre of the main camera, which is where OnOverlay draws its cross. Rounds are
/// stored on the weapon, while the cooldown and reload timers live here.
/// </summary>
public sealed class SandboxShooter : Component
{
    /// <summary>Degrees of turn per pixel of pointer motion, before the look sensitivity.</summary>
    public float DegreesPerPixel = 0.15f;
    public Transform? CameraPivot;

    public float Pitch { get; private set; }
    public int Hits { get; private set; }

    CharacterMotor? motor;
    WeaponHolder? weapons;
    PlayerInput? input;
    float cooldown;
    float reloadLeft;
    /// <summary>
    /// The constant seed makes each new instance draw the same sequence of spread offsets.
    /// </summary>
    readonly Random rng = new(5);

    static readonly Key[] NumberKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

    protected override void OnStart()
    {
        motor = SceneObject.GetComponent<CharacterMotor>();
        weapons = SceneObject.GetComponent<WeaponHolder>();
        input = SceneObject.GetComponent<PlayerInput>();
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0 || motor == null) return;
        // Ratio of current to base look speed, or 1 when there is no usable base to divide by.
        // With base 2 and current 1 it is 0.5, so 10 pixels turn 10 * 0.15 * 0.5 = 0.75 degrees.
        float sens = input != null && input.BaseLookSpeedX > 0 ? input.LookSpeedX / input.BaseLookSpeedX : 1;
        var delta = GameInput.PointerDelta;
        float yaw = -delta.X * DegreesPerPixel * sens;
        Pitch = Math.Clamp(Pitch + delta.Y * DegreesPerPixel * sens, -60, 60);
        // Multiplying the yaw on the left turns about the world's up axis; pitch goes to the
        // camera pivot only, so the body stays upright.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Transform.Deg2Rad) * Transform.Rotation;
        if (CameraPivot != null) CameraPivot.LocalRotation = Transform.FromEuler(new Vector3(Pitch, 0, 0));

        var move = Transform.Right * GameInput.GetAxis("Horizontal") + Transform.Forward * GameInput.GetAxis("Vertical");
        bool sprint = GameInput.GetKey(Key.LeftShift);
        motor.Move(move, sprint ? motor.RunSpeed : motor.WalkSpeed, dt);

        for (int i = 0; i < NumberKeys.Length; i++)
            if (GameInput.GetKeyDown(NumberKeys[i])) weapons?.WeaponInput(i + 1);

        var weapon = weapons?.Equipped;
        if (weapon == null) return;
        // Counts down before the reload check, so the cooldown also runs out during a reload.
        cooldown -= dt;
        // A reload blocks firing, and rounds arrive only when the timer ends; that last frame
        // returns too.
        if (reloadLeft > 0)
        {
            reloadLeft -= dt;
            if (reloadLeft <= 0) weapon.Rounds = weapon.Magazine;
            return;
        }
        if (GameInput.GetKeyDown(Key.R) && weapon.Rounds < weapon.Magazine)
        {
            reloadLeft = weapon.ReloadTime;
            return;
        }
        bool fire = weapon.Automatic ? GameInput.GetPointer(0) : GameInput.GetPointerDown(0);
        // The enemy ray is cast only when auto-fire is on and FireInput is not set.
        if (input != null && (input.FireInput || input.AutoFireOn && OnEnemy())) fire = true;
        if (!fire || cooldown > 0) return;
        if (weapon.Rounds <= 0)
        {
            reloadLeft = weapon.ReloadTime;
            return;
        }
        weapon.Rounds--;
        // A rate of 4 waits 0.25 s; the floor of 0.1 avoids dividing by zero and caps the wait at
        // 10 s.
        cooldown = 1f / MathF.Max(0.1f, weapon.FireRate);
        for (int p = 0; p < Math.Max(1, weapon.PelletsPerShot); p++) Shoot(weapon);
    }

    bool OnEnemy()
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        return PhysicsApi.Raycast(ray.Origin, ray.Direction, out var hit, 200) && hit.SceneObject?.GetComponentInParent<CharacterHealth>() is { } h
            && h.SceneObject != SceneObject && h.SceneObject.CompareTag(CharacterHealth.EnemyTag);
    }

    void Shoot(Weapon weapon)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // Used as a sideways offset per axis: 1.5 degrees gives about 0.026, or up to 1.6 m at 60
        // m.
        float s = weapon.Spread * Transform.Deg2Rad;
        var dir = Vector3.Normalize(ray.Direction + cam.Transform.Right * s * ((float)rng.NextDouble() * 2 - 1)
            + cam.Transform.Up * s * ((float)rng.NextDouble() * 2 - 1));
        var from = ray.Origin;
        // The ray may meet the shooter's own body first, so it restarts just beyond that hit, for
        // at most three casts.
        for (int tries = 0; tries < 3; tries++)
        {
            if (!PhysicsApi.Raycast(from, dir, out var hit, weapon.Range)) return;
            var obj = hit.SceneObject;
            if (obj != null && (obj == SceneObject || obj.Transform.IsChildOf(Transform)))
            {
                from = hit.Point + dir * 0.05f;
                continue;
            }
            var health = obj?.GetComponentInParent<CharacterHealth>();
            if (health == null) return;
            health.Damage(weapon.Damage, Transform.Position);
            // Counts pellets that reached a CharacterHealth, so one shot can add several.
            Hits++;
            return;
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        var size = overlay.ScreenSize;
        var c = size * 0.5f;
        overlay.Rect(c - new Vector2(8, 1), new Vector2(16, 2), Color.White);
        overlay.Rect(c - new Vector2(1, 8), new Vector2(2, 16), Color.White);
        var w = weapons?.Equipped;
        if (w != null) overlay.Label(new Vector2(12, size.Y - 40), w.DisplayName, 22, Color.White);
    }
}
