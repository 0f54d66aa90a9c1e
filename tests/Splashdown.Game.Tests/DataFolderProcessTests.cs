// One game per data folder, and no throwaway folder left behind: real game processes on one folder, a
// second start refused without touching a file, a killed playback's folder cleared by the next start.
using System.Diagnostics;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

/// <summary>
/// Starts child processes, waits until one prints a line that shows how far it has got, and only
/// then acts against it, so the checks do not race its start. The tests then launch a second
/// process, or call FolderLock from the test process itself, and judge by exit codes and by what
/// lies on disk. Children that would run on are killed by the tests. The folder comes from
/// SaveFolderTest and is shared by parent and children through --data-dir.
/// </summary>
public sealed class DataFolderProcessTests : SaveFolderTest
{
    const string Game = "splashdown.dll";
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    // The lock file cannot be opened while it is held; its size stands for its bytes (it is never written).
    static Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => (Path.GetFileName(f) == FolderLock.FileName ? new byte[new FileInfo(f).Length] : File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// Reads the child's output until a line contains the text and returns the process still
    /// running, so the caller has to kill it. If the output ends first, the test fails with the
    /// child's error text; if nothing suitable comes within Patience, the read is cancelled and
    /// throws. The last return is there for the compiler, as Assert.Fail throws.
    /// </summary>
    static async Task<Process> StartAndWaitFor(ProcessStartInfo start, string line)
    {
        var p = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(Patience);
        while (await p.StandardOutput.ReadLineAsync(timeout.Token) is { } got)
            if (got.Contains(line, StringComparison.Ordinal)) return p;
        Assert.Fail($"the child ended without saying \"{line}\": {await p.StandardError.ReadToEndAsync(timeout.Token)}");
        return p;
    }

    [Fact]
    public async Task A_second_start_on_a_taken_folder_says_so_and_changes_no_file()
    {
        using var holder = await StartAndWaitFor(ChildStart("Splashdown.SaveProbe.dll", Folder, "hold"), "ready");
        try
        {
            var before = Snapshot(Folder);
            // Makes sure the comparison below covers the lock file too.
            Assert.Contains(FolderLock.FileName, before.Keys);

            var (code, output) = RunChild(Game, "--headless", "--frames", "2", "--data-dir", Folder);

            Assert.Equal(4, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running with the data folder " + Folder, line, StringComparison.Ordinal);
            var after = Snapshot(Folder);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, was) in before)
            {
                // For the lock file this compares the length only, as Snapshot puts zeros in place
                // of its bytes. The write times also catch a file rewritten with the same content.
                Assert.Equal(was.Bytes, after[name].Bytes);
                Assert.Equal(was.Written, after[name].Written);
            }
        }
        finally { holder.Kill(entireProcessTree: true); }
    }

    [Fact]
    public async Task A_running_game_holds_its_folder_until_it_ends_however_it_ends()
    {
        // The huge frame count keeps the game from ending by itself before it is killed.
        using (var game = await StartAndWaitFor(ChildStart(Game, "--headless", "--frames", "1000000", "--scene", "MainMenu", "--data-dir", Folder), "New Game Creation Successful"))
        {
            try
            {
                Assert.Equal(FolderLockResult.Taken, FolderLock.TryTake(Folder, out var none, out _));
                Assert.Null(none);
                Assert.Equal(4, RunChild(Game, "--headless", "--frames", "2", "--data-dir", Folder).Code);
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                // Kill returns before the process is gone, so without this wait the lock attempt
                // below could still find the folder taken.
                await game.WaitForExitAsync();
            }
        }
        // Killed, not closed: the system let go of the lock with the process.
        Assert.Equal(FolderLockResult.Held, FolderLock.TryTake(Folder, out var held, out _));
        // Let go before the next child starts, or this test's own lock would have it refused with
        // code 4.
        held!.Dispose();
        Assert.Equal(0, RunChild(Game, "--headless", "--frames", "2", "--data-dir", Folder).Code);
    }

    [Fact]
    public async Task A_killed_direct_level_s_throwaway_folder_is_removed_by_the_next_start()
    {
        var temp = Path.Combine(Folder, "temp");
        Directory.CreateDirectory(temp);
        ProcessStartInfo InTemp(params string[] args)
        {
            var start = ChildStart(Game, [.. args, "--data-dir", Folder]);
            // On Unix .NET takes its temp path from TMPDIR, so the throwaway folders land here and
            // the Single checks below see no other run's.
            start.Environment["TMPDIR"] = temp + "/";
            return start;
        }

        string left;
        using (var run = await StartAndWaitFor(InTemp("--headless", "--level", "1", "--frames", "1000000"), "started directly"))
        {
            var parent = Assert.Single(Directory.GetDirectories(temp, "splashdown-playback-*"));
            left = Assert.Single(Directory.GetDirectories(parent));
            // The name begins with the process id, which lets a later start tell whose folder it
            // is.
            Assert.StartsWith(run.Id + "-", Path.GetFileName(left), StringComparison.Ordinal);
            run.Kill(entireProcessTree: true);
            await run.WaitForExitAsync();
        }
        // The kill itself cleans up nothing, so the removal checked at the end is the next start's
        // work.
        Assert.True(Directory.Exists(left));
        // A folder named for a process that still runs (this one) is not the next start's to remove.
        var running = Path.Combine(Path.GetDirectoryName(left)!, Environment.ProcessId + "-still-playing");
        Directory.CreateDirectory(running);

        using (var p = Process.Start(InTemp("--headless", "--frames", "2"))!)
        {
            await p.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
            Assert.Equal(0, p.ExitCode);
        }

        Assert.False(Directory.Exists(left));
        Assert.True(Directory.Exists(running));
    }
}
