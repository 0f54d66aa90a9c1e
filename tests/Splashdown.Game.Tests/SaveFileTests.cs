// The save file against real files: creation, the digest, hand edits, damaged files, failed writes,
// the reset, and exact round trips of every value.
using System.Text;
using System.Text.Json.Nodes;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

public sealed class SaveFileTests : SaveFolderTest
{
    // The layout is part of the digest: if this text changes, every player's save resets on update.
    const string NewGameFile = """
        {
          "RemoveAds": false,
          "Level": 1,
          "Coins": 0,
          "Gun": [
            true,
            false,
            false,
            false,
            false,
            false
          ],
          "Sensivity": 1,
          "AutoShot": true,
          "hashOfSaveData": "368621b5aa13363d395395467f69b6fa5ac60d7e3bb6d34ac93bfd9ac9bdda59"
        }
        """;

    [Fact]
    public void First_start_writes_the_new_game_file()
    {
        var record = StartProcess();

        AssertNewGame(record);
        var bytes = File.ReadAllBytes(SavePath);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(NewGameFile, Encoding.UTF8.GetString(bytes));
        Assert.True(Log.Contains(LogLevel.Info, "New Game Creation Successful --> " + SavePath));
        Assert.Equal(0, Warnings);
        AssertFileLoadsClean();
    }

    [Fact]
    public void Digest_is_sha256_of_the_copy_with_an_empty_hash()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Kelo_SaveLoad.HashGenerator("abc"));

        SaveData.Instance = Sample();
        SaveData.Instance.hashOfSaveData = "left over";
        var text = Kelo_SaveLoad.SaveObjectJSON();
        Assert.Contains("\"hashOfSaveData\": \"\"", text, StringComparison.Ordinal);
        Assert.Equal("left over", SaveData.Instance.hashOfSaveData);

        Kelo_SaveLoad.SaveProgress();
        Assert.Equal(Kelo_SaveLoad.HashGenerator(text), SaveData.Instance.hashOfSaveData);
        Assert.Equal(text, Kelo_SaveLoad.SaveObjectJSON());
    }

    public static TheoryData<string> Edits => ["coins", "level", "gun entry", "sensitivity", "hash removed", "hash uppercase", "hash digit", "hash empty", "hash null"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_hand_edited_file_resets_progress(string edit)
    {
        SaveAndQuit(Sample());
        var text = File.ReadAllText(SavePath);
        var hash = JsonNode.Parse(text)!["hashOfSaveData"]!.GetValue<string>();
        text = edit switch
        {
            "coins" => text.Replace("\"Coins\": 120", "\"Coins\": 99999", StringComparison.Ordinal),
            "level" => text.Replace("\"Level\": 4", "\"Level\": 5", StringComparison.Ordinal),
            "gun entry" => text.Replace("false,\n    true", "true,\n    true", StringComparison.Ordinal),
            "sensitivity" => text.Replace("0.35", "0.36", StringComparison.Ordinal),
            "hash removed" => text.Replace($",\n  \"hashOfSaveData\": \"{hash}\"", "", StringComparison.Ordinal),
            "hash uppercase" => text.Replace(hash, hash.ToUpperInvariant(), StringComparison.Ordinal),
            "hash digit" => text.Replace(hash, (hash[0] == '0' ? "1" : "0") + hash[1..], StringComparison.Ordinal),
            "hash empty" => text.Replace(hash, "", StringComparison.Ordinal),
            "hash null" => text.Replace($"\"{hash}\"", "null", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(edit)),
        };
        Assert.NotEqual(File.ReadAllText(SavePath), text);
        File.WriteAllText(SavePath, text);

        var record = StartProcess();

        AssertNewGame(record);
        var lines = Log.Captured.Select(l => l.ToString()).ToList();
        int warning = lines.IndexOf("[warning] Save file modification detected, Resetting your progress !");
        Assert.True(warning >= 0);
        Assert.Equal("[info] Game Load Successful --> " + SavePath, lines[warning + 1]);
        Assert.Equal(0, Errors);
        Assert.False(File.Exists(BadPath));
        AssertFileLoadsClean();
        AssertNewGame(SaveData.Instance!);
    }

    public static TheoryData<string> Relayouts => ["minified", "members reversed", "byte-order mark", "CRLF", "tabs", "unknown member"];

    [Theory]
    [MemberData(nameof(Relayouts))]
    public void The_same_values_in_another_layout_load(string layout)
    {
        var sample = Sample();
        SaveAndQuit(sample);
        var text = File.ReadAllText(SavePath);
        var obj = JsonNode.Parse(text)!.AsObject();
        text = layout switch
        {
            "minified" => obj.ToJsonString(),
            "members reversed" => new JsonObject(obj.Reverse().Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone()))).ToJsonString(),
            "byte-order mark" => "\uFEFF" + text,
            "CRLF" => text.Replace("\n", "\r\n", StringComparison.Ordinal),
            "tabs" => text.Replace("  ", "\t", StringComparison.Ordinal),
            "unknown member" => text.Replace("{", "{\n  \"Extra\": [1, {\"a\": null}],", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(layout)),
        };
        var bytes = new UTF8Encoding(false).GetBytes(text);
        File.WriteAllBytes(SavePath, bytes);

        var record = StartProcess();

        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
        AssertSameValues(sample, record);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath)); // a clean load leaves the file alone
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "truncated", """{ "RemoveAds": false, "Level": 3, "Coi""" },
        { "not JSON", "this is not a save file" },
        { "empty", "" },
        { "root array", "[true, 1]" },
        { "root null", "null" },
        { "level as text", """{ "Level": "3" }""" },
        { "level fraction", """{ "Level": 1.5 }""" },
        { "level out of range", """{ "Level": 10000000000 }""" },
        { "coins out of range", """{ "Coins": -3000000000 }""" },
        { "sensitivity out of range", """{ "Sensivity": 1e39 }""" },
        { "sensitivity as bool", """{ "Sensivity": true }""" },
        { "sensitivity odd text", """{ "Sensivity": "fast" }""" },
        { "gun as number", """{ "Gun": 5 }""" },
        { "gun with a number", """{ "Gun": [true, 0] }""" },
        { "ads as number", """{ "RemoveAds": 1 }""" },
        { "hash as number", """{ "hashOfSaveData": 12 }""" },
        { "text after the object", """{ "Level": 2 } {""" },
        { "comment", """{ "Level": 2 /* mine */ }""" },
        { "too big", "{ \"Level\": 2, \"Pad\": \"" + new string('x', 70_000) + "\" }" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_a_new_game_starts(string what, string content)
    {
        Assert.NotNull(what);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SavePath, bytes);

        var record = StartProcess();

        AssertNewGame(record);
        Assert.Equal(bytes, File.ReadAllBytes(BadPath));
        var error = Assert.Single(Log.Captured, l => l.Level == LogLevel.Error);
        Assert.Contains(BadPath, error.Text, StringComparison.Ordinal);
        Assert.True(Log.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"));
        AssertFileLoadsClean();
    }

    [Fact]
    public void Invalid_utf8_is_unreadable_and_the_next_bad_file_replaces_the_kept_one()
    {
        File.WriteAllBytes(SavePath, [.. "{\"hashOfSaveData\": \""u8, 0xC3, 0x28, .. "\"}"u8]);
        StartProcess();
        Assert.True(File.Exists(BadPath));

        File.WriteAllText(SavePath, "second");
        AssertNewGame(StartProcess());
        Assert.Equal("second", File.ReadAllText(BadPath));
        Assert.Single(Directory.GetFiles(Folder, "*" + Kelo_SaveLoad.BadSuffix));
    }

    public static TheoryData<bool[]?> ShortGuns => new() { null, Array.Empty<bool>(), new[] { true }, new[] { true, false, true } };

    [Theory]
    [MemberData(nameof(ShortGuns))]
    public void A_short_gun_list_is_padded_in_memory_only(bool[]? gun)
    {
        SaveAndQuit(new SaveData(false, 3, 50, gun!, 1f, true));
        var onDisk = File.ReadAllText(SavePath);

        var record = StartProcess();

        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
        Assert.Equal(3, record.Level);
        var expected = new bool[6];
        gun?.CopyTo(expected, 0);
        Assert.Equal(expected, record.Gun);
        Assert.Equal(onDisk, File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_longer_gun_list_is_kept()
    {
        var sample = new SaveData(false, 2, 5, [true, false, false, false, false, false, true, true], 1f, true);
        SaveAndQuit(sample);
        AssertSameValues(sample, StartProcess());
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_at_start()
    {
        SaveAndQuit(Sample());
        File.WriteAllText(SavePath + AtomicFile.TempSuffix, "{ \"Coins\": 1");

        AssertSameValues(Sample(), StartProcess());
        Assert.False(File.Exists(SavePath + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_play_goes_on()
    {
        Directory.CreateDirectory(SavePath); // nothing can be renamed over a folder

        var record = StartProcess();

        AssertNewGame(record);
        Assert.Contains(Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains(SavePath, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Captured, l => l.Text.StartsWith("New Game Creation Successful", StringComparison.Ordinal));
        Assert.False(File.Exists(SavePath + AtomicFile.TempSuffix));

        Log.ClearCaptured();
        record.Coins = 10;
        Kelo_SaveLoad.SaveProgress();
        Assert.Equal(1, Errors);
        Assert.Equal(10, SaveData.Instance!.Coins);
    }

    [Fact]
    public void Reset_from_the_main_menu_writes_a_new_game_and_leaves_the_game_state()
    {
        SaveAndQuit(Sample());
        StartProcess();
        GameManager.Instance.CurrentLevel = 3;
        Log.ClearCaptured();

        GameStartup.ResetSaveData();

        AssertNewGame(SaveData.Instance!);
        Assert.True(Log.Contains(LogLevel.Info, "New Game Creation Successful --> " + SavePath));
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.True(GameManager.Instance.Initialized);
        AssertFileLoadsClean();
        AssertNewGame(SaveData.Instance!);
    }

    [Fact]
    public void Later_scene_starts_in_the_same_process_do_not_read_the_file_again()
    {
        SaveAndQuit(Sample());
        var first = StartProcess();
        File.WriteAllText(SavePath, "broken after the first start");
        Log.ClearCaptured();

        GameStartup.OnSceneStart();

        Assert.Same(first, SaveData.Instance);
        Assert.Empty(Log.Captured);
        Assert.False(File.Exists(BadPath));
    }

    [Fact]
    public void Random_records_read_back_exactly()
    {
        var rng = new Random(20240611);
        float[] special =
        [
            0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1f, 0.1f, 1e-38f,
            BitConverter.Int32BitsToSingle(0x007FFFFF), BitConverter.Int32BitsToSingle(0x00800000),
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        for (int i = 0; i < 200; i++)
        {
            float sensitivity = i < special.Length ? special[i] : BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31));
            var gun = new bool[rng.Next(6, 9)];
            for (int g = 0; g < gun.Length; g++) gun[g] = rng.Next(2) == 1;
            var sample = new SaveData(rng.Next(2) == 1, rng.Next(int.MinValue, int.MaxValue), rng.Next(int.MinValue, int.MaxValue), gun, sensitivity, rng.Next(2) == 1);

            SaveAndQuit(sample);
            var back = StartProcess();

            AssertSameValues(sample, back);
        }
        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
    }
}
