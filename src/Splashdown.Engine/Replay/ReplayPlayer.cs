// Plays a recording back: puts the recorded starting state back when the scene wakes, then replaces each
// frame's input and frame time with the recorded ones, and compares the checkpoints. At the first difference
// it stops and says which frame and what differs.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Replay;

public sealed class ReplayPlayer : IHostModule, IFrameTap, ICrashReporter
{
    readonly Recording recording;
    readonly byte[] frameBytes = new byte[FrameCodec.MaxFrameBytes];
    int frameLength;
    int readAt;
    int nextCheckpoint;
    bool playing;

    public ReplayPlayer(Recording recording) => this.recording = recording;

    public Recording Recording => recording;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Every frame played and every checkpoint matched.</summary>
    public bool Finished { get; private set; }

    /// <summary>The one line that stopped playback (a difference, or frame data that does not read); null while fine.</summary>
    public string? Failure { get; private set; }

    public bool Done => Finished || Failure != null;

    /// <summary>Set when the recording ended in a crash and playback met the same error at the same frame.</summary>
    public string? ReachedCrash { get; private set; }

    /// <summary>Checkpoints compared so far; a playback matches only when it compared every one.</summary>
    public int Compared { get; private set; }

    /// <summary>The scene the recording started in; null for a recording that does not say (the game knows its default).</summary>
    public string? SceneName => recording.Header.TryGetValue("scene", out var s) ? s : null;

    /// <summary>Why this build cannot play the recording (other content), as a clause after "it"; null when it can.</summary>
    public static string? Refusal(Recording r) => Refusal(r.Header);

    /// <summary>As <see cref="Refusal(Recording)"/> from the header alone, so a file is refused before its frames are read.</summary>
    public static string? Refusal(IReadOnlyDictionary<string, string> header)
    {
        var content = ContentDigest.OfCurrent();
        header.TryGetValue("content", out var recorded);
        header.TryGetValue("game", out var game);
        if (recorded != content)
            return $"was recorded with content {recorded ?? "unknown"} (game {game ?? "unknown"}) and this build's content is {content}; record it again with this build";
        return null;
    }

    /// <summary>Puts the recorded state back; also called before the scene is built, which may read it.</summary>
    public void Restore()
    {
        foreach (var s in ReplaySubjects.All) s.Restore(recording.Header);
        if (RuntimeState.Current.Restore(recording.Header) is { } refused) throw new ReplayFormatException(refused);
    }

    /// <summary>Stops playback with <paramref name="line"/> as the reason.</summary>
    public void Stop(string line) => Failure ??= line;

    public void Attach(Runtime runtime)
    {
        FrameTap.Current = this;
        // Errors during playback are compared with the recorded crash, never reported into the player's folder.
        runtime.Crashes = this;
        runtime.Scenes.SceneUnloading += () =>
        {
            // The recording's last frame left the scene: its closing checkpoint was taken here.
            if (playing && !Done && Frame == recording.FrameCount) CheckEnd();
        };
        runtime.Scenes.SceneWaking += name =>
        {
            if (playing || Done || name != SceneName) return;
            try { Restore(); }
            catch (ReplayFormatException e) { Failure = $"Replay refused: {e.Message}"; return; }
            playing = true;
        };
    }

    public void Escaped(Exception error)
    {
        if (Met(CrashKind.Escaped, error)) Finished = true;
        else Failure ??= $"Replay stopped at frame {Frame} on an error the recording did not end with: {CrashReports.ErrorName(error)}";
    }

    public void ComponentFailed(Component component, Exception error) => Met(CrashKind.Component, error);

    // The recorded crash happened again: the same kind of failure, the same error type, the same frame.
    bool Met(CrashKind kind, Exception error)
    {
        var h = recording.Header;
        if (!playing || !h.TryGetValue(CrashReports.FrameKey, out var frame) || frame != Frame.ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
        if (!h.TryGetValue(CrashReports.KindKey, out var k) || k != kind.ToString()) return false;
        if (!h.TryGetValue(CrashReports.ErrorKey, out var name) || !name.StartsWith(error.GetType().FullName + ":", StringComparison.Ordinal)) return false;
        ReachedCrash ??= $"Replay reached the recorded crash at frame {Frame}: {CrashReports.ErrorName(error)}";
        return true;
    }

    public float BeforeFrame(InputState input, float delta)
    {
        if (!playing || Done) return Done ? 0 : delta;
        if (Frame >= recording.FrameCount)
        {
            Finished = true;
            return 0;
        }
        try
        {
            var r = new ByteReader(recording.Frames.AsSpan(readAt));
            frameLength = FrameCodec.Read(ref r, frameBytes, frameLength);
            readAt += r.Position;
            var f = new ByteReader(frameBytes.AsSpan(0, frameLength));
            float dt = f.Float();
            Application.ScreenWidth = f.Count(100_000);
            Application.ScreenHeight = f.Count(100_000);
            input.ReadSnapshot(ref f);
            Frame++;
            return float.IsFinite(dt) && dt >= 0 ? dt : 0;
        }
        catch (ReplayFormatException e)
        {
            Failure = $"Replay refused: frame {Frame + 1} {e.Message}";
            return 0;
        }
    }

    public void AfterFrame()
    {
        if (!playing || Done) return;
        while (nextCheckpoint < recording.Checkpoints.Count && recording.Checkpoints[nextCheckpoint].Frame < Frame) nextCheckpoint++;
        if (nextCheckpoint < recording.Checkpoints.Count && recording.Checkpoints[nextCheckpoint].Frame == Frame)
        {
            Compare(recording.Checkpoints[nextCheckpoint]);
            nextCheckpoint++;
        }
        if (!Done && Frame >= recording.FrameCount) Finished = true;
    }

    void CheckEnd()
    {
        if (nextCheckpoint < recording.Checkpoints.Count && recording.Checkpoints[nextCheckpoint].Frame == Frame)
        {
            Compare(recording.Checkpoints[nextCheckpoint]);
            nextCheckpoint++;
        }
        if (!Done) Finished = true;
    }

    void Compare(Checkpoint recorded)
    {
        Compared++;
        var now = ReplayRecorder.TakeCheckpoint(Frame);
        int n = Math.Max(recorded.Sections.Count, now.Sections.Count);
        for (int i = 0; i < n; i++)
        {
            var (rn, rv) = i < recorded.Sections.Count ? recorded.Sections[i] : ("nothing", "");
            var (pn, pv) = i < now.Sections.Count ? now.Sections[i] : ("nothing", "");
            if (rn == pn && rv == pv) continue;
            Failure = rn == pn
                ? $"Replay desynced at frame {Frame}: {rn} differs: recorded '{rv}', played '{pv}'"
                : $"Replay desynced at frame {Frame}: recorded {rn} '{rv}', played {pn} '{pv}'";
            Log.Error(Failure);
            return;
        }
    }
}
