// What a timed sequence waits for between its steps. A struct so a running sequence allocates
// nothing per step unless it waits on a condition.
namespace Splashdown.Engine.Time;

public enum WaitKind { NextFrame, Scaled, Unscaled, Until }

public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;

    Wait(WaitKind kind, float duration, Func<bool>? condition)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Seconds of scaled game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, seconds, null);

    /// <summary>Seconds of real time, moving even while the game is paused.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.Unscaled, seconds, null);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
