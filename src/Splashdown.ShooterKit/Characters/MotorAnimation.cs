// Picks a character's clips from its motor and health: idle, walk, run, aim, fire, crouch, cover, pain and
// death of the rig's state machine. Reads only; it never moves the body (the motor does) and never decides.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.ShooterKit;

public sealed class MotorAnimation : Component
{
    /// <summary>Below this speed (metres per second) the character counts as standing.</summary>
    public const float StandSpeed = 0.25f;

    // Which of the three deaths plays next; the run's, so a recording replays the same falls.
    static int deaths
    {
        get => RuntimeState.Current.Get<Falls>().Deaths;
        set => RuntimeState.Current.Get<Falls>().Deaths = value;
    }

    public sealed class Falls : IRecordedState
    {
        public int Deaths;
    }

    Animator? animator;
    CharacterMotor? motor;
    CharacterHealth? health;
    Vector3 lastPosition;
    int shotsSeen;
    float speed;

    /// <summary>The horizontal speed the clips were last picked for.</summary>
    public float Speed => speed;

    protected override void OnStart()
    {
        animator = SceneObject.GetComponent<Animator>();
        motor = SceneObject.GetComponent<CharacterMotor>();
        health = SceneObject.GetComponent<CharacterHealth>();
        if (animator != null && !animator.HasParameter("Speed")) animator = null; // not the rig's controller
        if (health != null)
        {
            health.Damaged += OnDamaged;
            health.Died += OnDied;
        }
        lastPosition = Transform.Position;
        shotsSeen = motor?.ShotCount ?? 0;
    }

    protected override void OnDestroyed()
    {
        if (health == null) return;
        health.Damaged -= OnDamaged;
        health.Died -= OnDied;
    }

    void OnDamaged(float amount, Vector3? from)
    {
        if (animator != null && health != null && !health.IsDead && amount > 0) animator.SetTrigger("Pain");
    }

    void OnDied()
    {
        if (animator == null) return;
        animator.SetBool("Aiming", false);
        animator.SetBool("Crouch", false);
        animator.SetBool("Cover", false);
        animator.SetInteger("Death", 1 + deaths++ % 3);
    }

    protected override void OnLateFrame()
    {
        float dt = GameTime.DeltaTime;
        if (animator == null || motor == null || dt <= 0 || health is { IsDead: true }) return;
        var p = Transform.Position;
        var d = p - lastPosition;
        lastPosition = p;
        float now = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
        speed += (now - speed) * MathF.Min(1, dt * 12); // smooth out a stuck or snapped frame
        bool standing = speed < StandSpeed;
        animator.SetFloat("Speed", speed);
        animator.SetBool("Idling", standing);
        animator.SetBool("Aiming", motor.IsAiming && standing);
        bool hidden = motor.InCover && motor.Crouch && !motor.IsAiming;
        animator.SetBool("Cover", hidden);
        animator.SetBool("Crouch", motor.Crouch && !hidden);
        if (motor.ShotCount != shotsSeen)
        {
            shotsSeen = motor.ShotCount;
            animator.SetTrigger("Use");
        }
    }
}
