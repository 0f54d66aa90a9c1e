// A purchase in a process that dies: killed between the grant and the charge, or at a random moment
// of a run of purchases. The player may end up with an item for free, never charged without it.
using System.Diagnostics;
using Splashdown.Engine.Platform;
using Xunit;
using Probe = Splashdown.SaveProbe.Program;

namespace Splashdown.Game.Tests.Economy;

public sealed class StoreCrashTests : SaveFolderTest
{
    const int Start = 1000;

    async Task<string?> RunAndKill(string mode, string waitFor, int extraMs)
    {
        using var probe = Process.Start(ChildStart("Splashdown.SaveProbe.dll", Folder, "store", mode))!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var line = await probe.StandardOutput.ReadLineAsync(timeout.Token);
        if (line == waitFor) await Task.Delay(extraMs);
        probe.Kill(entireProcessTree: true);
        await probe.WaitForExitAsync(timeout.Token);
        return line;
    }

    static (int coins, int granted) Reload()
    {
        PreferenceStore.ResetForTests();
        var save = StartProcess();
        return (save.Coins, StoreGrants.Count(Probe.Item));
    }

    [Fact]
    public async Task Killed_between_grant_and_charge_the_player_keeps_the_item_and_the_coins()
    {
        SaveAndQuit(new SaveData { Coins = Start });
        Assert.Equal("granted", await RunAndKill("hold", "granted", 0));
        var (coins, granted) = Reload();
        Assert.Equal(Start, coins);
        Assert.Equal(Probe.Amount, granted);
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public async Task Killed_at_random_during_purchases_no_coin_is_ever_taken_without_its_item()
    {
        SaveAndQuit(new SaveData { Coins = Start });
        var rng = new Random(11);
        for (int round = 0; round < 8; round++)
        {
            var line = await RunAndKill("loop", "ready", rng.Next(0, 30));
            Assert.True(line is "ready" or "done", line);
            var (coins, granted) = Reload();
            Assert.Equal(0, Warnings);
            int bought = (Start - coins) / Probe.Price;
            Assert.Equal(0, (Start - coins) % Probe.Price);
            // Every charge has its grant; at most the purchase in flight at each kill was granted and not charged.
            Assert.InRange(granted, bought * Probe.Amount, (bought + round + 1) * Probe.Amount);
            Log.ClearCaptured();
        }
    }
}
