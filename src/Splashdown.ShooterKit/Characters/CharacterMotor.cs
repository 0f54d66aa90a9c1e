// A character's body: where it wants to move, whether it aims, crouches or hides, and the one place its
// position changes. Who moves a character: the motor moves the body and nothing else does. The player
// controller (player) or the AI brain (everyone else) decides, then calls Move or Step at most once a
// frame; the motor has no tick of its own, the animator never moves the body (root motion is off) and
// MotorAnimation only reads the motor to pick clips. The motor owns no decisions.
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

    /// <summary>In cover (behind a cover point), whether crouched or standing beside it.</summary>
    public bool InCover;

    /// <summary>An aim was requested and not yet served or dropped.</summary>
    public bool AimRequested { get; private set; }

    public bool IsAiming { get; private set; }

    /// <summary>Shots this character has fired (the animation plays a recoil when it changes).</summary>
    public int ShotCount { get; private set; }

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

    /// <summary>Tells the body a shot left its weapon.</summary>
    public void Fired() => ShotCount++;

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
        Step(direction * speed * dt, dt);
    }

    /// <summary>
    /// Moves the body by a horizontal displacement already worked out for this frame (cover slides, snaps),
    /// adding gravity; through the capsule mover when there is one, so walls and floors stop it.
    /// </summary>
    public void Step(Vector3 displacement, float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0 || !float.IsFinite(displacement.X) || !float.IsFinite(displacement.Z)) return;
        displacement.Y = 0;
        mover ??= SceneObject.GetComponent<CapsuleMover>();
        if (mover == null || !mover.IsActiveAndEnabled)
        {
            Transform.Position += displacement;
            return;
        }
        fallSpeed = mover.IsGrounded ? 1f : fallSpeed + Gravity * dt; // a little push keeps it grounded
        mover.Move(displacement + new Vector3(0, -fallSpeed * dt, 0));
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
