// The one place a host lets a recorder or a player see each frame: after the input is polled and before the
// frame runs (to keep or replace the input and the frame time), and after it ran (checkpoints). Both hosts
// call it the same way, so a run recorded in one replays in the other.
using Splashdown.Engine.Input;

namespace Splashdown.Engine.Hosting;

public interface IFrameTap
{
    /// <summary>Called after <see cref="InputState.BeginFrame"/>; returns the frame time the frame runs with.</summary>
    float BeforeFrame(InputState input, float delta);

    void AfterFrame();
}

public static class FrameTap
{
    /// <summary>Cleared by every host start; a recorder or player module sets it when it attaches.</summary>
    public static IFrameTap? Current { get => RunTap.Of.Current; set => RunTap.Of.Current = value; }

    public static float Before(InputState input, float delta) => Current?.BeforeFrame(input, delta) ?? delta;

    public static void After() => Current?.AfterFrame();

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunTap
    {
        public static RunTap Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunTap>();

        public IFrameTap? Current;
    }
}
