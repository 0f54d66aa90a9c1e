// The save file across processes and against damage: the real game executable as a child, a saving
// child killed at random moments, and every truncation and single-bit flip of a saved file.
using System.Diagnostics;
using System.Text;
using Splashdown.Engine.Platform;
using Splashdown.SaveProbe;
using Xunit;

namespace Splashdown.Game.Tests;

/// <summary>
/// Proves saves through the disk instead of through memory: a record is written with the inherited
/// helpers, a child process works on the file, and StartProcess returns what a start in this
/// process then loads. RunGame hands the child the same Folder the test uses, so both sides share
/// one SavePath. The child's warnings are looked for in its output text, while Warnings and Errors
/// cover this process, so the tests that start repeatedly clear the captured log before the start
/// they judge.
/// </summary>
public sealed class SaveProcessTests : SaveFolderTest
{
    const string Game = "splashdown.dll";

    (int Code, string Output) RunGame() => RunChild(Game, "--headless", "--frames", "2", "--data-dir", Folder);

    [Fact]
    public void The_game_creates_the_file_at_its_first_start()
    {
        var (code, output) = RunGame();

        Assert.Equal(0, code);
        Assert.Contains("[info] New Game Creation Successful --> " + SavePath, output, StringComparison.Ordinal);
        AssertNewGame(StartProcess());
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void A_saved_record_loads_unchanged_in_a_new_process()
    {
        var sample = new SaveData(true, 7, 1234, [true, false, true, true, false, true], 2.7182817f, false);
        SaveAndQuit(sample);
        // Taken before the child runs, so the later comparison shows that a load and a normal exit
        // leave the file the same byte for byte.
        var written = File.ReadAllBytes(SavePath);

        var (code, output) = RunGame();

        Assert.Equal(0, code);
        Assert.Contains("[info] Game Load Successful --> " + SavePath, output, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning]", output, StringComparison.Ordinal);
        Assert.Equal(written, File.ReadAllBytes(SavePath));
        AssertSameValues(sample, StartProcess());
    }

    [Fact]
    public void Coins_changed_by_hand_reset_progress_at_the_next_start()
    {
        SaveAndQuit(new SaveData(false, 5, 40, [true, true, false, false, false, false], 1f, true));
        // Changes the value but leaves the text well formed. If the saved text did not contain
        // this exact spacing, Replace would change nothing and the warning expected below would be
        // missing.
        File.WriteAllText(SavePath, File.ReadAllText(SavePath).Replace("\"Coins\": 40", "\"Coins\": 4000", StringComparison.Ordinal));

        var (code, output) = RunGame();

        Assert.Equal(0, code);
        Assert.Contains("[warning] Save file modification detected, Resetting your progress !", output, StringComparison.Ordinal);
        AssertNewGame(StartProcess());
        // The child has already replaced the edited file, so this second start finds a new game
        // and has nothing to warn about.
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public async Task A_process_killed_while_saving_leaves_a_whole_record()
    {
        // The fixed seed repeats the same delays of 0 to 39 ms on each run; where in a save the
        // kill lands still depends on timing. The folder is not emptied between rounds, so each
        // child starts on what the last one left.
        var rng = new Random(7);
        for (int round = 0; round < 12; round++)
        {
            using (var probe = Process.Start(ChildStart("Splashdown.SaveProbe.dll", Folder))!)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
                // Waiting for this line keeps the child's start-up time out of the random delay.
                Assert.Equal("ready", await probe.StandardOutput.ReadLineAsync(timeout.Token));
                await Task.Delay(rng.Next(0, 40));
                probe.Kill(entireProcessTree: true);
                await probe.WaitForExitAsync(timeout.Token);
            }
            Log.ClearCaptured();

            var loaded = StartProcess();

            Assert.Equal(0, Warnings);
            Assert.Equal(0, Errors);
            Assert.False(File.Exists(BadPath));
            Assert.InRange(loaded.Coins, 1, int.MaxValue);
            // The coin count tells which record the probe was saving, so a file mixed from two
            // saves would differ from the record rebuilt here.
            AssertSameValues(ProbeRecords.For(loaded.Coins), loaded);
        }
    }

    [Fact]
    public void Every_truncation_and_bit_flip_ends_in_a_usable_record()
    {
        var sample = Sample();
        SaveAndQuit(sample);
        var original = File.ReadAllBytes(SavePath);

        for (int length = 0; length < original.Length; length++)
            StartOn(original[..length], sample, $"cut at {length}");
        for (int i = 0; i < original.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // A fresh copy each time keeps the damage to one bit; for bit 3 the mask is 8.
                var flipped = (byte[])original.Clone();
                flipped[i] ^= (byte)(1 << bit);
                StartOn(flipped, sample, $"byte {i} bit {bit}");
            }
    }

    // A start on damaged bytes must not throw and must end with either the saved values or a new game,
    // and with a file that the next start loads cleanly.
    void StartOn(byte[] content, SaveData sample, string what)
    {
        File.WriteAllBytes(SavePath, content);
        Log.ClearCaptured();
        var record = StartProcess();
        Assert.True(record.Gun.Length >= 6, what);
        bool kept = Same(sample, record);
        Assert.True(kept || Same(new SaveData(), record), $"{what}: neither the saved record nor a new game");
        // A flip that leaves the values intact may load in silence, but losing them must be
        // announced.
        if (!kept) Assert.True(Log.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"), what);
        Log.ClearCaptured();
        var again = StartProcess();
        Assert.True(Warnings == 0 && Errors == 0, $"{what}: the file left behind does not load cleanly: {Encoding.UTF8.GetString(File.ReadAllBytes(SavePath))}");
        Assert.True(Same(record, again), what);
    }

    /// <summary>
    /// Floats are compared by their bits, so a NaN equals the same NaN and 0 differs from -0.
    /// </summary>
    static bool Same(SaveData a, SaveData b) =>
        a.RemoveAds == b.RemoveAds && a.Level == b.Level && a.Coins == b.Coins && a.Gun.AsSpan().SequenceEqual(b.Gun)
        && BitConverter.SingleToInt32Bits(a.Sensivity) == BitConverter.SingleToInt32Bits(b.Sensivity) && a.AutoShot == b.AutoShot;
}
