// Properties over whole save records and damaged save files, with a small budget; the fuzz command in
// bench/ runs the same damage at large budgets.
using CsCheck;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

public sealed class SavePropertyTests : SaveFolderTest
{
    static readonly Gen<SaveData> Records =
        Gen.Select(Gen.Bool, Gen.Int, Gen.Int[0, int.MaxValue], Gen.Bool.Array[6, 9], Gen.Float, Gen.Bool,
            (ads, level, coins, gun, sensitivity, auto) => new SaveData(ads, level, coins, gun, sensitivity, auto));

    [Fact]
    public void Any_record_saved_reads_back_the_same()
    {
        Records.Sample(record =>
        {
            var expected = new SaveData(record.RemoveAds, record.Level, record.Coins, [.. record.Gun], record.Sensivity, record.AutoShot);
            SaveAndQuit(record);
            Log.ClearCaptured();
            AssertSameValues(expected, StartProcess());
            Assert.Equal(0, Warnings + Errors);
        }, iter: 100, threads: 1);
    }

    // Whatever happens to the file, the start ends with a usable record, and what the player had is either
    // loaded or kept byte for byte beside the new game.
    [Fact]
    public void A_damaged_file_is_either_loaded_or_kept_whole()
    {
        var damage = Gen.Select(Gen.Int[0, 400], Gen.Int[0, 3], Gen.Byte, (at, how, b) => (at, how, b)).Array[1, 3];
        Gen.Select(Records, damage).Sample((record, edits) =>
        {
            var saved = new SaveData(record.RemoveAds, record.Level, record.Coins, [.. record.Gun], record.Sensivity, record.AutoShot);
            foreach (var f in Directory.GetFiles(Folder)) File.Delete(f);
            SaveAndQuit(record);
            var bytes = File.ReadAllBytes(SavePath).ToList();
            foreach (var (at, how, b) in edits)
            {
                if (bytes.Count == 0) break;
                int i = at % bytes.Count;
                if (how == 0) bytes[i] = b;
                else if (how == 1) bytes.RemoveRange(i, bytes.Count - i);
                else if (how == 2) bytes.Insert(i, b);
                else bytes[i] ^= (byte)(1 << (b % 8));
            }
            File.WriteAllBytes(SavePath, [.. bytes]);
            Log.ClearCaptured();

            var loaded = StartProcess();

            Assert.True(loaded.Gun.Length >= 6);
            Assert.True(loaded.Coins >= 0);
            if (Log.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"))
            {
                AssertNewGame(loaded);
                Assert.Equal([.. bytes], File.ReadAllBytes(BadPath));
            }
            else AssertSameValues(saved, loaded);
        }, iter: 200, threads: 1);
    }
}
