// A level played in the real window with real xdotool keys and mouse (window frame times, not fixed ones),
// saved with F9, replays headless in another process to the same checkpoints.
using System.Diagnostics;
using Splashdown.Engine.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Splashdown.Window.Tests;

/// <summary>
/// Runs two processes in turn: a windowed game that is fed input and records it, then a headless
/// one that plays the recording back. The recording passes between them as a copy in the temp
/// folder, so the first process can be killed before the second starts. The verdict comes from the
/// second process: exit code 0, the "Replay matched" line, and no save file in its own data folder.
/// </summary>
[Collection(nameof(ReplayWindowTests))]
public sealed class ReplayWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly XInput X = new(display.Display, output);

    [SkippableFact]
    public void A_level_played_in_the_window_and_saved_with_F9_replays_headless_to_the_same_checkpoints()
    {
        display.Require(xdotool: true);
        using var game = new GameProcess(display.Display, GameProcess.ReadyToPlay, "--scene", "GamePlay", "--level", "1");
        Assert.True(game.WaitForLog("Scene GamePlay loaded", Patience), "never reached the gameplay scene\n" + game.LogText());
        Thread.Sleep(1500);
        var (wx, wy, ww, wh) = X.Geometry();
        // Centring the pointer first makes the relative moves and the click below start from
        // inside the window.
        X.Run("mousemove", (wx + ww / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (wy + wh / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        X.Run("keydown", "w");
        // W stays down across six moves of 25 px, 150 px in all, spaced 150 ms apart so that the
        // input spreads over many frames.
        for (int i = 0; i < 6; i++)
        {
            X.Run("mousemove_relative", "--", "25", "0");
            Thread.Sleep(150);
        }
        X.Run("click", "1");
        Thread.Sleep(300);
        X.Run("keyup", "w");
        X.Run("keydown", "F9");
        Thread.Sleep(150);
        X.Run("keyup", "F9");
        // The log line must come before the folder is read, because Single() throws when there is
        // no recording or more than one.
        Assert.True(game.WaitForLog("Recording saved to", Patience), "F9 saved nothing\n" + game.LogText());
        var file = Directory.GetFiles(Path.Combine(game.DataDir, "replays"), "*.sdreplay").Single();
        var copy = Path.Combine(Path.GetTempPath(), "splashdown-window-replay-" + Guid.NewGuid().ToString("N")[..8] + ".sdreplay");
        File.Copy(file, copy);
        game.Process.Kill(entireProcessTree: true);

        var dir = Directory.CreateTempSubdirectory("splashdown-replay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "splashdown.dll"), "--headless", "--replay", copy, "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            using var replay = Process.Start(psi)!;
            // Both pipes are drained while the process runs; a full one would block it and turn
            // the wait below into a timeout.
            var stdout = replay.StandardOutput.ReadToEndAsync();
            var stderr = replay.StandardError.ReadToEndAsync();
            Assert.True(replay.WaitForExit(120_000), "the replay never ended");
            output.WriteLine(stderr.Result);
            Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {stderr.Result}");
            Assert.Contains("Replay matched", stdout.Result, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(dir.FullName, "SavedGame.json*"));
        }
        finally
        {
            dir.Delete(recursive: true);
            File.Delete(copy);
        }
    }
}
