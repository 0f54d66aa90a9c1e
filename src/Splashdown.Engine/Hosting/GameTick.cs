// The one frame step every host runs, headless or in a window: the input frame begins, the host reads its own
// keys, scripted input (a bot, a test) is applied, the frame tap sees the frame, the runtime runs it, the tap
// sees its end, and the input frame ends; an error that escapes the frame goes to the crash reporter and stops the
// game. A window adds drawing, windowing and pacing around it, nothing inside.
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;

namespace Splashdown.Engine.Hosting;

public sealed class GameTick(Runtime runtime, InputState input)
{
    public Runtime Runtime { get; } = runtime;

    public InputState Input { get; } = input;

    /// <summary>The host's own keys (F3, F11...), read from the polled input before anything replaces it.</summary>
    public Action<InputState>? HostKeys { get; set; }

    /// <summary>Scripted input applied at the start of each frame, after the previous frame's state is kept.</summary>
    public Action<InputState>? BeforeFrame { get; set; }

    /// <summary>True once an error escaped a frame and went to the crash reporter: the game has stopped.</summary>
    public bool Crashed => Escaped != null;

    /// <summary>The error that stopped the game, when one did.</summary>
    public Exception? Escaped { get; private set; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (the frame tap may replace it). Once the game
    /// has stopped, only the host's keys are still read (a window showing the crash report stays a window).</summary>
    public void Run(float delta)
    {
        Input.BeginFrame();
        HostKeys?.Invoke(Input);
        if (!Crashed)
        {
            BeforeFrame?.Invoke(Input);
            try
            {
                Runtime.RunFrame(FrameTap.Before(Input, delta));
                FrameTap.After();
            }
            catch (Exception e) when (Runtime.Crashes != null)
            {
                Escaped = e;
                Runtime.Crashes.Escaped(e);
            }
        }
        Input.EndFrame();
    }
}
