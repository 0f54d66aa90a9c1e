// The one clock of the game. The runtime advances it once a frame; everything else only reads it.
// Three times are kept apart: real (unscaled) time always moves, game time follows Scale and stands still
// at 0, and fixed time moves in whole physics steps of game time.
namespace Splashdown.Engine.Time;

public static class GameTime
{
    /// <summary>Fixed physics step, in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Most physics steps run in one frame; the rest are dropped so a stall never snowballs.</summary>
    public const int MaxCatchUpSteps = 5;

    /// <summary>The longest frame the clock accepts by default; a longer one (a stall, a debugger) counts as this long.</summary>
    public const float DefaultMaxFrameDelta = 0.1f;

    static float scale = 1f;
    static float maxFrameDelta = DefaultMaxFrameDelta;
    static float frameDelta;
    static bool inFixedStep;
    static double physicsAccumulator;

    /// <summary>The global time scale: 1 is normal speed, 0 stops game time (pause, end panels).</summary>
    public static float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Real seconds one frame may count at most, for every host alike.</summary>
    public static float MaxFrameDelta
    {
        get => maxFrameDelta;
        set => maxFrameDelta = float.IsFinite(value) && value > 0f ? value : DefaultMaxFrameDelta;
    }

    /// <summary>Game seconds since the last frame; inside a physics step (ticks, contacts, triggers) the fixed step.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds since the last frame, after the long-frame limit.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the runtime started (double so long sessions keep their precision).</summary>
    public static double Elapsed { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public static double UnscaledElapsed { get; private set; }

    public static long FrameCount { get; private set; }

    internal static int PhysicsSteps { get; private set; }

    internal static void Reset()
    {
        scale = 1f;
        maxFrameDelta = DefaultMaxFrameDelta;
        frameDelta = 0;
        inFixedStep = false;
        UnscaledDeltaTime = 0;
        Elapsed = 0;
        UnscaledElapsed = 0;
        FrameCount = 0;
        PhysicsSteps = 0;
        physicsAccumulator = 0;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = Math.Min(unscaledDelta, maxFrameDelta);
        inFixedStep = false;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = unscaledDelta * scale;
        Elapsed += frameDelta;
        UnscaledElapsed += unscaledDelta;
        FrameCount++;
        physicsAccumulator += frameDelta;
        PhysicsSteps = 0;
    }

    /// <summary>True while another fixed step is due this frame; drops the backlog past the catch-up limit.</summary>
    internal static bool TakePhysicsStep()
    {
        const double epsilon = 1e-7;
        inFixedStep = false;
        if (physicsAccumulator + epsilon < FixedDeltaTime) return false;
        if (PhysicsSteps >= MaxCatchUpSteps)
        {
            physicsAccumulator %= FixedDeltaTime;
            return false;
        }
        physicsAccumulator -= FixedDeltaTime;
        PhysicsSteps++;
        inFixedStep = true;
        return true;
    }
}
