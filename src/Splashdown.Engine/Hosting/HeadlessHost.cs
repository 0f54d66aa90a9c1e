// Runs the game without a window: a fixed frame time, scripted input, no audio device. Tests and
// benchmarks drive the real game through it.
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;

namespace Splashdown.Engine.Hosting;

public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>A host on <see cref="HostBootstrap.Modules"/>, or on <paramref name="modules"/> when given.</summary>
    public HeadlessHost(float frameTime = DefaultFrameTime, IEnumerable<IHostModule>? modules = null)
    {
        FrameTime = frameTime;
        Input = new InputState();
        Runtime = HostBootstrap.Start(Input, platform: null, modules);
    }

    public Runtime Runtime { get; }

    public InputState Input { get; }

    public float FrameTime { get; set; }

    /// <summary>Called after each frame, where a window would draw (tests hook an overlay recorder here).</summary>
    public Action<Runtime>? AfterFrame { get; set; }

    /// <summary>Scripted input applied at the start of each frame, after the previous frame's state is kept.</summary>
    public Action<InputState>? BeforeFrame { get; set; }

    /// <summary>True once an error escaped a frame and went to the crash reporter: the game has stopped.</summary>
    public bool Crashed { get; private set; }

    public void Step()
    {
        if (Crashed) return;
        Input.BeginFrame();
        BeforeFrame?.Invoke(Input);
        try
        {
            Runtime.RunFrame(FrameTap.Before(Input, FrameTime));
            FrameTap.After();
        }
        catch (Exception e) when (Runtime.Crashes != null)
        {
            Crashed = true;
            Runtime.Crashes.Escaped(e);
        }
        Input.EndFrame();
        AfterFrame?.Invoke(Runtime);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs enough frames to cover <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames(FramesFor(seconds));

    public int FramesFor(float seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = FramesFor(maxSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Runtime.Shutdown();
}
