// The settings panel in the real window: a real click on a switch and a real key press for a binding,
// seen in the game's log and in the preferences it wrote; and no native sound-library noise on a
// machine without a sound card.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

/// <summary>
/// Checks settings from input through to disk, and the sound output of a headless run. The first
/// test takes widget rectangles from Layout, clicks them in a live window, waits for the log line
/// that confirms each change, then reads the preferences file. The second needs no display: it has
/// the game dump its mix and reads the WAV header fields directly.
/// </summary>
[Collection(nameof(SettingsWindowTests))]
public sealed class SettingsWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    const string Panel = "/Canvas/SettingsPanel/Box/";

    /// <summary>Where the settings button and the panel's widgets sit at 1280x720, from a headless run of the same menu.</summary>
    static Dictionary<string, ERect> Layout()
    {
        GameSetup.Install();
        var dir = Path.Combine(Path.GetTempPath(), "splashdown-layout-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Configure(dir);
        try
        {
            // The driver is disposed on leaving the try block, before the finally block deletes
            // the folder it ran with.
            using var d = new GameDriver(new HeadlessHost(modules: [GameSetup.Content!, new AdLayerModule()]));
            d.LoadScene("MainMenu").RunFrames(2);
            ERect Rect(string path) => d.Get(path).GetComponent<RectTransform>()!.ScreenRect;
            var rects = new Dictionary<string, ERect> { ["open"] = Rect("/Canvas/SettingsBtn") };
            // Order matters here: the panel is opened before its widgets are measured, and the
            // controls tab is selected before the crouch row is, so each rectangle is read in the
            // state in which the real click will meet it.
            d.Click("/Canvas/SettingsBtn");
            rects["invert"] = Rect(Panel + "General/InvertY");
            rects["tab"] = Rect(Panel + "ControlsTab");
            d.Click(Panel + "ControlsTab");
            rects["crouch"] = Rect(Panel + "Controls/Key.Crouch");
            return rects;
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which is dropped so
            // that cleanup cannot fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_real_click_and_a_real_key_change_settings_that_the_game_applies_and_keeps()
    {
        display.Require(xdotool: true);
        var rects = Layout();
        var x = new XInput(display.Display, output);
        using var game = new GameProcess(display.Display);
        game.AssertDrew(Patience);
        Thread.Sleep(FrontEndRoute.Steps[0].WaitMs);
        // The window's place is read once and reused for each click, so the window must not move
        // or change size during the test.
        var (wx, wy, _, wh) = x.Geometry();
        x.Click(wx, wy, wh, FrontEndRoute.RectOf("SplashScreen", FrontEndRoute.ConsentAccept));
        Assert.True(game.WaitForLog("Scene MainMenu loaded", Patience), "never reached the main menu\n" + game.LogText());
        Thread.Sleep(1000);

        x.Click(wx, wy, wh, rects["open"]);
        Thread.Sleep(500);
        x.Click(wx, wy, wh, rects["invert"]);
        Assert.True(game.WaitForLog("Setting InvertY = 1", Patience), "the switch was not applied\n" + game.LogText());

        x.Click(wx, wy, wh, rects["tab"]);
        Thread.Sleep(300);
        x.Click(wx, wy, wh, rects["crouch"]);
        Thread.Sleep(300);
        // The row clicked just before is waiting for a key, so this press becomes the new crouch
        // binding.
        x.Run("keydown", "v");
        Thread.Sleep(120);
        x.Run("keyup", "v");
        Assert.True(game.WaitForLog("Binding Key.Crouch = V", Patience), "the key was not bound\n" + game.LogText());

        // The file is read once with no retry, so both settings must already be on disk when the
        // binding line appears in the log.
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, PreferenceStore.FileName));
        Assert.Contains("\"InvertY\": 1", prefs);
        Assert.Contains("\"Key.Crouch\": \"V\"", prefs);

        game.Process.Kill(entireProcessTree: true);
        Assert.DoesNotContain("ALSA", game.ErrorText, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA", game.OutputText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_audio_dump_option_writes_the_mix_of_a_headless_run_as_a_wav_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "splashdown-mix-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        using var game = new GameProcess(null, "--headless", "--scene", "MainMenu", "--frames", "180", "--audio-dump", path);
        Assert.Equal(0, game.WaitForExit(Patience));
        var wav = File.ReadAllBytes(path);
        // Deleted before the assertions, so a failed one leaves no dump behind.
        File.Delete(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The fixed offsets assume the plain 44-byte header: channels at 22, sample rate at 24,
        // bits per sample at 34 and the data size at 40.
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22)); // stereo
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // One stereo 16-bit frame takes 2 x 2 = 4 bytes.
        int frames = BitConverter.ToInt32(wav, 40) / 4;
        // Three seconds at 44100 Hz make 132300 frames; the margin of 2000 allows about 45 ms
        // either way.
        Assert.InRange(frames, 44100 * 3 - 2000, 44100 * 3 + 2000); // 180 frames at 60 a second
        Assert.Contains("Writing the mix to " + path, game.LogText());
        Assert.DoesNotContain("ALSA", game.ErrorText, StringComparison.Ordinal);
    }
}
