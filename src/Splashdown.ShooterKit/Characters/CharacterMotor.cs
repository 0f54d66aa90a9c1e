// A character's body: where it wants to move and whether it aims. Input (player) or the AI brain (enemies)
// drive it; it owns no decisions.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;

namespace Splashdown.ShooterKit;

public sealed class CharacterMotor : Component
{
    public float WalkSpeed = 3.5f;
    public float RunSpeed = 6.5f;
    public float CrouchSpeed = 1.8f;
    public float TurnSpeed = 540f;

    /// <summary>Desired movement this frame in world space (length 0..1), set by whoever drives the motor.</summary>
    public Vector3 MoveIntent;
    public bool Sprint;
    public bool Crouch;

    /// <summary>An aim was requested and not yet served or dropped.</summary>
    public bool AimRequested { get; private set; }

    public bool IsAiming { get; private set; }

    public void RequestAim(bool aim)
    {
        AimRequested = aim;
        IsAiming = aim;
    }

    /// <summary>Drops any pending aim request and lowers the weapon.</summary>
    public void StopAiming()
    {
        AimRequested = false;
        IsAiming = false;
    }

    public const float Gravity = 9.81f;

    float fallSpeed;
    CapsuleMover? mover;

    /// <summary>
    /// Moves the body along a world direction (flattened, length up to 1) at <paramref name="speed"/> for
    /// <paramref name="dt"/>, with gravity, through the capsule mover when there is one.
    /// </summary>
    public void Move(Vector3 direction, float speed, float dt)
    {
        if (!float.IsFinite(speed) || !float.IsFinite(dt) || dt <= 0) return;
        direction.Y = 0;
        float len = direction.Length();
        if (!float.IsFinite(len)) return;
        if (len > 1) direction /= len;
        MoveIntent = direction;
        mover ??= SceneObject.GetComponent<CapsuleMover>();
        if (mover == null || !mover.IsActiveAndEnabled)
        {
            Transform.Position += direction * speed * dt;
            return;
        }
        fallSpeed = mover.IsGrounded ? 1f : fallSpeed + Gravity * dt; // a little push keeps it grounded
        mover.Move(direction * speed * dt + new Vector3(0, -fallSpeed * dt, 0));
    }

    /// <summary>Turns the body about the vertical axis towards a world direction at <see cref="TurnSpeed"/>.</summary>
    public void TurnTowards(Vector3 direction, float dt)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f || !float.IsFinite(direction.X) || !float.IsFinite(direction.Z)) return;
        float want = MathF.Atan2(-direction.X, -direction.Z);
        var f = Transform.Forward;
        float have = MathF.Atan2(-f.X, -f.Z);
        float diff = want - have;
        while (diff > MathF.PI) diff -= 2 * MathF.PI;
        while (diff < -MathF.PI) diff += 2 * MathF.PI;
        float step = TurnSpeed * Transform.Deg2Rad * dt;
        float turn = Math.Clamp(diff, -step, step);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have + turn);
    }
}
