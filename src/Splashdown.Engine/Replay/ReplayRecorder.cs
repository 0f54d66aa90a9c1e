// Records the gameplay scene from the moment it wakes: the subjects' starting state, then each frame's time,
// screen size and input, and a checkpoint every 60 frames. Nothing is written to disk here; a finished or
// saved-so-far recording goes to whoever asked (the launcher, F9).
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Replay;

public sealed class ReplayRecorder : IHostModule, IFrameTap
{
    public const int CheckpointEvery = 60;

    readonly string sceneName;
    readonly ByteWriter frames = new(64 * 1024);
    ByteWriter snap = new(), before = new();
    Recording? current;
    long frame;

    public ReplayRecorder(string sceneName) => this.sceneName = sceneName;

    /// <summary>Called with each recording that ends (its scene replaced, or <see cref="Finish"/>).</summary>
    public event Action<Recording>? Finished;

    /// <summary>Asked for the run's outcome when a recording is taken ("won", "failed", ...).</summary>
    public Func<string>? Outcome { get; set; }

    public bool Recording => current != null;

    public long Frames => frame;

    public void Attach(Runtime runtime)
    {
        FrameTap.Current = this;
        // Ended before the old scene is torn down, so the closing checkpoint sees the run's last frame.
        runtime.Scenes.SceneUnloading += () => Finish();
        runtime.Scenes.SceneWaking += name =>
        {
            if (name == sceneName) Begin();
        };
    }

    void Begin()
    {
        current = new Recording();
        foreach (var s in ReplaySubjects.All) s.Capture(current.Header);
        // The run's state as one: every stream starts afresh from a root taken from the clock's frame count (so a
        // recorded run still repeats as it would unrecorded), and every recorded record is kept.
        RuntimeState.Current.Capture(current.Header, (int)(Time.GameTime.FrameCount * 2654435761u % int.MaxValue));
        current.Header["scene"] = sceneName;
        frames.Clear();
        before.Clear();
        frame = 0;
    }

    public float BeforeFrame(InputState input, float delta)
    {
        if (current == null) return delta;
        snap.Clear();
        snap.Float(delta);
        snap.VarInt(Application.ScreenWidth);
        snap.VarInt(Application.ScreenHeight);
        input.WriteSnapshot(snap);
        FrameCodec.Write(frames, before.Written, snap.Written);
        (snap, before) = (before, snap);
        frame++;
        return delta;
    }

    public void AfterFrame()
    {
        if (current != null && frame % CheckpointEvery == 0 && frame > 0) current.Checkpoints.Add(TakeCheckpoint(frame));
    }

    internal static Checkpoint TakeCheckpoint(long frame)
    {
        var c = new Checkpoint { Frame = frame };
        foreach (var s in ReplaySubjects.All) s.Checkpoint(c.Sections);
        return c;
    }

    /// <summary>
    /// The recording so far, with a closing checkpoint unless <paramref name="closingCheckpoint"/> is false (a crash
    /// cuts a frame short, so its state is no frame's end); recording goes on. Null outside the scene.
    /// </summary>
    public Recording? SoFar(bool closingCheckpoint = true)
    {
        if (current == null) return null;
        var copy = new Recording { FrameCount = (int)frame, Frames = frames.Written.ToArray(), Outcome = Outcome?.Invoke() ?? "" };
        foreach (var (k, v) in current.Header) copy.Header[k] = v;
        copy.Checkpoints.AddRange(current.Checkpoints);
        if (closingCheckpoint && frame > 0 && (copy.Checkpoints.Count == 0 || copy.Checkpoints[^1].Frame != frame)) copy.Checkpoints.Add(TakeCheckpoint(frame));
        return copy;
    }

    /// <summary>Ends the recording (if any) and hands it to <see cref="Finished"/>.</summary>
    public Recording? Finish()
    {
        var done = SoFar();
        current = null;
        if (done != null) Finished?.Invoke(done);
        return done;
    }
}
