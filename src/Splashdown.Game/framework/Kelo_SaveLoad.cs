// The save file: building its digest, writing it, reading it back over the live record, deleting it.
// Stateless apart from reused write buffers; main thread only. Must not touch scenes or the game state.
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public static class Kelo_SaveLoad
{
    public const string FileName = "SavedGame.json";

    /// <summary>Suffix of the copy kept of a save file that was rejected; older copies add ".1" to ".4".</summary>
    public const string BadSuffix = ".bad";

    /// <summary>How many rejected files are kept, newest as "SavedGame.json.bad"; the oldest goes first.</summary>
    public const int KeptRejects = 5;

    /// <summary>A real save is a few hundred bytes; anything past this is not ours and is never read whole.</summary>
    public const int MaxFileBytes = 64 * 1024;

    const int DigestLength = 64;

    // The layout is part of the digest: changing any of these settings, or the way Write puts each member,
    // makes every existing save fail its check and reset. So they are pinned here rather than shared with other
    // JSON files. The line break is fixed so a save moved between systems still matches, and a NaN or infinite
    // sensitivity is written as a named literal rather than making a save throw.
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
    };

    static readonly UTF8Encoding Utf8NoBom = new(false);

    // Reused by every save so the slider can save each frame without churning buffers.
    static ArrayBufferWriter<byte> Buffer => RunSaves.Of.Buffer;
    static Utf8JsonWriter? writer { get => RunSaves.Of.writer; set => RunSaves.Of.writer = value; }

    // Set while saves keep failing, so the player is told once, and told again when a save works.
    static bool failing { get => RunSaves.Of.failing; set => RunSaves.Of.failing = value; }

    /// <summary>Full path of the save file in the persistent data folder.</summary>
    public static string GetSavePath() => Path.Combine(DataFolder.Path, FileName);

    /// <summary>A copy of the live record's six values with an empty digest.</summary>
    public static SaveData SaveObjectCreator()
    {
        var s = SaveData.Instance ?? new SaveData();
        return new SaveData(s.RemoveAds, s.Level, s.Coins, s.Gun, s.Sensivity, s.AutoShot);
    }

    /// <summary>The exact text that is digested: the copy of <see cref="SaveObjectCreator"/> as pretty-printed JSON.</summary>
    public static string SaveObjectJSON() => Utf8NoBom.GetString(Write(SaveObjectCreator(), default));

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>, as 64 lowercase hex digits.</summary>
    public static string HashGenerator(string saveContent) => Hex(Utf8NoBom.GetBytes(saveContent));

    /// <summary>Stores a fresh digest in the live record and writes the file. A failed write is logged, never thrown.</summary>
    public static void SaveProgress() => TrySaveProgress();

    /// <summary>Files written by this process (tests count the writes an action makes).</summary>
    internal static int Writes { get => RunSaves.Of.Writes; private set => RunSaves.Of.Writes = value; }

    /// <summary>As <see cref="SaveProgress"/>; true only when the file now holds the live record.</summary>
    internal static bool TrySaveProgress()
    {
        var record = SaveData.Instance;
        if (record == null)
        {
            Log.Error("There is no progress record to save");
            return false;
        }
        string? folder = null;
        try
        {
            folder = DataFolder.Path;
            if (record.Coins < 0) record.Coins = 0;
            Span<byte> digest = stackalloc byte[DigestLength];
            HexDigest(Write(record, default), digest);
            record.KeepDigest(digest);
            AtomicFile.WriteAllBytes(folder, FileName, Write(record, digest));
            Writes++;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            Log.Error($"Could not write the save file {(folder != null ? Path.Combine(folder, FileName) : FileName)}: {e.Message}");
            if (!failing) ScreenNotice.Show("Progress could not be saved: " + PlainReason(e), NoticeTone.Trouble);
            failing = true;
            return false;
        }
        if (failing) ScreenNotice.Show("Progress is saved again", NoticeTone.Good);
        failing = false;
        return true;
    }

    /// <summary>What went wrong with a write, in words a player understands.</summary>
    internal static string PlainReason(Exception e) => AtomicFile.PlainReason(e, "save file");

    internal static void ForgetFailures() => failing = false;

    /// <summary>Reads the file over the live record and checks its digest; a missing, modified or unreadable file starts a new game.</summary>
    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        string path;
        try
        {
            path = GetSavePath();
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            Log.Error($"The data folder is unavailable, progress will not be kept: {e.Message}");
            return;
        }
        AtomicFile.RemoveStale(path);

        var kind = RegularFile.Kind(path);
        if (kind == PathKind.Missing && !RegularFile.AnythingAt(path))
        {
            // Logged only once the file is really there, so a failed write never reads as a success.
            if (TrySaveProgress()) Log.Info("New Game Creation Successful --> " + path);
            return;
        }

        // A pipe, a device or a folder is never opened: reading a pipe would wait forever.
        string? problem = kind == PathKind.RegularFile ? null : "it is not a regular file";
        var bytes = problem == null ? AtomicFile.ReadCapped(path, MaxFileBytes, out problem) : null;
        if (bytes == null || !TryApply(bytes, SaveData.Instance, out problem))
        {
            KeepBadFile(path, $"could not be read ({problem ?? "unreadable"})");
            StartNewGame(path);
            return;
        }

        if (!DigestMatches(SaveData.Instance.hashOfSaveData))
        {
            // The reset stays, but a flipped bit on the disk must not cost the player their progress for good.
            KeepBadFile(path, "failed its digest check");
            StartNewGame(path);
            return;
        }
        PadGun(SaveData.Instance);
        Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>Deletes the save file if there is one.</summary>
    public static void DeleteProgress()
    {
        try
        {
            var path = GetSavePath();
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            Log.Error($"Could not delete the save file: {e.Message}");
        }
    }

    /// <summary>The digest of the live record's values, as <c>HashGenerator(SaveObjectJSON())</c> without the string round trip.</summary>
    /// <summary>The file a save would write now for the live record (recordings carry it).</summary>
    internal static string FileTextOfLiveRecord()
    {
        var record = SaveData.Instance ?? new SaveData();
        Span<byte> digest = stackalloc byte[DigestLength];
        HexDigest(Write(record, default), digest);
        return Utf8NoBom.GetString(Write(record, digest));
    }

    internal static string Digest()
    {
        Span<byte> digest = stackalloc byte[DigestLength];
        HexDigest(Write(SaveData.Instance ?? new SaveData(), default), digest);
        return Encoding.ASCII.GetString(digest);
    }

    static bool DigestMatches(string? stored) =>
        stored is { Length: DigestLength } && string.Equals(stored, Digest(), StringComparison.Ordinal);

    static void StartNewGame(string path)
    {
        SaveData.Instance = new SaveData();
        DeleteProgress();
        bool saved = TrySaveProgress();
        Log.Warning("Save file modification detected, Resetting your progress !");
        if (saved) Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>The name of the <paramref name="age"/>th kept copy: 0 is the newest, "SavedGame.json.bad".</summary>
    public static string RejectPath(string path, int age) =>
        age == 0 ? path + BadSuffix : path + BadSuffix + "." + age.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Moves the rejected file to ".bad" after shifting the older copies one place; the oldest is dropped.
    static void KeepBadFile(string path, string problem)
    {
        var bad = RejectPath(path, 0);
        try
        {
            RemoveAny(RejectPath(path, KeptRejects - 1));
            for (int age = KeptRejects - 2; age >= 0; age--)
            {
                var from = RejectPath(path, age);
                if (RegularFile.AnythingAt(from)) MoveAny(from, RejectPath(path, age + 1));
            }
            MoveAny(path, bad);
            Log.Error($"Save file {path} {problem}; kept it as {bad} and started a new game");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // The rotation is stuck (a folder in one of its places): a dated name still keeps the file
            // out of the way of the new game's save.
            var dated = path + BadSuffix + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                MoveAny(path, dated);
                Log.Error($"Save file {path} {problem}; kept it as {dated} ({bad} was unavailable: {e.Message}) and started a new game");
            }
            catch (Exception again) when (IsFileProblem(again))
            {
                Log.Error($"Save file {path} {problem} and could not be kept as {bad} ({again.Message}); started a new game");
            }
        }
    }

    // Renames whatever is there (a file, a link, a pipe, a folder) without opening it.
    static void MoveAny(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to); // a link to a folder is renamed, not followed
        else File.Move(from, to, overwrite: false);
    }

    // A folder is removed only when empty: nothing of the player's inside it is ever deleted.
    static void RemoveAny(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Delete(path, recursive: false);
        else if (RegularFile.AnythingAt(path)) File.Delete(path);
    }

    // Screens index Gun by entry position, so a short array from an older or hand-made file is filled up,
    // and a negative balance (an older game could wrap past the limit) is read as none.
    // Done after the digest check: the digest covers the values as they were written.
    static void PadGun(SaveData record)
    {
        if (record.Coins < 0) record.Coins = 0;
        const int Entries = 6;
        if (record.Gun == null) record.Gun = new bool[Entries];
        else if (record.Gun.Length < Entries)
        {
            var gun = record.Gun;
            Array.Resize(ref gun, Entries);
            record.Gun = gun;
        }
    }

    /// <summary>One writer for the file and the digest: the same values always give the same bytes. The record's
    /// six values and <paramref name="digest"/> (empty for the digested text), member by member in the file's
    /// order and in the form the serializer options above gave them, so every save ever written keeps its digest.</summary>
    static ReadOnlySpan<byte> Write(SaveData record, ReadOnlySpan<byte> digest)
    {
        Buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(Buffer, WriterOptions);
        else writer.Reset(Buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteBoolean("RemoveAds"u8, record.RemoveAds);
        w.WriteNumber("Level"u8, record.Level);
        w.WriteNumber("Coins"u8, record.Coins);
        if (record.Gun == null) w.WriteNull("Gun"u8);
        else
        {
            w.WriteStartArray("Gun"u8);
            foreach (bool owned in record.Gun) w.WriteBooleanValue(owned);
            w.WriteEndArray();
        }
        float sensivity = record.Sensivity;
        if (float.IsNaN(sensivity)) w.WriteString("Sensivity"u8, "NaN"u8);
        else if (float.IsPositiveInfinity(sensivity)) w.WriteString("Sensivity"u8, "Infinity"u8);
        else if (float.IsNegativeInfinity(sensivity)) w.WriteString("Sensivity"u8, "-Infinity"u8);
        else w.WriteNumber("Sensivity"u8, sensivity);
        w.WriteBoolean("AutoShot"u8, record.AutoShot);
        w.WriteString("hashOfSaveData"u8, digest);
        w.WriteEndObject();
        w.Flush();
        return Buffer.WrittenSpan;
    }

    // SHA-256 of the text as 64 lowercase hex digits, in UTF-8.
    static void HexDigest(ReadOnlySpan<byte> text, Span<byte> into)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text, hash);
        var digits = "0123456789abcdef"u8;
        for (int i = 0; i < hash.Length; i++)
        {
            into[2 * i] = digits[hash[i] >> 4];
            into[2 * i + 1] = digits[hash[i] & 15];
        }
    }

    static string Hex(ReadOnlySpan<byte> text)
    {
        Span<byte> digest = stackalloc byte[DigestLength];
        HexDigest(text, digest);
        return Encoding.ASCII.GetString(digest);
    }

    /// <summary>
    /// Applies the members of a file over <paramref name="record"/>: a member present replaces its field, a missing one
    /// leaves it. Nothing is changed unless the whole file is a well-formed object with members of the right types.
    /// </summary>
    internal static bool TryApply(ReadOnlySpan<byte> bytes, SaveData record, out string? problem)
    {
        problem = null;
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        bool? removeAds = null, autoShot = null;
        int? level = null, coins = null;
        float? sensivity = null;
        bool gunSeen = false;
        bool[]? gun = null;
        string? hash = null;
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail("not a JSON object", out problem);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("RemoveAds"u8)) removeAds = ReadBool(ref reader);
                else if (reader.ValueTextEquals("Level"u8)) level = ReadInt(ref reader);
                else if (reader.ValueTextEquals("Coins"u8)) coins = ReadInt(ref reader);
                else if (reader.ValueTextEquals("Gun"u8))
                {
                    gun = ReadBoolArray(ref reader);
                    gunSeen = true;
                }
                else if (reader.ValueTextEquals("Sensivity"u8)) sensivity = ReadFloat(ref reader);
                else if (reader.ValueTextEquals("AutoShot"u8)) autoShot = ReadBool(ref reader);
                else if (reader.ValueTextEquals("hashOfSaveData"u8))
                {
                    reader.Read();
                    hash = reader.TokenType switch
                    {
                        JsonTokenType.String => reader.GetString(),
                        JsonTokenType.Null => "",
                        _ => throw new FormatException("hashOfSaveData is not a string"),
                    };
                }
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject) return Fail("the object is not closed", out problem);
            if (reader.Read()) return Fail("text after the object", out problem);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return Fail(e.Message, out problem);
        }

        if (removeAds is { } r) record.RemoveAds = r;
        if (level is { } l) record.Level = l;
        if (coins is { } c) record.Coins = c;
        if (gunSeen) record.Gun = gun!;
        if (sensivity is { } s) record.Sensivity = s;
        if (autoShot is { } a) record.AutoShot = a;
        if (hash != null) record.hashOfSaveData = hash;
        return true;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    static bool ReadBool(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new FormatException($"expected true or false, found {reader.TokenType}"),
        };
    }

    static int ReadInt(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.Number) throw new FormatException($"expected a whole number, found {reader.TokenType}");
        if (!reader.TryGetInt32(out int value)) throw new FormatException("number is not a 32-bit whole number");
        return value;
    }

    // Finite numbers, or the named literals the writer uses for NaN and the infinities.
    static float ReadFloat(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetSingle(out float value) || !float.IsFinite(value)) throw new FormatException("number is out of the float range");
            return value;
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        }
        throw new FormatException($"expected a number, found {reader.TokenType}");
    }

    // Null is taken as written (the digest covers it) and filled up after the check.
    static bool[]? ReadBoolArray(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException($"expected an array, found {reader.TokenType}");
        var values = new List<bool>(6);
        while (true)
        {
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.EndArray: return [.. values];
                case JsonTokenType.True: values.Add(true); break;
                case JsonTokenType.False: values.Add(false); break;
                default: throw new FormatException($"expected true or false in Gun, found {reader.TokenType}");
            }
        }
    }

    static bool Fail(string message, out string? problem)
    {
        problem = message;
        return false;
    }

    static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSaves
    {
        public static RunSaves Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSaves>();

        public readonly ArrayBufferWriter<byte> Buffer = new(512);
        public Utf8JsonWriter? writer;
        public bool failing;
        public int Writes;
    }
}
