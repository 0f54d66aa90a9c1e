// A throwaway copy of the data folder: the run reads the player's files, writes only into the copy, and what the
// player makes on purpose (screenshots, recordings) still lands in the real folder.
using System.Diagnostics;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Platform;

public sealed class ThrowawayFolderTests : DataFolderTest
{
    [Fact]
    public void A_copy_starts_from_the_players_files_writes_elsewhere_and_keeps_what_the_player_makes()
    {
        File.WriteAllText(Path.Combine(folder, "SavedGame.json"), "saved");
        File.WriteAllText(Path.Combine(folder, Log.FileName), "log");
        Directory.CreateDirectory(Path.Combine(folder, "screenshots"));
        bool pipe = OperatingSystem.IsLinux() && Process.Start("mkfifo", Path.Combine(folder, "stuck"))!.WaitForExit(5000);
        string temp;
        using (DataFolder.UseThrowaway(copyCurrent: true))
        {
            temp = DataFolder.Path;
            Assert.NotEqual(folder, temp);
            Assert.True(DataFolder.IsThrowaway);
            Assert.Equal("saved", File.ReadAllText(Path.Combine(temp, "SavedGame.json")));
            // The log, subfolders and anything not a regular file (a pipe would block the copy) stay behind.
            Assert.False(File.Exists(Path.Combine(temp, Log.FileName)));
            Assert.False(Directory.Exists(Path.Combine(temp, "screenshots")));
            if (pipe) Assert.False(File.Exists(Path.Combine(temp, "stuck")));
            File.WriteAllText(Path.Combine(temp, "SavedGame.json"), "changed");
            Assert.Equal(folder, DataFolder.OutputPath);
        }
        Assert.False(Directory.Exists(temp));
        Assert.Equal(folder, DataFolder.Path);
        Assert.Equal(folder, DataFolder.OutputPath);
        Assert.Equal("saved", File.ReadAllText(Path.Combine(folder, "SavedGame.json")));
    }

    [Fact]
    public void A_plain_throwaway_keeps_everything_in_the_temporary_folder()
    {
        using (DataFolder.UseThrowaway())
        {
            Assert.Empty(Directory.GetFiles(DataFolder.Path));
            Assert.Equal(DataFolder.Path, DataFolder.OutputPath);
        }
        Assert.Equal(folder, DataFolder.OutputPath);
    }
}
