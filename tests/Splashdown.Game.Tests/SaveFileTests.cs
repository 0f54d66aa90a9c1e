// The save file against real files: creation, the digest, hand edits, damaged files, failed writes,
// the reset, and exact round trips of every value.
using System.Text;
using System.Text.Json.Nodes;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests;

/// <summary>
/// Runs the save, load and reset code against real files in the temporary folder that the base
/// class makes for each test. A typical test writes a record with SaveAndQuit, changes the file on
/// disk, then calls StartProcess, which forgets the record in memory and runs the first scene start
/// again. It then compares the loaded record, the files left in the folder and the captured log.
/// Record, game manager, log and screen notice are process-wide, so the order of steps inside a
/// test matters. AssertFileLoadsClean in particular clears the log and starts again, so checks on
/// the first start have to come before it.
/// </summary>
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
        // The first byte has to be the brace itself, which rules out a byte-order mark (EF BB BF)
        // in front of it.
        Assert.Equal((byte)'{', bytes[0]);
        // The raw literal takes its line breaks from this source file, so the source needs LF
        // endings for the comparison to hold. The literal has no final line break, and neither may
        // the save.
        Assert.Equal(NewGameFile, Encoding.UTF8.GetString(bytes));
        Assert.True(Log.Contains(LogLevel.Info, "New Game Creation Successful --> " + SavePath));
        Assert.Equal(0, Warnings);
        AssertFileLoadsClean();
    }

    /// <summary>
    /// The digest cannot cover itself, so the text that is hashed carries an empty hash member
    /// whatever the record holds. The steps show this from both sides: a leftover hash stays out of
    /// the text, and storing the new one does not change it.
    /// </summary>
    [Fact]
    public void Digest_is_sha256_of_the_copy_with_an_empty_hash()
    {
        // This is the published SHA-256 test vector for "abc", which also pins the output to
        // lower-case hex.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Kelo_SaveLoad.HashGenerator("abc"));

        SaveData.Instance = Sample();
        SaveData.Instance.hashOfSaveData = "left over";
        var text = Kelo_SaveLoad.SaveObjectJSON();
        Assert.Contains("\"hashOfSaveData\": \"\"", text, StringComparison.Ordinal);
        Assert.Equal("left over", SaveData.Instance.hashOfSaveData);

        Kelo_SaveLoad.SaveProgress();
        // SaveProgress stores the digest in the live record as well as in the file, and it equals
        // the hash of the text taken before the save.
        Assert.Equal(Kelo_SaveLoad.HashGenerator(text), SaveData.Instance.hashOfSaveData);
        Assert.Equal(text, Kelo_SaveLoad.SaveObjectJSON());
    }

    /// <summary>
    /// Each name picks an arm of the switch below, and a name without an arm throws, so the two
    /// lists have to change together.
    /// </summary>
    public static TheoryData<string> Edits => ["coins", "level", "gun entry", "sensitivity", "hash removed", "hash uppercase", "hash digit", "hash empty", "hash null"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_hand_edited_file_resets_progress(string edit)
    {
        // The replacements below depend on the text of this record: level 4, 120 coins,
        // sensitivity 0.35 and the guns true, true, false, true, false, false.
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
        // Replace returns its input when nothing matches. Without this check, a change in the file
        // layout would turn an edit into no edit.
        Assert.NotEqual(File.ReadAllText(SavePath), text);
        File.WriteAllText(SavePath, text);

        var record = StartProcess();

        AssertNewGame(record);
        var lines = Log.Captured.Select(l => l.ToString()).ToList();
        int warning = lines.IndexOf("[warning] Save file modification detected, Resetting your progress !");
        Assert.True(warning >= 0);
        // The load line follows the warning directly: a start that resets progress still ends by
        // reporting a successful load.
        Assert.Equal("[info] Game Load Successful --> " + SavePath, lines[warning + 1]);
        // The reset stays, but the rejected file is kept and the log says where.
        var error = Assert.Single(Log.Captured, l => l.Level == LogLevel.Error);
        Assert.Contains("failed its digest check; kept it as " + BadPath, error.Text, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(BadPath));
        AssertFileLoadsClean();
        // The record is now the one from the second start inside AssertFileLoadsClean, so this
        // checks the rewritten file and not just the reset in memory.
        AssertNewGame(SaveData.Instance!);
    }

    /// <summary>
    /// These pass because the digest is taken over the values written out afresh, not over the
    /// bytes of the file. Spacing, member order and unknown members therefore drop out before the
    /// comparison.
    /// </summary>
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
        // GetBytes adds no mark of its own. In the byte-order mark case, the U+FEFF put in front
        // of the text is what becomes EF BB BF.
        var bytes = new UTF8Encoding(false).GetBytes(text);
        File.WriteAllBytes(SavePath, bytes);

        var record = StartProcess();

        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
        AssertSameValues(sample, record);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath)); // a clean load leaves the file alone
    }

    /// <summary>
    /// The numeric cases sit outside their types: 10000000000 is above int's 2147483647,
    /// -3000000000 is below its -2147483648, and 1e39 is above float's maximum of about 3.4e38.
    /// </summary>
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
        // The first parameter just labels the case in the test results, and this line gives it a
        // use; content drives the test.
        Assert.NotNull(what);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SavePath, bytes);

        var record = StartProcess();

        AssertNewGame(record);
        // Compared as bytes, since the file is to be kept exactly as found, including content that
        // is no JSON at all.
        Assert.Equal(bytes, File.ReadAllBytes(BadPath));
        var error = Assert.Single(Log.Captured, l => l.Level == LogLevel.Error);
        Assert.Contains(BadPath, error.Text, StringComparison.Ordinal);
        Assert.True(Log.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"));
        AssertFileLoadsClean();
    }

    /// <summary>
    /// Seven files are rejected in turn and five places exist, so the invalid UTF-8 file and the
    /// one with 1 coin drop out, leaving 6, 5, 4, 3, 2. In the first file, 0xC3 opens a two-byte
    /// sequence that 0x28 cannot complete.
    /// </summary>
    [Fact]
    public void The_last_five_rejected_files_are_kept_newest_first()
    {
        // Invalid UTF-8 first, then files that fail their digest: both kinds share one rotation.
        File.WriteAllBytes(SavePath, [.. "{\"hashOfSaveData\": \""u8, 0xC3, 0x28, .. "\"}"u8]);
        StartProcess();
        for (int i = 1; i <= 6; i++)
        {
            // This parses but has no hash, so it fails the digest check. It overwrites the new
            // game that the previous start saved at the same path.
            File.WriteAllText(SavePath, $"{{ \"Coins\": {i} }}");
            AssertNewGame(StartProcess());
        }

        // Age 0 is the newest reject. The expected list has five numbers, so it has to change
        // along with KeptRejects.
        var kept = Enumerable.Range(0, Kelo_SaveLoad.KeptRejects).Select(age => File.ReadAllText(Kelo_SaveLoad.RejectPath(SavePath, age)));
        Assert.Equal(new[] { 6, 5, 4, 3, 2 }.Select(i => $"{{ \"Coins\": {i} }}"), kept);
        // The wildcard also finds rejects under names that RejectPath does not give for these
        // ages, so nothing may pile up beside the rotation.
        Assert.Equal(Kelo_SaveLoad.KeptRejects, Directory.GetFiles(Folder, Kelo_SaveLoad.FileName + Kelo_SaveLoad.BadSuffix + "*").Length);
    }

    public static TheoryData<bool[]?> ShortGuns => new() { null, Array.Empty<bool>(), new[] { true }, new[] { true, false, true } };

    [Theory]
    [MemberData(nameof(ShortGuns))]
    public void A_short_gun_list_is_padded_in_memory_only(bool[]? gun)
    {
        // The digest is saved over the short list. The start below loads it without a warning, so
        // the check has to run on the list as read, before padding; padding first would change the
        // digested text.
        SaveAndQuit(new SaveData(false, 3, 50, gun!, 1f, true));
        var onDisk = File.ReadAllText(SavePath);

        var record = StartProcess();

        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
        Assert.Equal(3, record.Level);
        // Missing entries read as false: a list of one true becomes true and five false. A null
        // list gives six false, without the first gun that a new game has.
        var expected = new bool[6];
        gun?.CopyTo(expected, 0);
        Assert.Equal(expected, record.Gun);
        Assert.Equal(onDisk, File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_longer_gun_list_is_kept()
    {
        // Eight entries against the usual six: the extra ones must survive both the save and the
        // load, since cutting them would lose data.
        var sample = new SaveData(false, 2, 5, [true, false, false, false, false, false, true, true], 1f, true);
        SaveAndQuit(sample);
        AssertSameValues(sample, StartProcess());
    }

    // Each write has its own temporary name; a start clears those of processes that are gone and the one
    // name older builds used, never one a running game may be writing (this process stands for it).
    [Theory]
    [InlineData("older build", true)]
    [InlineData("ended process", true)]
    [InlineData("running process", false)]
    public void A_stale_temporary_file_is_removed_at_start_unless_its_writer_still_runs(string whose, bool removed)
    {
        SaveAndQuit(Sample());
        // A temporary name holds the writer's process id and a number after the save path. The id
        // is what lets a start tell a leftover from a write in progress.
        var temp = whose switch
        {
            "older build" => SavePath + AtomicFile.TempSuffix,
            "ended process" => $"{SavePath}.{EndedProcessId()}-3{AtomicFile.TempSuffix}",
            _ => $"{SavePath}.{Environment.ProcessId}-999{AtomicFile.TempSuffix}",
        };
        // Half a record with other coins: if a start took it for the save, the comparison with the
        // sample below would fail.
        File.WriteAllText(temp, "{ \"Coins\": 1");

        AssertSameValues(Sample(), StartProcess());
        Assert.Equal(!removed, File.Exists(temp));
    }

    /// <summary>
    /// Runs the system's "true" command, which ends at once, and waits for it, so the id returned
    /// belongs to a process that has exited.
    /// </summary>
    static int EndedProcessId()
    {
        using var p = System.Diagnostics.Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_stuck_rotation_still_keeps_the_rejected_file_under_a_dated_name()
    {
        // A folder with something inside in the oldest place: never deleted, so the rotation cannot move.
        Directory.CreateDirectory(Path.Combine(Kelo_SaveLoad.RejectPath(SavePath, Kelo_SaveLoad.KeptRejects - 1), "mine"));
        File.WriteAllText(SavePath, "{ \"Coins\": 7 }");

        AssertNewGame(StartProcess());

        // The fallback name continues with a dash after the suffix, which is how this pattern
        // finds it. Exactly one such file may appear for one rejected save.
        var dated = Assert.Single(Directory.GetFiles(Folder, Kelo_SaveLoad.FileName + Kelo_SaveLoad.BadSuffix + "-*"));
        Assert.Equal("{ \"Coins\": 7 }", File.ReadAllText(dated));
        Assert.True(Directory.Exists(Path.Combine(Kelo_SaveLoad.RejectPath(SavePath, Kelo_SaveLoad.KeptRejects - 1), "mine")));
    }

    public static TheoryData<string> NotFiles => ["folder", "named pipe", "link to a folder", "dangling link"];

    // A named pipe would block the read forever, so each start runs against a clock.
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void What_is_not_a_regular_file_is_never_opened_put_aside_and_a_new_game_saved(string what)
    {
        // Pipes and links are made the Linux way here; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Just a path at this point. The folder link case creates a folder there, while the
        // dangling link case leaves it missing.
        var elsewhere = Path.Combine(Folder, "elsewhere");
        switch (what)
        {
            // The inner folder makes this one non-empty, so a plain, non-recursive delete could
            // not clear it out of the way.
            case "folder": Directory.CreateDirectory(Path.Combine(SavePath, "inside")); break;
            case "named pipe": MakeFifo(SavePath); break;
            case "link to a folder": Directory.CreateDirectory(elsewhere); File.CreateSymbolicLink(SavePath, elsewhere); break;
            case "dangling link": File.CreateSymbolicLink(SavePath, elsewhere); break;
        }

        AssertNewGame(StartWithin(TimeSpan.FromSeconds(20)));

        // File.Exists is false for a folder, so the check has to ask whether anything at all is at
        // the path.
        Assert.True(RegularFile.AnythingAt(BadPath));
        if (what == "link to a folder") Assert.True(Directory.Exists(elsewhere)); // the link moved, not what it points at
        Assert.Contains(Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("(it is not a regular file); kept it as " + BadPath, StringComparison.Ordinal));
        AssertFileLoadsClean();
    }

    /// <summary>
    /// The counterpart of the test above: a link is judged by what it leads to, so one that ends at
    /// a regular file loads like the file itself.
    /// </summary>
    [Fact]
    public void A_link_to_a_regular_save_file_is_followed()
    {
        if (!OperatingSystem.IsLinux()) return;
        SaveAndQuit(Sample());
        var real = Path.Combine(Folder, "real.json");
        // The file has to move first, because a link cannot be created at a path that is still
        // taken.
        File.Move(SavePath, real);
        File.CreateSymbolicLink(SavePath, real);

        AssertSameValues(Sample(), StartProcess());
        Assert.Equal(0, Errors + Warnings);
    }

    [Fact]
    public void A_failing_save_tells_the_player_once_and_the_next_good_save_says_so()
    {
        // A folder in the way of the temporary file fails every write, even for root, whom permissions don't stop.
        Directory.CreateDirectory(AtomicFile.TempFor(SavePath));
        var record = StartProcess();
        AssertNewGame(record);
        Assert.DoesNotContain(Log.Captured, l => l.Text.StartsWith("New Game Creation Successful", StringComparison.Ordinal));
        record.Coins = 10;
        Kelo_SaveLoad.SaveProgress();
        Kelo_SaveLoad.SaveProgress();

        // One error comes from the new game that the start could not write and one from each of
        // the two saves. The log records every failure, while the player is told of the first.
        Assert.Equal(3, Errors);
        var notices = Log.Captured.Where(l => l.Text.StartsWith("On screen: ", StringComparison.Ordinal)).ToList();
        var notice = Assert.Single(notices);
        Assert.StartsWith("On screen: Progress could not be saved: ", notice.Text, StringComparison.Ordinal);
        Assert.Equal(notice.Text["On screen: ".Length..], ScreenNotice.Text);
        Assert.Equal(NoticeTone.Trouble, ScreenNotice.Tone);
        // A failed write leaves the record in memory as it was, so the coins are still there for a
        // later save to store.
        Assert.Equal(10, SaveData.Instance!.Coins);

        // With the folder gone the next write works. The first save below announces the recovery
        // and the second stays silent, which makes two notices in all: one for trouble, one for
        // recovery.
        Directory.Delete(AtomicFile.TempFor(SavePath));
        Kelo_SaveLoad.SaveProgress();
        Kelo_SaveLoad.SaveProgress();

        Assert.Equal("Progress is saved again", ScreenNotice.Text);
        Assert.Equal(NoticeTone.Good, ScreenNotice.Tone);
        Assert.Equal(2, Log.Captured.Count(l => l.Text.StartsWith("On screen: ", StringComparison.Ordinal)));
        // Read back from disk, so the recovery message is backed by a file that really holds the
        // 10 coins.
        Assert.Equal(10, StartProcess().Coins);
    }

    // A settings write that fails is shown like a failed save, once, and the next one that works says so.
    [Fact]
    public void A_failing_settings_write_is_shown_once_and_the_next_good_one_says_so()
    {
        GameSetup.Install(Gameplay.ScriptedPlay.RepoContent());
        var prefs = Path.Combine(Folder, PreferenceStore.FileName);
        // The same obstacle as in the save test, now in the way of the preferences file. Each
        // SetString writes at once, so the two calls below give two errors but one notice.
        Directory.CreateDirectory(AtomicFile.TempFor(prefs));
        PreferenceStore.SetString("MainMenu", "true");
        PreferenceStore.SetString("MainMenu", "false");

        var notice = Assert.Single(Log.Captured, l => l.Text.StartsWith("On screen: ", StringComparison.Ordinal));
        Assert.StartsWith("On screen: Settings could not be saved: ", notice.Text, StringComparison.Ordinal);
        Assert.Equal(NoticeTone.Trouble, ScreenNotice.Tone);
        Assert.Equal(2, Errors);

        Directory.Delete(AtomicFile.TempFor(prefs));
        PreferenceStore.SetString("MainMenu", "true");
        Assert.Equal("Settings are saved again", ScreenNotice.Text);
        // Drops the values held in memory, so the next read has to come from the file and proves
        // that the last write reached it.
        PreferenceStore.ResetForTests();
        Assert.Equal("true", PreferenceStore.GetString("MainMenu"));
    }

    // A best band that is no rank, or not a number at all, reads as none with one warning naming it, however
    // often the level selection asks.
    [Fact]
    public void A_bad_best_band_reads_as_none_with_one_warning_naming_it()
    {
        // Three cases in one file: band 2 is text where a number is expected, band 3 is a number
        // outside the ranks, and band 4 is valid.
        File.WriteAllText(Path.Combine(Folder, PreferenceStore.FileName), """{"Strings": {"BestBand.2": "top"}, "Ints": {"BestBand.3": 500, "BestBand.4": 2}}""");
        PreferenceStore.ResetForTests();
        // Nine reads in all, yet the totals below allow one warning for each bad key and none for
        // band 4.
        for (int read = 0; read < 3; read++)
        {
            Assert.Equal(0, BestBands.Best(2));
            Assert.Equal(0, BestBands.Best(3));
            Assert.Equal(2, BestBands.Best(4));
        }
        Assert.Equal(1, Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"BestBand.2\" is not a whole number", StringComparison.Ordinal)));
        Assert.Equal(1, Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"BestBand.3\" is out of range (500)", StringComparison.Ordinal)));
        Assert.Equal(2, Warnings);
    }

    /// <summary>
    /// The second IOException argument becomes its HResult, which on Linux carries the system error
    /// number; the wording is chosen by it. 28, 30 and 21 have words of their own, 5 gets the
    /// general sentence, and refused access is told by the exception type.
    /// </summary>
    public static TheoryData<Exception, string> Reasons => new()
    {
        { new IOException("No space left on device", 28), "the disk is full" },
        { new IOException("Read-only file system", 30), "the disk is read-only" },
        { new UnauthorizedAccessException("Access denied"), "the game may not write to its data folder" },
        { new IOException("Is a directory", 21), "a folder is in the way of the save file" },
        { new IOException("Input/output error", 5), "the disk could not be written" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void Write_failures_are_told_in_plain_words(Exception e, string words) => Assert.Equal(words, Kelo_SaveLoad.PlainReason(e));

    [Fact]
    public void A_negative_balance_is_never_written_and_reads_as_none()
    {
        SaveAndQuit(new SaveData(false, 2, -5, [true, false, false, false, false, false], 1f, true));
        Assert.Contains("\"Coins\": 0,", File.ReadAllText(SavePath), StringComparison.Ordinal);

        // One written by an older game, digest and all, loads as no coins and leaves the file alone.
        var old = new SaveData(false, 2, -5, [true, false, false, false, false, false], 1f, true);
        // Digest works on the current record, so the old one has to be in place before its hash is
        // taken.
        SaveData.Instance = old;
        // The hash covers the balance of -5 as it stands. Loading without a warning therefore
        // needs the digest checked before the balance is raised to 0.
        old.hashOfSaveData = Kelo_SaveLoad.Digest();
        // Written with the serializer directly, because SaveProgress would store 0 coins.
        // IncludeFields is needed since the serializer skips public fields by default.
        File.WriteAllText(SavePath, System.Text.Json.JsonSerializer.Serialize(old, new System.Text.Json.JsonSerializerOptions { IncludeFields = true, WriteIndented = true }));
        var onDisk = File.ReadAllText(SavePath);
        Assert.Equal(0, StartProcess().Coins);
        Assert.Equal(0, Warnings);
        Assert.Equal(onDisk, File.ReadAllText(SavePath));
    }

    /// <summary>
    /// Sums are held between 0 and int.MaxValue. int.MaxValue - 5 plus 100 would wrap to a negative
    /// int and stays at the maximum instead; 5 - 100 is -95 and gives 0; int.MinValue + 10 is still
    /// negative and gives 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(5, -100, 0)]
    [InlineData(int.MinValue, 10, 0)]
    public void Coin_arithmetic_saturates(int balance, int change, int expected)
    {
        var record = new SaveData { Coins = balance };
        record.AddCoins(change);
        Assert.Equal(expected, record.Coins);
    }

    [Fact]
    public void Reset_from_the_main_menu_writes_a_new_game_and_leaves_the_game_state()
    {
        SaveAndQuit(Sample());
        StartProcess();
        GameManager.Instance.CurrentLevel = 3;
        // Clears what the start logged, so the new game line found below can come from nothing but
        // the reset.
        Log.ClearCaptured();

        GameStartup.ResetSaveData();

        AssertNewGame(SaveData.Instance!);
        Assert.True(Log.Contains(LogLevel.Info, "New Game Creation Successful --> " + SavePath));
        // Has to be checked before AssertFileLoadsClean, whose start resets the game manager and
        // with it the current level.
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

        // Called directly because StartProcess would first reset the game manager and the record,
        // which amounts to a new process.
        GameStartup.OnSceneStart();

        // The same object, not just equal values: code that holds the record keeps seeing the live
        // one across scenes.
        Assert.Same(first, SaveData.Instance);
        Assert.Empty(Log.Captured);
        Assert.False(File.Exists(BadPath));
    }

    [Fact]
    public void Random_records_read_back_exactly()
    {
        // A fixed seed makes each run draw the same records, so a failure can be repeated.
        var rng = new Random(20240611);
        // Covers the edges of the format: both zeros, the smallest and largest subnormal
        // (0x007FFFFF), the smallest normal value (0x00800000), the extremes, NaN and the
        // infinities.
        float[] special =
        [
            0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1f, 0.1f, 1e-38f,
            BitConverter.Int32BitsToSingle(0x007FFFFF), BitConverter.Int32BitsToSingle(0x00800000),
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        for (int i = 0; i < 200; i++)
        {
            // Next gives 31 random bits and the shifted 0 or 1 supplies the sign bit, so the
            // floats are spread over bit patterns, not over a range of values.
            float sensitivity = i < special.Length ? special[i] : BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31));
            // The upper bound is exclusive, so this gives 6 to 8 guns. A shorter list would be
            // padded on load and no longer match the sample.
            var gun = new bool[rng.Next(6, 9)];
            for (int g = 0; g < gun.Length; g++) gun[g] = rng.Next(2) == 1;
            var sample = new SaveData(rng.Next(2) == 1, rng.Next(int.MinValue, int.MaxValue), rng.Next(int.MinValue, int.MaxValue), gun, sensitivity, rng.Next(2) == 1);

            SaveAndQuit(sample);
            var back = StartProcess();

            // A negative balance is saved as 0, so the match relies on sample being the very
            // record that was saved, with its own coins at 0 by now. Level has no such floor and
            // returns as drawn.
            AssertSameValues(sample, back);
        }
        Assert.Equal(0, Warnings);
        Assert.Equal(0, Errors);
    }
    // The record as the files of earlier versions were made: the serializer over these fields in this order.
    sealed class EarlierRecord
    {
        /// <summary>
        /// The serializer writes the fields in this order and under these names, and both are part
        /// of the digested text. Reordering or renaming one changes the expected digest.
        /// </summary>
        public bool RemoveAds;
        public int Level;
        public int Coins;
        public bool[]? Gun;
        public float Sensivity;
        public bool AutoShot;
        /// <summary>
        /// Left empty, as in the text that the digest is taken over.
        /// </summary>
        public string hashOfSaveData = "";
    }

    [Fact]
    public void The_digested_text_is_byte_for_byte_what_earlier_versions_wrote()
    {
        // Saves written before keep their digest only if the text is the same, down to each float's digits.
        var options = new System.Text.Json.JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // The line break is set outright because the writer would otherwise use the platform's
        // own, and the text would differ between systems.
        var writerOptions = new System.Text.Json.JsonWriterOptions { Indented = true, IndentCharacter = ' ', IndentSize = 2, NewLine = "\n" };
        var rng = new Random(20251229);
        // NaN and the infinities have no JSON number form. They are written as quoted names, which
        // the number handling above permits; without it the serializer would throw.
        float[] special = [0f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 0.1f, 1e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        for (int i = 0; i < 300; i++)
        {
            float sensitivity = i < special.Length ? special[i] : BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31));
            // The first round after the special floats, i = 10, takes a null list, which has to be
            // written as null. The others get 0 to 8 entries.
            var gun = i == special.Length ? null : new bool[rng.Next(0, 9)];
            for (int g = 0; g < (gun?.Length ?? 0); g++) gun![g] = rng.Next(2) == 1;
            SaveData.Instance = new SaveData(rng.Next(2) == 1, rng.Next(int.MinValue, int.MaxValue), rng.Next(int.MinValue, int.MaxValue), gun!, sensitivity, rng.Next(2) == 1);
            var s = SaveData.Instance;
            var earlier = new EarlierRecord { RemoveAds = s.RemoveAds, Level = s.Level, Coins = s.Coins, Gun = s.Gun, Sensivity = s.Sensivity, AutoShot = s.AutoShot };
            using var text = new MemoryStream();
            // The inner using ends the writer before the stream is read. Its output is buffered,
            // so reading earlier would miss text not yet flushed.
            using (var w = new System.Text.Json.Utf8JsonWriter(text, writerOptions)) System.Text.Json.JsonSerializer.Serialize(w, earlier, options);
            var expected = Encoding.UTF8.GetString(text.ToArray());

            // The text is compared before the digest, so a mismatch shows the differing characters
            // instead of two unrelated hashes.
            Assert.Equal(expected, Kelo_SaveLoad.SaveObjectJSON());
            Assert.Equal(Kelo_SaveLoad.HashGenerator(expected), Kelo_SaveLoad.Digest());
        }
    }
}
