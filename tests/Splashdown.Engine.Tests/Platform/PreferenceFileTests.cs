// Damaged preference files: members of the wrong shape, things that are not files at all, and random
// damage. The store must never throw, never block, and never drop on a write a key it could not read.
using System.Diagnostics;
using System.Text;
using CsCheck;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Platform;

/// <summary>
/// Each test writes its damaged file before its first call to the store, because the store loads on
/// first use and then answers from memory. The base constructor has already reset it; a test that
/// wants the file read again must call ResetForTests itself.
/// </summary>
public sealed class PreferenceFileTests : DataFolderTest
{
    string PrefPath => Path.Combine(folder, PreferenceStore.FileName);

    string BadPath => PrefPath + PreferenceStore.BadSuffix;

    /// <summary>
    /// Counts warnings of any text since the base constructor cleared the captured log.
    /// </summary>
    static int Warnings => Log.Captured.Count(l => l.Level == LogLevel.Warning);

    // What the store should still hold, as "key=value" with ints written "#key=n", and how many warnings the read
    // gives: one a value left out, or one for a file that does not read at all.
    public static TheoryData<string, string[], int> WrongShapes => new()
    {
        { """{"Ints": null, "Strings": {"Tutorial": "false"}}""", ["Tutorial=false"], 1 },
        { """{"Strings": null, "Ints": {"ConsentStatus": 1}}""", ["#ConsentStatus=1"], 1 },
        { """{"Strings": [], "Ints": "1"}""", [], 2 },
        { """{"Strings": {"Tutorial": 5, "MainMenu": "true"}, "Ints": {"ConsentStatus": 1}}""", ["MainMenu=true", "#ConsentStatus=1"], 1 },
        { """{"Strings": {"Tutorial": null, "MainMenu": "true"}}""", ["MainMenu=true"], 1 },
        { """{"Ints": {"ConsentStatus": 1.5, "Volume": 7, "Big": 3000000000, "Word": "2"}}""", ["#Volume=7"], 3 },
        { """{"Strings": {"Tutorial": "false"}, "Floats": {"Volume": 0.5}}""", ["Tutorial=false"], 1 },
        { "[1, 2]", [], 1 },
        { "null", [], 1 },
        { """{"Strings": {"Tutorial": "fal""", [], 1 },
    };

    /// <summary>
    /// In the row with four ints, 1.5 is not whole, 3000000000 is above int's maximum of 2147483647
    /// and "2" is a string, so three warnings are due and only Volume=7 stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_member_of_the_wrong_shape_is_skipped_the_rest_kept_and_the_file_put_aside_before_a_write(string content, string[] kept, int warnings)
    {
        File.WriteAllText(PrefPath, content);

        // "MainMenu=true" becomes the pair MainMenu, true; "#ConsentStatus=1" goes to the ints
        // below, with its mark cut off first.
        var strings = kept.Where(k => k[0] != '#').Select(k => k.Split('=')).ToArray();
        var ints = kept.Where(k => k[0] == '#').Select(k => k[1..].Split('=')).ToArray();
        // This call makes the store load even in rows that keep nothing, where both loops below
        // are empty and no warning would otherwise be logged.
        Assert.False(PreferenceStore.HasKey("Nothing"));
        foreach (var s in strings) Assert.Equal(s[1], PreferenceStore.GetString(s[0]));
        foreach (var i in ints) Assert.Equal(int.Parse(i[1]), PreferenceStore.GetInt(i[0]));
        Assert.Equal(warnings, Warnings);
        Assert.False(File.Exists(BadPath)); // reading alone leaves the file as it is

        PreferenceStore.SetString("Added", "yes");

        // The copy holds the old text unchanged, so values the store could not read can still be
        // recovered from it.
        Assert.Equal(content, File.ReadAllText(BadPath));
        PreferenceStore.ResetForTests();
        foreach (var s in strings) Assert.Equal(s[1], PreferenceStore.GetString(s[0]));
        foreach (var i in ints) Assert.Equal(int.Parse(i[1]), PreferenceStore.GetInt(i[0]));
        Assert.Equal("yes", PreferenceStore.GetString("Added"));
    }

    [Fact]
    public void A_file_read_whole_is_rewritten_without_a_copy()
    {
        File.WriteAllText(PrefPath, """{"Strings": {"Tutorial": "false"}, "Ints": {"ConsentStatus": 1}}""");
        // This is the first call to the store, so the write itself has to load the file and find
        // nothing left out.
        PreferenceStore.SetInt("Volume", 3);
        Assert.False(File.Exists(BadPath));
        Assert.Equal(0, Warnings);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    public async Task What_is_not_a_regular_file_reads_as_empty_without_blocking_and_is_put_aside_by_a_write(string what)
    {
        // Elsewhere the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        if (what == "folder") Directory.CreateDirectory(PrefPath);
        else
        {
            using var p = Process.Start("mkfifo", [PrefPath]);
            p.WaitForExit();
        }

        // Opening a pipe that has no writer can wait forever, so the read runs on another thread
        // and is given 20 seconds.
        var read = Task.Run(() => PreferenceStore.GetString("Tutorial"));
        if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) != read)
        {
            // Opening the other end releases the stuck reader, so its thread does not outlive the
            // failed test.
            try { using var w = new FileStream(PrefPath, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            Assert.Fail("reading the preferences blocked");
        }
        Assert.Equal("", await read);
        Assert.Equal(1, Warnings);

        PreferenceStore.SetString("Tutorial", "false");

        Assert.Equal(PathKind.RegularFile, RegularFile.Kind(PrefPath));
        // Checked by kind because File.Exists is false for a folder, which is one of the things
        // put aside here.
        Assert.NotEqual(PathKind.Missing, RegularFile.Kind(BadPath));
        PreferenceStore.ResetForTests();
        Assert.Equal("false", PreferenceStore.GetString("Tutorial"));
    }

    static readonly byte[] Good = Encoding.UTF8.GetBytes("""
        {
          "Strings": { "Tutorial": "false", "MainMenu": "true" },
          "Ints": { "ConsentStatus": 1, "Volume": 80 }
        }
        """);

    // Damage of every kind to a real file: the store never throws, and what it read survives a write and a restart.
    [Fact]
    public void Damaged_files_never_throw_and_never_lose_what_was_read()
    {
        var damage = Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Int[0, 3], Gen.Byte, (at, how, b) => (at, how, b));
        // One to four edits are applied in turn to each sample. A single thread is required, since
        // the samples share the static store and the same two paths.
        damage.Array[1, 4].Sample(edits =>
        {
            var bytes = Good.ToList();
            foreach (var (at, how, b) in edits)
            {
                // An earlier edit may have shortened the list: after a cut to 10 bytes, position
                // 50 becomes 9.
                int i = Math.Min(at, Math.Max(0, bytes.Count - 1));
                // A cut at position 0 leaves nothing to index, so the remaining edits are dropped
                // and an empty file is tested.
                if (bytes.Count == 0) break;
                // The kinds are overwrite, cut off the tail, insert, and flip one bit; with b = 10
                // the flip uses bit 2, a mask of 4.
                if (how == 0) bytes[i] = b;
                else if (how == 1) bytes.RemoveRange(i, bytes.Count - i);
                else if (how == 2) bytes.Insert(i, b);
                else bytes[i] ^= (byte)(1 << (b % 8));
            }
            PreferenceStore.ResetForTests();
            // A copy left by the previous sample would otherwise be compared with this sample's
            // bytes.
            File.Delete(BadPath);
            File.WriteAllBytes(PrefPath, [.. bytes]);

            // ToArray runs the reads now; a lazy query would run only at the comparison, after the
            // write and reset.
            var before = new[] { "Tutorial", "MainMenu" }.Select(PreferenceStore.GetString).ToArray();
            var ints = new[] { "ConsentStatus", "Volume" }.Select(PreferenceStore.GetInt).ToArray();
            PreferenceStore.SetString("Probe", "x");
            PreferenceStore.ResetForTests();

            Assert.Equal(before, new[] { "Tutorial", "MainMenu" }.Select(PreferenceStore.GetString));
            Assert.Equal(ints, new[] { "ConsentStatus", "Volume" }.Select(PreferenceStore.GetInt));
            // Damage that still reads whole makes no copy, so its absence is accepted.
            if (File.Exists(BadPath)) Assert.Equal([.. bytes], File.ReadAllBytes(BadPath));
        }, iter: 150, threads: 1);
    }
}
