// Recorded runs replay exactly: a headless level 1 win and the tutorial replay to the same outcome and
// checkpoints, one changed input desyncs at the next checkpoint and says so, damaged files are refused with
// one line, and playback never writes the player's own save file or preferences.
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Xunit;

namespace Splashdown.Game.Tests.Replays;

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
