// The one clock of the game. The runtime advances it once a frame; everything else only reads it.
// Scaled time stands still while Scale is 0; unscaled time always moves.
namespace Splashdown.Engine.Time;

public static class GameTime
{
    /// <summary>Fixed physics step, in seconds of scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Most physics steps run in one frame; the rest are dropped so a stall never snowballs.</summary>
    public const int MaxCatchUpSteps = 5;

    static float scale = 1f;

    /// <summary>The global time scale: 1 is normal speed, 0 stops scaled time (pause, end panels).</summary>
    public static float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started (double so long sessions keep their precision).</summary>
    public static double Elapsed { get; private set; }

    public static double UnscaledElapsed { get; private set; }

    public static float Time => (float)Elapsed;

    public static float UnscaledTime => (float)UnscaledElapsed;

    public static long FrameCount { get; private set; }

    /// <summary>Physics steps taken in the current frame.</summary>
    public static int PhysicsSteps { get; private set; }

    static double physicsAccumulator;

    internal static void Reset()
    {
        scale = 1f;
        DeltaTime = 0;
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
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * scale;
        Elapsed += DeltaTime;
        UnscaledElapsed += unscaledDelta;
        FrameCount++;
        physicsAccumulator += DeltaTime;
        PhysicsSteps = 0;
    }

    /// <summary>True while another fixed step is due this frame; drops the backlog past the catch-up limit.</summary>
    internal static bool TakePhysicsStep()
    {
        const double epsilon = 1e-7;
        if (physicsAccumulator + epsilon < FixedDeltaTime) return false;
        if (PhysicsSteps >= MaxCatchUpSteps)
        {
            physicsAccumulator %= FixedDeltaTime;
            return false;
        }
        physicsAccumulator -= FixedDeltaTime;
        PhysicsSteps++;
        return true;
    }
}
