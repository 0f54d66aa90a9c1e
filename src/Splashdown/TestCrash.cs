// Test aid for crash reports (--test-crash N): frame N of the gameplay scene throws out of the host's frame, as
// an uncaught fault would, so the report, its recording and the replay to the crash can be checked end to end.
// The recording carries N, so its playback throws at the same frame.
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Replay;

namespace Splashdown;

public sealed class TestCrash(int frame) : IHostModule, IReplaySubject, IFrameTap
{
    public const string HeaderKey = "test-crash";

    int crashAt = frame;
    IFrameTap? inner;
    long counted = -1;

    public void Attach(Runtime runtime) =>
        // Wrapped as the scene wakes, after every module (the recorder or the player) has taken the tap.
        runtime.Scenes.SceneWaking += _ =>
        {
            if (FrameTap.Current == this) return;
            inner = FrameTap.Current;
            FrameTap.Current = this;
        };

    public void Capture(IDictionary<string, string> header)
    {
        header[HeaderKey] = crashAt.ToString(CultureInfo.InvariantCulture);
        counted = 0;
    }

    public void Restore(IReadOnlyDictionary<string, string> header)
    {
        if (!header.TryGetValue(HeaderKey, out var v)) return;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out crashAt) || crashAt <= 0)
            throw new ReplayFormatException($"has a '{HeaderKey}' frame that does not read");
        counted = 0;
    }

    public void Checkpoint(List<(string Name, string Value)> sections) { }

    public float BeforeFrame(InputState input, float delta)
    {
        float dt = inner?.BeforeFrame(input, delta) ?? delta;
        if (counted >= 0 && ++counted >= crashAt)
        {
            counted = -1;
            throw new InvalidOperationException($"Test crash at frame {crashAt} of the level (--test-crash)");
        }
        return dt;
    }

    public void AfterFrame() => inner?.AfterFrame();
}
