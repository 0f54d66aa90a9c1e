// The data folder, the preference store and the log: what survives a restart and what bad files do.
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Platform;

// The log file is one per process: other tests writing beside these would land in it.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class PlatformTests : DataFolderTest
{
    [Fact]
    public void Absent_keys_read_as_empty_and_zero_and_values_survive_a_restart()
    {
        // The folder starts empty, so this read finds no preference file at all; a missing key
        // gives the empty value of its type instead of an error.
        Assert.Equal("", PreferenceStore.GetString("Tutorial"));
        Assert.Equal(0, PreferenceStore.GetInt("ConsentStatus"));
        PreferenceStore.SetString("Tutorial", "false");
        PreferenceStore.SetInt("ConsentStatus", 1);
        // No save call comes between the two writes and this reset, so the values read below must
        // already have reached the file.
        PreferenceStore.ResetForTests(); // as a new process would
        Assert.Equal("false", PreferenceStore.GetString("Tutorial"));
        Assert.Equal(1, PreferenceStore.GetInt("ConsentStatus"));
        // The write goes through a temporary name beside the real file, and that name must be gone
        // once the write is done.
        Assert.False(File.Exists(Path.Combine(folder, PreferenceStore.FileName + AtomicFile.TempSuffix)));
    }

    /// <summary>
    /// The cases are text that is no JSON, valid JSON with a number where a string belongs, and
    /// JSON cut off inside a string.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Strings\": {\"Tutorial\": 5}}")]
    [InlineData("{\"Strings\": {\"Tutorial\": \"fal")]
    public void An_unreadable_file_reads_as_empty_and_is_reported_once(string content)
    {
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), content);
        Assert.Equal("", PreferenceStore.GetString("Tutorial"));
        Assert.Equal(0, PreferenceStore.GetInt("ConsentStatus"));
        Assert.Equal("", PreferenceStore.GetString("MainMenu"));
        // Three reads of both types have run by now, so a store that warned on each read would
        // fail here, as would one that stayed silent.
        Assert.Single(Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains(PreferenceStore.FileName, StringComparison.Ordinal));
        // Writing again repairs the file.
        PreferenceStore.SetString("MainMenu", "true");
        PreferenceStore.ResetForTests();
        Assert.Equal("true", PreferenceStore.GetString("MainMenu"));
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_on_first_read()
    {
        var temp = Path.Combine(folder, PreferenceStore.FileName + AtomicFile.TempSuffix);
        File.WriteAllText(temp, "half a write");
        // The key does not matter: any first read makes the store load, and loading clears the
        // leftover.
        _ = PreferenceStore.GetString("x");
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_the_platform()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, Path.Combine(folder, "env"));
            // The variable is set at this point too, which shows that the option wins over it.
            Assert.Equal(Path.Combine(folder, "opt"), DataFolder.Resolve(Path.Combine(folder, "opt")));
            Assert.Equal(Path.Combine(folder, "env"), DataFolder.Resolve(null));
            // Setting null removes the variable, leaving the platform's own location. Only its
            // ending is checked, since the rest depends on the machine and user.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            Assert.EndsWith("Splashdown", DataFolder.Resolve(null), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
        }
    }

    [Fact]
    public void The_log_file_receives_every_line()
    {
        Log.ToConsole = false;
        Log.StartFile(folder);
        Log.Info("first");
        Log.Warning("second");
        Log.Error("third");
        // The file is closed before it is read, so the count below covers everything written.
        Log.StopFile();
        var lines = File.ReadAllLines(Path.Combine(folder, Log.FileName));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[error] third", lines[2], StringComparison.Ordinal);
        Assert.True(Log.Contains(LogLevel.Warning, "second"));
    }

    // Past its cap the log becomes the one old file kept and a new one begins; nothing older stays. A run that
    // does not hold the folder (beside a running game) only appends.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_log_file_rotates_at_its_cap_keeping_one_old_file(bool holdsTheFolder)
    {
        Log.ToConsole = false;
        // The cap is static and would carry over into later tests, hence the restore in the
        // finally block.
        var cap = Log.MaxFileBytes;
        try
        {
            Log.MaxFileBytes = 4096;
            var path = Path.Combine(folder, Log.FileName);
            File.WriteAllText(path, new string('x', 5000) + "\n"); // a big log from an earlier run
            Log.StartFile(folder, rotate: holdsTheFolder);
            // Each message is 49 characters, so 300 of them make at least 14,700 bytes, over three
            // times the cap: the log must rotate more than once.
            for (int i = 0; i < 300; i++) Log.Info($"line {i:000} " + new string('y', 40));
            Log.StopFile();

            Assert.EndsWith("line 299 " + new string('y', 40), File.ReadAllLines(path)[^1], StringComparison.Ordinal);
            if (!holdsTheFolder)
            {
                Assert.StartsWith("xxxx", File.ReadAllText(path), StringComparison.Ordinal);
                Assert.False(File.Exists(path + Log.OldSuffix));
                return;
            }
            // The 200 spare bytes leave room for the line that crosses the cap, which is written
            // whole.
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
            Assert.InRange(new FileInfo(path + Log.OldSuffix).Length, 4096, 4096 + 200);
            Assert.Equal(2, Directory.GetFiles(folder, Log.FileName + "*").Length);
            // The first rotation moved the x's into the old file; a later one must have replaced
            // it.
            Assert.DoesNotContain("xxxx", File.ReadAllText(path + Log.OldSuffix), StringComparison.Ordinal);
        }
        finally { Log.MaxFileBytes = cap; }
    }

    /// <summary>
    /// Only http and https pass. The refused cases cover other schemes, text with no scheme and the
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        Application.Install(null);
        Assert.Equal(opened, Application.OpenUrl(address));
        // A refused address must leave no entry either, so the return value and the list have to
        // agree.
        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count);
    }
}
