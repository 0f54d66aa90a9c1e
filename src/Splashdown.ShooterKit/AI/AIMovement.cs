// The one way an AI character walks somewhere: along the ground, turning to face the way it goes, until
// it is near enough. The brain's patrol, chase and run to cover all use it, so they move alike.
using System.Numerics;

namespace Splashdown.ShooterKit;

static class AIMovement
{
    /// <summary>One frame's walk towards <paramref name="goal"/>; true (and no step) once within <paramref name="reach"/>.</summary>
    public static bool Arrived(CharacterMotor motor, Vector3 goal, float reach, float speed, float dt)
    {
        var to = goal - motor.Transform.Position;
        to.Y = 0;
        if (to.Length() < reach) return true;
        var dir = Vector3.Normalize(to);
        motor.TurnTowards(dir, dt);
        motor.Move(dir, speed, dt);
        return false;
    }
}
