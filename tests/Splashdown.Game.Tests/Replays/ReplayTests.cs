// Recorded runs replay exactly: a headless level 1 win and the tutorial replay to the same outcome and
// checkpoints, one changed input desyncs at the next checkpoint and says so, damaged files are refused with
// one line, and playback never writes the player's own save file or preferences.
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Xunit;

namespace Splashdown.Game.Tests.Replays;

// Two of these add replay subjects, which every recording of the process would take.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class ReplayTests : SaveFolderTest
{
    static Recording RoundTrip(Recording r) => ReplayFile.Decode(ReplayFile.Encode(r));

    [Fact]
    public void A_won_level_1_replays_to_the_same_outcome_and_checkpoints_without_touching_the_players_files()
    {
        try
        {
            var recorded = RoundTrip(ReplayRuns.Level1Won());
            Assert.StartsWith("won", recorded.Outcome);
            Assert.True(recorded.Checkpoints.Count > 10);
            var save = File.ReadAllBytes(SavePath);
            var prefs = File.ReadAllBytes(Path.Combine(Folder, PreferenceStore.FileName));

            ReplayRuns.FreshProcess();
            var player = Playback.RunHeadless(recorded);
            Assert.Null(player.Failure);
            Assert.True(player.Finished);
            Assert.Equal(recorded.FrameCount, player.Frame);
            Assert.Equal(recorded.Outcome, GameReplaySubject.Outcome());
            Assert.Equal(save, File.ReadAllBytes(SavePath));
            Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(Folder, PreferenceStore.FileName)));
            Assert.Equal(Folder, DataFolder.Path);

            // One frame's mouse movement changed in the fight: playback stops at a checkpoint after it, naming it.
            ReplayRuns.FreshProcess();
            var frames = recorded.DecodeFrames();
            int k = frames.Count / 2 + 7;
            int at = PointerDeltaAt(frames[k]);
            BitConverter.GetBytes(BitConverter.ToSingle(frames[k], at) + 40f).CopyTo(frames[k], at);
            recorded.EncodeFrames(frames);
            var flipped = Playback.RunHeadless(RoundTrip(recorded));
            Assert.NotNull(flipped.Failure);
            var named = System.Text.RegularExpressions.Regex.Match(flipped.Failure, "^Replay desynced at frame (\\d+): character ");
            Assert.True(named.Success, flipped.Failure);
            long frame = long.Parse(named.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains(recorded.Checkpoints, c => c.Frame == frame);
            Assert.InRange(frame, k, k + 2 * ReplayRecorder.CheckpointEvery);
            Assert.Equal(frame, flipped.Frame);
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void The_tutorial_replays_to_the_same_checkpoints()
    {
        try
        {
            var recorded = RoundTrip(ReplayRuns.Tutorial());
            ReplayRuns.FreshProcess();
            var player = Playback.RunHeadless(recorded);
            Assert.Null(player.Failure);
            Assert.Equal(recorded.Outcome, GameReplaySubject.Outcome());
        }
        finally { ProcessState.Reset(); }
    }

    // A feature added later with a random source of its own, which no recording code lists: it draws from its
    // stream into every checkpoint, so playback only matches when the run's streams come back as one.
    sealed class UnlistedStream : IReplaySubject
    {
        public const string Name = "a-new-feature";

        public void Capture(IDictionary<string, string> header) { }

        public void Restore(IReadOnlyDictionary<string, string> header) { }

        public void Checkpoint(List<(string Name, string Value)> sections) =>
            sections.Add(("new feature", RuntimeState.Current.Random.Get(Name).Next(1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_random_stream_nobody_lists_still_replays()
    {
        var unlisted = new UnlistedStream();
        ReplaySubjects.All.Add(unlisted);
        try
        {
            // The stream has been drawn from before the recording, and differently before the playback.
            for (int i = 0; i < 5; i++) RuntimeState.Current.Random.Get(UnlistedStream.Name).Next();
            var recorded = RoundTrip(ReplayRuns.Tutorial());
            Assert.Contains(recorded.Checkpoints, c => c.Sections.Exists(x => x.Name == "new feature"));
            ReplayRuns.FreshProcess();
            RuntimeState.Current.Random.Get(UnlistedStream.Name).Next();
            var player = Playback.RunHeadless(recorded);
            Assert.Null(player.Failure);
            Assert.True(player.Finished);

            // The same recording with the streams it kept put out of step desyncs on the new feature's draws.
            ReplayRuns.FreshProcess();
            recorded.Header["random"] = recorded.Header["random"].Replace("root ", "root 1", StringComparison.Ordinal);
            var off = Playback.RunHeadless(recorded);
            Assert.NotNull(off.Failure);
        }
        finally
        {
            ReplaySubjects.All.Remove(unlisted);
            ProcessState.Reset();
        }
    }

    // A feature added later that keeps a counter of its own in the run's state, listed nowhere: every checkpoint
    // shows and moves it, so playback only matches when the recording kept the record whole.
    public sealed class UnlistedRecord : IRecordedState
    {
        public int Count;
    }

    sealed class UnlistedRecordSubject : IReplaySubject
    {
        public void Capture(IDictionary<string, string> header) { }

        public void Restore(IReadOnlyDictionary<string, string> header) { }

        public void Checkpoint(List<(string Name, string Value)> sections) =>
            sections.Add(("new record", (RuntimeState.Current.Get<UnlistedRecord>().Count++).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_recorded_state_nobody_lists_still_replays()
    {
        var subject = new UnlistedRecordSubject();
        ReplaySubjects.All.Add(subject);
        try
        {
            RuntimeState.Current.Get<UnlistedRecord>().Count = 40;
            var recorded = RoundTrip(ReplayRuns.Tutorial());
            Assert.Contains(recorded.Checkpoints, c => c.Sections.Contains(("new record", "40")));
            ReplayRuns.FreshProcess();
            RuntimeState.Current.Get<UnlistedRecord>().Count = 3; // what the playing process happens to hold
            var player = Playback.RunHeadless(recorded);
            Assert.Null(player.Failure);
            Assert.True(player.Finished);

            // Without the record the playback starts it afresh, and the first checkpoint tells.
            ReplayRuns.FreshProcess();
            Assert.True(recorded.Header.Remove("state " + typeof(UnlistedRecord).FullName));
            var off = Playback.RunHeadless(recorded);
            Assert.Contains("new record", off.Failure);
        }
        finally
        {
            ReplaySubjects.All.Remove(subject);
            ProcessState.Reset();
        }
    }

    // Where the pointer's movement sits in a frame: after the frame time, the screen size, the keys, the
    // pointer and gamepad buttons and the pointer's position.
    static int PointerDeltaAt(byte[] frame)
    {
        var r = new ByteReader(frame);
        r.Float();
        r.VarInt();
        r.VarInt();
        return r.Position + ((int)Key.Slash + 1 + 7) / 8 + 1 + ((int)GamepadButton.DpadRight + 1 + 7) / 8 + 8;
    }

    static Recording Small()
    {
        var r = new Recording();
        r.Header["content"] = "c0ffee";
        r.Header["clock"] = "x";
        var frames = new List<byte[]>();
        for (int i = 0; i < 600; i++) frames.Add([(byte)(i / 50), 1, 2, 3, (byte)(i % 7)]);
        r.EncodeFrames(frames);
        r.Checkpoints.Add(new Checkpoint { Frame = 60, Sections = { ("clock", "frame 60") } });
        r.Outcome = "won, coins 31";
        return r;
    }

    [Fact]
    public void Every_truncation_and_every_bit_flip_is_refused_with_one_line_naming_a_byte_or_the_version()
    {
        var bytes = ReplayFile.Encode(Small());
        var back = ReplayFile.Decode(bytes);
        Assert.Equal(Small().DecodeFrames(), back.DecodeFrames());
        Assert.Equal("won, coins 31", back.Outcome);

        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bytes.AsSpan(0, cut)));
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains("byte", e.Message);
        }
        for (int at = 0; at < bytes.Length; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                var bad = (byte[])bytes.Clone();
                bad[at] ^= (byte)(1 << bit);
                var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bad));
                Assert.True(e.Message.Contains("byte", StringComparison.Ordinal) || e.Message.Contains("version", StringComparison.Ordinal), e.Message);
            }
    }

    [Fact]
    public void A_newer_format_and_other_content_are_refused_naming_them()
    {
        var bytes = ReplayFile.Encode(Small());
        bytes[8] = 2;
        // The preamble's check would fail too; the version is read first so the line names it.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bytes));
        Assert.Equal("is format version 2 (bytes 8-9); this build reads version 1", e.Message);

        GameSetup.Install(Gameplay.ScriptedPlay.RepoContent());
        var refusal = ReplayPlayer.Refusal(Small());
        Assert.NotNull(refusal);
        Assert.Contains("content c0ffee", refusal);
        Assert.Contains("record it again", refusal);
    }

    [Fact]
    public void A_hostile_body_cannot_ask_for_unbounded_memory()
    {
        var r = Small();
        // A frame that claims a length far beyond any frame.
        var w = new ByteWriter();
        w.VarInt(int.MaxValue);
        r.Frames = w.Written.ToArray();
        r.FrameCount = 1;
        r.Checkpoints[0].Frame = 1;
        var back = ReplayFile.Decode(ReplayFile.Encode(r));
        Assert.Throws<ReplayFormatException>(() => back.DecodeFrames());
    }
}
