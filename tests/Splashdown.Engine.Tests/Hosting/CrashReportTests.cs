// Crash reports: an error that escapes a frame stops the game and leaves a report whose recording plays back to
// the same error; a failing component reports once a scene and the game goes on; the folder stays bounded.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Engine.Tests.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Engine.Tests.Hosting;

/// <summary>
/// Runs headless hosts into deliberate errors and inspects what lands in the test's data folder.
/// FaultyPhysics throws out of the frame itself, which stops the game, while Failing throws inside
/// a component, which does not. Host attaches the chosen modules and loads one small scene, so a
/// recorded run and its playback meet the same fault at the same scene frame. The remaining tests
/// call the report writer, the unseen mark and the version parser directly, without a host.
/// </summary>
public sealed class CrashReportTests : DataFolderTest
{
    const string SceneName = "Arena";

    /// <summary>A physics world that throws from inside the frame at the first step on or after a scene frame.</summary>
    sealed class FaultyPhysics(int atSceneFrame) : IHostModule, IPhysicsStepper
    {
        /// <summary>
        /// Minus one means no scene has woken yet, and Step never throws in that state.
        /// </summary>
        long woke = -1;

        public void Attach(Runtime runtime)
        {
            runtime.Physics = this;
            // Frames are counted from the scene's waking and not from the host's start, so the
            // fault falls on the same scene frame when a recording is played back.
            runtime.Scenes.SceneWaking += _ => woke = GameTime.FrameCount;
        }

        public void Step(float dt)
        {
            if (woke >= 0 && GameTime.FrameCount - woke >= atSceneFrame) throw new InvalidOperationException("the broad phase lost a body");
        }

        public void DeliverEvents() { }

        public void Clear() { }
    }

    sealed class Failing : Component
    {
        /// <summary>
        /// Throws in every frame, so finding one report after many frames shows that repeats are
        /// held back.
        /// </summary>
        protected override void OnFrame() => throw new NullReferenceException("no target");
    }

    /// <summary>
    /// Modules go in with the constructor, before the scene is registered and loaded, so a module
    /// listening for the scene's waking does not miss it.
    /// </summary>
    static HeadlessHost Host(params IHostModule[] modules)
    {
        var host = new HeadlessHost(modules: modules);
        host.Runtime.Scenes.Register(SceneName, scene => new SceneObject("Ground", scene));
        host.Runtime.Scenes.Load(SceneName);
        return host;
    }

    /// <summary>
    /// The reports folder may not exist before the first report, which counts as no reports and not
    /// as an error.
    /// </summary>
    string[] Reports() => Directory.Exists(Path.Combine(folder, CrashReports.FolderName))
        ? Directory.GetDirectories(Path.Combine(folder, CrashReports.FolderName))
        : [];

    [Fact]
    public void An_error_that_escapes_a_frame_stops_the_game_and_its_recording_plays_back_to_the_same_error()
    {
        var recorder = new ReplayRecorder(SceneName);
        // The recorder is asked for its recording through a callback, so the report gets the
        // frames up to the crash and not those known at construction. It leaves out the closing
        // checkpoint, as the cut frame never reached its end.
        var crashes = new CrashReports(() => recorder.SoFar(closingCheckpoint: false));
        string dir;
        // The host is disposed before the files are read and before the second host is built, as
        // both would share the static runtime state.
        using (var host = Host(new FaultyPhysics(100), recorder, crashes))
        {
            Log.Info("the last line before the crash");
            host.RunFrames(200);
            Assert.True(host.Crashed);
            long stoppedAt = GameTime.FrameCount;
            host.RunFrames(5);
            Assert.Equal(stoppedAt, GameTime.FrameCount); // a stopped game runs no more frames

            dir = Assert.Single(Reports());
            Assert.Equal(dir, crashes.LastFolder);
            Assert.Contains(dir, crashes.Stopped);
        }
        var report = File.ReadAllText(Path.Combine(dir, CrashReports.ReportName));
        foreach (var part in new[] { GameVersion.Text, "escaped a frame", "renderer: ", "window: 1280 x 720", "system: ", "the broad phase lost a body", "FaultyPhysics.Step", "sends nothing" })
            Assert.Contains(part, report);
        Assert.Contains("the last line before the crash", File.ReadAllText(Path.Combine(dir, CrashReports.LogName)));
        // The mark holds just the folder's name, which the next start turns into a message.
        Assert.Equal(Path.GetFileName(dir), File.ReadAllText(Path.Combine(folder, CrashReports.FolderName, CrashReports.UnseenName)));

        var recording = ReplayFile.Read(Path.Combine(dir, CrashReports.RecordingName));
        Assert.Equal(GameVersion.Text, recording.Header["game"]);
        Assert.Equal(recording.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), recording.Header[CrashReports.FrameKey]);
        // The fault comes 100 frames after the scene wakes; the small range leaves room for the
        // frames around the load.
        Assert.InRange(recording.FrameCount, 100, 102);
        // No checkpoint at the cut frame: its state is no frame's end.
        Assert.All(recording.Checkpoints, c => Assert.True(c.Frame < recording.FrameCount));

        var player = new ReplayPlayer(recording);
        using (var again = Host(new FaultyPhysics(100), player))
        {
            // Ten frames more than recorded give playback room to run on if the crash did not come
            // back.
            again.RunFrames(recording.FrameCount + 10);
            Assert.True(again.Crashed);
        }
        // Meeting the recorded crash is the expected end of this recording, so it counts as
        // finished and not as a failure.
        Assert.Null(player.Failure);
        Assert.True(player.Finished);
        Assert.Equal($"Replay reached the recorded crash at frame {recording.FrameCount}: System.InvalidOperationException: the broad phase lost a body", player.ReachedCrash);
        Assert.Single(Reports()); // playback reports into nobody's folder
    }

    [Fact]
    public void Playback_that_meets_an_error_the_recording_did_not_end_with_says_so()
    {
        var recorder = new ReplayRecorder(SceneName);
        // Recorded without the fault, so the recording ends normally; the playback below then
        // throws at scene frame 50, long before its end.
        using (var host = Host(recorder))
            host.RunFrames(120);
        var recording = recorder.Finish()!;
        var player = new ReplayPlayer(recording);
        using (var again = Host(new FaultyPhysics(50), player))
            again.RunFrames(recording.FrameCount + 10);
        Assert.Null(player.ReachedCrash);
        Assert.StartsWith("Replay stopped at frame ", player.Failure);
        Assert.EndsWith("the recording did not end with: System.InvalidOperationException: the broad phase lost a body", player.Failure);
    }

    [Fact]
    public void Without_a_crash_reporter_an_escaping_error_reaches_the_caller_as_before()
    {
        using var host = Host(new FaultyPhysics(3));
        // No module here takes the error, so it passes through RunFrames to the caller and nothing
        // is written.
        Assert.Throws<InvalidOperationException>(() => host.RunFrames(20));
        Assert.Empty(Reports());
    }

    [Fact]
    public void A_failing_component_reports_once_a_scene_says_where_on_screen_and_the_game_goes_on()
    {
        var crashes = new CrashReports(recording: null);
        using var host = Host(crashes);
        // The load needs frames to take effect; the broken object must go into the loaded scene
        // and not into the one it replaces.
        host.RunFrames(2);
        new SceneObject("Broken", host.Runtime.Scenes.Active).AddComponent<Failing>();
        host.RunFrames(30);
        Assert.False(host.Crashed);
        var dir = Assert.Single(Reports());
        var report = File.ReadAllText(Path.Combine(dir, CrashReports.ReportName));
        Assert.Contains("Failing on Broken failed; the game went on", report);
        Assert.Contains("recording: none", report);
        Assert.False(File.Exists(Path.Combine(dir, CrashReports.RecordingName)));
        Assert.Contains($"{CrashReports.FolderName}/{Path.GetFileName(dir)}/", ScreenNotice.Text);

        // A new scene may fail anew (a second report, in its own folder even within the same second).
        host.Runtime.Scenes.Load(SceneName);
        host.RunFrames(2);
        new SceneObject("Broken", host.Runtime.Scenes.Active).AddComponent<Failing>();
        host.RunFrames(3);
        Assert.Equal(2, Reports().Length);
        // The notice is static and would otherwise still be there for later tests.
        ScreenNotice.ResetForTests();
    }

    [Fact]
    public void Only_the_newest_reports_are_kept_and_other_folders_are_left_alone()
    {
        var root = Path.Combine(folder, CrashReports.FolderName);
        for (int i = 0; i < CrashReports.Kept + 2; i++)
        {
            // Zero-padded names sort by age, so the lowest number is the oldest report.
            var old = Directory.CreateDirectory(Path.Combine(root, $"20200101-0000{i:00}")).FullName;
            File.WriteAllText(Path.Combine(old, CrashReports.ReportName), "old");
        }
        // This name sorts before every report, so pruning by name order alone would delete it
        // first.
        var mine = Directory.CreateDirectory(Path.Combine(root, "00000000-keep")).FullName;
        // Writing one more makes Kept + 3 reports, so the three oldest, numbered 00 to 02, have to
        // go.
        var written = new CrashReports(null).Write(CrashKind.Component, "a test", new InvalidOperationException("x"));

        Assert.NotNull(written);
        var left = Directory.GetDirectories(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("00000000-keep", left);
        Assert.Contains(Path.GetFileName(written), left);
        Assert.Equal(CrashReports.Kept + 1, left.Count); // the kept reports and the foreign folder
        Assert.DoesNotContain("20200101-000000", left);
        Assert.DoesNotContain("20200101-000002", left);
        Assert.True(Directory.Exists(mine));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_a_log_line_not_a_second_crash()
    {
        // A file already sits at the folder's path, so the directory cannot be created and writing
        // fails for certain.
        File.WriteAllText(Path.Combine(folder, CrashReports.FolderName), "a file where the folder goes");
        Assert.Null(new CrashReports(null).Write(CrashKind.Escaped, "a test", new InvalidOperationException("x")));
        Assert.Contains(Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not write the crash report", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("20261229-101500", true)]
    [InlineData("", false)]
    [InlineData("../../elsewhere", false)]
    [InlineData("20261229-999999", false)] // names a report that is no longer there
    public void The_next_start_names_the_unseen_report_once(string mark, bool said)
    {
        var root = Directory.CreateDirectory(Path.Combine(folder, CrashReports.FolderName)).FullName;
        Directory.CreateDirectory(Path.Combine(root, "20261229-101500"));
        File.WriteAllText(Path.Combine(root, CrashReports.UnseenName), mark);

        // Only a mark naming a report folder that exists is announced; an empty one, a path
        // leading elsewhere or a missing report gives null.
        var line = CrashReports.TakeUnseen(folder);
        if (said) Assert.Equal("The last run's crash report: crashes/20261229-101500/ in the data folder", line);
        else Assert.Null(line);
        // The mark is removed even when it was not announced, so a bad one is not met again at
        // each start.
        Assert.False(File.Exists(Path.Combine(root, CrashReports.UnseenName)));
        Assert.Null(CrashReports.TakeUnseen(folder));
    }

    [Theory]
    [InlineData("1.0.0+f4d5997e41c605deedcc9a36fa5b867544d5018d", "1.0.0", "f4d5997e41c6")]
    [InlineData("1.0.0", "1.0.0", GameVersion.UnknownCommit)] // built without git
    [InlineData("2.1.0+", "2.1.0", GameVersion.UnknownCommit)]
    [InlineData("+abc", "0.0.0", "abc")]
    [InlineData(null, "0.0.0", GameVersion.UnknownCommit)]
    public void The_version_reads_from_what_the_build_stamped(string? stamped, string number, string commit)
    {
        // The text is split at the plus sign and the commit cut to 12 characters; an empty or
        // missing number becomes 0.0.0 and an empty or missing commit becomes UnknownCommit.
        Assert.Equal((number, commit), GameVersion.Parse(stamped));
    }
}
