// A crash in the real window: the game stops on the crash screen instead of vanishing, exits with the crash code,
// and its report names the renderer the driver gave and the window's size.
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.Window.Tests;

[Collection(nameof(CrashWindowTests))]
public sealed class CrashWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_crash_in_the_window_shows_where_the_report_is_and_the_report_names_the_renderer()
    {
        display.Require();
        var shot = Path.Combine(Path.GetTempPath(), "splashdown-crash-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay,
            "--scene", "GamePlay", "--level", "1", "--test-crash", "30", "--frames", "90", "--screenshot", shot);
        try
        {
            Assert.Equal(CrashReports.ExitCode, game.WaitForExit(TimeSpan.FromSeconds(90)));
            var dir = Assert.Single(Directory.GetDirectories(Path.Combine(game.DataDir, CrashReports.FolderName)));
            var report = File.ReadAllText(Path.Combine(dir, CrashReports.ReportName));
            Assert.Contains("window: 1280 x 720", report);
            Assert.DoesNotContain("renderer: none", report);
            Assert.Matches(@"renderer: \S", report);
            Assert.True(File.Exists(Path.Combine(dir, CrashReports.RecordingName)));
            // The crash screen replaced the level: the frame is the screen's dark blue, not the sky or the pool.
            var png = new Png(shot);
            var c = png.At(png.Width / 2f, 20);
            Assert.True(c.R < 0.16f && c.G < 0.2f && c.B < 0.28f, $"the crash screen was not drawn (colour {c})");
        }
        finally { File.Delete(shot); }
    }
}
