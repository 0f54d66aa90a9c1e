// `--level N` is a test aid: the level it starts may pick up coins, use store items and write the save, but the
// player's own data folder must come out of the run exactly as it went in.
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

public sealed class DirectLevelTests : SaveFolderTest
{
    [Fact]
    public void A_direct_level_start_plays_on_a_copy_and_leaves_the_players_files_as_they_were()
    {
        File.WriteAllText(Path.Combine(Folder, PreferenceStore.FileName), """{"Strings":{"Tutorial":"false"},"Ints":{"ConsentStatus":1,"Store_Shield":1}}""");
        var before = Files();
        int code = Splashdown.GameLauncher.Run(["--headless", "--scene", "GamePlay", "--level", "2", "--frames", "600", "--data-dir", Folder]);
        try
        {
            Assert.Equal(0, code);
            Assert.Contains(Log.Captured, l => l.Text.StartsWith("Level 2 started directly", StringComparison.Ordinal));
            // The level really ran and wrote its save, only somewhere else.
            var saved = Log.Captured.Single(l => l.Text.StartsWith("New Game Creation Successful", StringComparison.Ordinal));
            Assert.DoesNotContain(Folder, saved.Text);
            Assert.False(DataFolder.IsThrowaway);
            Assert.Equal(Folder, DataFolder.Path);
            var after = Files();
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} was changed");
        }
        finally { ProcessState.Reset(); }
    }

    Dictionary<string, byte[]> Files() =>
        Directory.EnumerateFiles(Folder).Where(f => Path.GetFileName(f) != Log.FileName).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
}
