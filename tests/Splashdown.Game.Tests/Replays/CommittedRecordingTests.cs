// The two committed recordings (level 1 won, the tutorial) replay to their recorded outcome and checkpoints.
// When the content changes they are refused, and this test says how to write them again.
using Splashdown.Engine.Replay;
using Splashdown.Game.Tests.Gameplay;
using Xunit;

namespace Splashdown.Game.Tests.Replays;

// Alone, as recorded runs share the process's replay subjects.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class CommittedRecordingTests : SaveFolderTest
{
    public const string RecordAgainCommand = "tests/Splashdown.Game.Tests/Replays/record-again.sh";

    static string PathOf(string name) => Path.Combine(Path.GetDirectoryName(ScriptedPlay.RepoContent())!, "tests", "Splashdown.Game.Tests", "Replays", name);

    public static TheoryData<string, string> Files => new()
    {
        { "level1-won.sdreplay", "won" },
        { "tutorial.sdreplay", "playing" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_committed_recording_replays_to_its_outcome(string name, string outcome)
    {
        try
        {
            var recording = ReplayFile.Read(PathOf(name));
            GameSetup.Install(ScriptedPlay.RepoContent());
            var refusal = ReplayPlayer.Refusal(recording);
            Assert.True(refusal == null, $"{name}: {refusal}. Run {RecordAgainCommand} and commit the files it writes.");
            Assert.StartsWith(outcome, recording.Outcome);
            var player = Playback.RunHeadless(recording);
            // Code changes (enemies, weapons) move the run too: the recordings are written again after the last merge.
            Assert.True(player.Failure == null, $"{name}: {player.Failure}. If levels, enemies or weapons changed on purpose, run {RecordAgainCommand} and commit the files it writes.");
            Assert.Equal(recording.Outcome, GameReplaySubject.Outcome());
        }
        finally { ProcessState.Reset(); }
    }

    [SkippableFact]
    public void Record_again()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("SPLASHDOWN_RERECORD") == "1", $"writes the committed recordings; run {RecordAgainCommand}");
        try
        {
            File.WriteAllBytes(PathOf("level1-won.sdreplay"), ReplayFile.Encode(ReplayRuns.Level1Won()));
            // The tutorial starts from a new game: nothing of the level's progress.
            foreach (var f in Directory.GetFiles(Folder)) File.Delete(f);
            ProcessState.Reset();
            File.WriteAllBytes(PathOf("tutorial.sdreplay"), ReplayFile.Encode(ReplayRuns.Tutorial()));
        }
        finally { ProcessState.Reset(); }
    }
}
