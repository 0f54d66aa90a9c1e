// What an AI character can see: a field of view and a range, checked with a line-of-sight ray by the
// AI brain. Any damage widens it to all around and far, so a shot character turns to its attacker.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class AISight : Component
{
    public const float AlertedFieldOfView = 360f;
    public const float AlertedRange = 50f;

    /// <summary>Full cone angle in degrees.</summary>
    public float FieldOfView = 90f;

    public float Range = 20f;

    public bool Alerted { get; private set; }

    public void Alert()
    {
        FieldOfView = AlertedFieldOfView;
        Range = AlertedRange;
        Alerted = true;
    }
}
