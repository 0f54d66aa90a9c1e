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

    static float scale { get => RunClock.Of.scale; set => RunClock.Of.scale = value; }
    static float maxFrameDelta { get => RunClock.Of.maxFrameDelta; set => RunClock.Of.maxFrameDelta = value; }
    static float frameDelta { get => RunClock.Of.frameDelta; set => RunClock.Of.frameDelta = value; }
    static bool inFixedStep { get => RunClock.Of.inFixedStep; set => RunClock.Of.inFixedStep = value; }
    static double physicsAccumulator { get => RunClock.Of.physicsAccumulator; set => RunClock.Of.physicsAccumulator = value; }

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
    public static float UnscaledDeltaTime { get => RunClock.Of.UnscaledDeltaTime; private set => RunClock.Of.UnscaledDeltaTime = value; }

    /// <summary>Game seconds since the runtime started (double so long sessions keep their precision).</summary>
    public static double Elapsed { get => RunClock.Of.Elapsed; private set => RunClock.Of.Elapsed = value; }

    /// <summary>Real seconds since the runtime started.</summary>
    public static double UnscaledElapsed { get => RunClock.Of.UnscaledElapsed; private set => RunClock.Of.UnscaledElapsed = value; }

    public static long FrameCount { get => RunClock.Of.FrameCount; private set => RunClock.Of.FrameCount = value; }

    internal static int PhysicsSteps { get => RunClock.Of.PhysicsSteps; private set => RunClock.Of.PhysicsSteps = value; }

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

    /// <summary>The clock as text that reads back exactly (a recording's starting point).</summary>
    internal static string Save() => string.Join(' ',
        BitConverter.SingleToUInt32Bits(scale).ToString("x8", System.Globalization.CultureInfo.InvariantCulture),
        BitConverter.SingleToUInt32Bits(maxFrameDelta).ToString("x8", System.Globalization.CultureInfo.InvariantCulture),
        BitConverter.DoubleToUInt64Bits(Elapsed).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        BitConverter.DoubleToUInt64Bits(UnscaledElapsed).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        BitConverter.DoubleToUInt64Bits(physicsAccumulator).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Puts back a clock from <see cref="Save"/>; false (clock unchanged) when the text is not one.</summary>
    internal static bool Restore(string text)
    {
        var p = text.Split(' ');
        var hex = System.Globalization.NumberStyles.HexNumber;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (p.Length != 6
            || !uint.TryParse(p[0], hex, inv, out var sc) || !uint.TryParse(p[1], hex, inv, out var mx)
            || !ulong.TryParse(p[2], hex, inv, out var el) || !ulong.TryParse(p[3], hex, inv, out var ue)
            || !ulong.TryParse(p[4], hex, inv, out var acc) || !long.TryParse(p[5], System.Globalization.NumberStyles.None, inv, out var fc))
            return false;
        double elapsed = BitConverter.UInt64BitsToDouble(el), unscaled = BitConverter.UInt64BitsToDouble(ue);
        if (!double.IsFinite(elapsed) || elapsed < 0 || !double.IsFinite(unscaled) || unscaled < 0 || fc < 0) return false;
        Scale = BitConverter.UInt32BitsToSingle(sc);
        MaxFrameDelta = BitConverter.UInt32BitsToSingle(mx);
        Elapsed = elapsed;
        UnscaledElapsed = unscaled;
        double a = BitConverter.UInt64BitsToDouble(acc);
        physicsAccumulator = double.IsFinite(a) && a >= 0 && a < FixedDeltaTime * 2 ? a : 0;
        FrameCount = fc;
        return true;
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

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunClock
    {
        public static RunClock Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunClock>();

        public float scale = 1f;
        public float maxFrameDelta = DefaultMaxFrameDelta;
        public float frameDelta;
        public bool inFixedStep;
        public double physicsAccumulator;
        public float UnscaledDeltaTime;
        public double Elapsed;
        public double UnscaledElapsed;
        public long FrameCount;
        public int PhysicsSteps;
    }
}
