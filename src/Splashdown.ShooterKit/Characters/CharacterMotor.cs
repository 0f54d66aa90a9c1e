// A character's body: where it wants to move and whether it aims. Input (player) or the AI brain (enemies)
// drive it; it owns no decisions.
using System.Numerics;
using Splashdown.Engine.Core;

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
}
