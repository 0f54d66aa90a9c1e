// The character picked on the player selection screen moves as its ratings say: Speed scales how fast the
// player walks, runs, crouches and slides along cover, Handling how fast the body turns to face its way.
// A rating of 60 is the authored feel, exactly; each point above or below it is one per cent. Applied once
// at level start to the motors the level authored, never per frame.
using Splashdown.Engine.Core;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public static class MoveRatings
{
    /// <summary>The rating that plays exactly as authored.</summary>
    public const int Neutral = 60;

    /// <summary>What a rating (0 to 100; others are clamped) multiplies the authored figure by.</summary>
    public static float Factor(int rating) => 1f + (Math.Clamp(rating, 0, 100) - Neutral) / 100f;

    /// <summary>Scales every player motor under <paramref name="root"/> by the ratings.</summary>
    public static void Apply(SceneObject? root, int speed, int handling)
    {
        if (root == null || (speed == Neutral && handling == Neutral)) return;
        var players = new List<PlayerController>();
        root.GetComponentsInChildren(players, includeInactive: true);
        float s = Factor(speed), h = Factor(handling);
        foreach (var p in players)
            if (p.GetComponent<CharacterMotor>() is { } m)
            {
                m.WalkSpeed *= s;
                m.RunSpeed *= s;
                m.CrouchSpeed *= s;
                m.TurnSpeed *= h;
            }
    }
}
