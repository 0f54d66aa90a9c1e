// Small persistent settings by key (strings and integers), kept as one JSON file in the data folder
// and rewritten atomically whenever a value changes.
using System.Text.Json;

using Splashdown.Engine.Core;

namespace Splashdown.Engine.Platform;

public static class PreferenceStore
{
    public const string FileName = "preferences.json";
    const int MaxFileBytes = 64 * 1024;

    /// <summary>Suffix of the copy kept of a file this store could not fully understand, taken before it is rewritten.</summary>
    public const string BadSuffix = ".bad";

    static Dictionary<string, string>? strings { get => RunPreferences.Of.strings; set => RunPreferences.Of.strings = value; }
    static Dictionary<string, int>? ints { get => RunPreferences.Of.ints; set => RunPreferences.Of.ints = value; }
    static string? loadedFrom { get => RunPreferences.Of.loadedFrom; set => RunPreferences.Of.loadedFrom = value; }

    // Set when the file on disk holds something this store dropped; it is copied aside before the first write.
    static bool keepAside { get => RunPreferences.Of.keepAside; set => RunPreferences.Of.keepAside = value; }

    sealed class FileShape
    {
        public Dictionary<string, string> Strings { get; set; } = [];
        public Dictionary<string, int> Ints { get; set; } = [];
    }

    static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    public static string GetString(string key)
    {
        EnsureLoaded();
        return strings!.TryGetValue(key, out var v) ? v : "";
    }

    public static int GetInt(string key)
    {
        EnsureLoaded();
        return ints!.TryGetValue(key, out var v) ? v : 0;
    }

    /// <summary>Bumped whenever the in-memory copy is dropped or read again, so caches over the store know to refresh.</summary>
    public static int Generation { get => RunPreferences.Of.Generation; private set => RunPreferences.Of.Generation = value; }

    /// <summary>The integer under <paramref name="key"/>, false when the key holds none.</summary>
    public static bool TryGetInt(string key, out int value)
    {
        EnsureLoaded();
        return ints!.TryGetValue(key, out value);
    }

    /// <summary>The string under <paramref name="key"/>, false when the key holds none.</summary>
    public static bool TryGetString(string key, out string value)
    {
        EnsureLoaded();
        if (strings!.TryGetValue(key, out var v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return strings!.ContainsKey(key) || ints!.ContainsKey(key);
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        if (strings!.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        Save();
    }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        if (ints!.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (strings!.Remove(key) | ints!.Remove(key)) Save();
    }

    static void EnsureLoaded()
    {
        string path;
        try { path = FilePath; }
        catch (Exception e) when (IsFileProblem(e))
        {
            if (strings == null) Log.Warning($"Preferences are kept for this run only, the data folder is unavailable: {e.Message}");
            strings ??= [];
            ints ??= [];
            return;
        }
        if (strings != null && loadedFrom == path) return;
        strings = [];
        ints = [];
        loadedFrom = path;
        Generation++;
        keepAside = false;
        AtomicFile.RemoveStale(path);
        var kind = RegularFile.Kind(path);
        if (kind == PathKind.Missing && !RegularFile.AnythingAt(path)) return;
        var bytes = AtomicFile.ReadCapped(path, MaxFileBytes, out var problem);
        if (bytes == null)
        {
            keepAside = true;
            WarnOnce(path, $"Preferences file {path} is unreadable and was ignored: {problem}");
            return;
        }
        skipped.Clear();
        problem = Parse(bytes, strings, ints, skipped);
        if (problem == null && skipped.Count == 0) return;
        keepAside = true;
        if (problem != null) WarnOnce(path, $"Preferences file {path} is unreadable and was ignored: {problem}");
        // The rest of the file was read: each value left out is its own warning, naming its key.
        foreach (var (key, why) in skipped) WarnOnce(key, $"Preference \"{key}\" in {path} {why}; ignored, the other keys are kept");
    }

    static List<(string Key, string Why)> skipped => RuntimeState.Current.Get<RunList<(string Key, string Why)>>();
    static HashSet<string> warned => RunPreferences.Of.warned;

    /// <summary>
    /// Logs <paramref name="text"/> as a warning unless this run already warned it for <paramref name="key"/>: a bad
    /// value is reported once however often it is read.
    /// </summary>
    public static void WarnOnce(string key, string text)
    {
        lock (warned)
            if (!warned.Add(key + "\n" + text)) return;
        Log.Warning(text);
    }

    /// <summary>Adds every stored key (string or integer) that starts with <paramref name="prefix"/>, in order.</summary>
    public static void CollectKeys(string prefix, List<string> into)
    {
        EnsureLoaded();
        int from = into.Count;
        foreach (var k in strings!.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal)) into.Add(k);
        foreach (var k in ints!.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal) && !strings.ContainsKey(k)) into.Add(k);
        into.Sort(from, into.Count - from, StringComparer.Ordinal);
    }

    /// <summary>Told when a write fails (the first of a run of failures) and when one works again: the game shows it.</summary>
    public static Action<string, bool>? WriteNotice { get; set; }

    static bool writeFailing { get => RunPreferences.Of.writeFailing; set => RunPreferences.Of.writeFailing = value; }

    /// <summary>
    /// Reads every key of the right shape into the two tables and skips the rest. Returns why nothing could be read
    /// (not JSON, not an object), or null; what was skipped in a file otherwise read goes to <paramref name="skipped"/>,
    /// one entry a value, named "Strings.Key", "Ints.Key" or the member.
    /// </summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, string> strings, Dictionary<string, int> ints, List<(string Key, string Why)>? skipped = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"expected an object, found {root.ValueKind}";
            bool any = false;
            void Skip(string key, string why)
            {
                any = true;
                skipped?.Add((key, why));
            }
            foreach (var member in root.EnumerateObject())
            {
                bool isStrings = member.NameEquals(nameof(FileShape.Strings));
                if (!isStrings && !member.NameEquals(nameof(FileShape.Ints)))
                {
                    Skip(Printable(member), "is an unknown member (only \"Strings\" and \"Ints\" are read)");
                    continue;
                }
                var group = isStrings ? nameof(FileShape.Strings) : nameof(FileShape.Ints);
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    Skip(group, $"is {member.Value.ValueKind}, not an object of keys");
                    continue;
                }
                foreach (var entry in member.Value.EnumerateObject())
                {
                    // Names and texts that are not valid UTF-8 throw when read: the wrong shape too.
                    try
                    {
                        var v = entry.Value;
                        if (isStrings && v.ValueKind == JsonValueKind.String) strings[entry.Name] = v.GetString()!;
                        else if (!isStrings && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) ints[entry.Name] = n;
                        else Skip($"{group}.{entry.Name}", $"is not {(isStrings ? "a string" : "a 32-bit whole number")}");
                    }
                    catch (InvalidOperationException) { Skip(group, "has a key that is not valid text"); }
                }
            }
            return skipped == null && any ? "a value of the wrong shape" : null;
        }
    }

    static string Printable(JsonProperty member)
    {
        try { return member.Name; }
        catch (InvalidOperationException) { return "(a member whose name is not valid text)"; }
    }

    static void Save()
    {
        string path = FileName;
        try
        {
            path = FilePath;
            if (keepAside)
            {
                // What this store could not read is not thrown away: the old file goes aside first.
                KeepAside(path);
                keepAside = false;
            }
            var shape = new FileShape { Strings = strings!, Ints = ints! };
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(shape, JsonFiles.Indented));
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            Log.Error($"Could not write preferences to {path}: {e.Message}");
            if (!writeFailing) WriteNotice?.Invoke("Settings could not be saved: " + AtomicFile.PlainReason(e, "settings file"), false);
            writeFailing = true;
            return;
        }
        if (writeFailing) WriteNotice?.Invoke("Settings are saved again", true);
        writeFailing = false;
    }

    static void KeepAside(string path)
    {
        var bad = path + BadSuffix;
        var kind = RegularFile.Kind(path);
        if (kind == PathKind.RegularFile) File.Copy(path, bad, overwrite: true);
        else if (kind == PathKind.Directory) Directory.Move(path, bad);
        else if (RegularFile.AnythingAt(path)) File.Move(path, bad, overwrite: true);
        Log.Warning($"Kept the preferences file that could not be read as {bad}");
    }

    static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>Every key and value, keys in order, as the file's JSON (a recording's starting point).</summary>
    public static string Export()
    {
        EnsureLoaded();
        var shape = new FileShape { Strings = new(new SortedDictionary<string, string>(strings!, StringComparer.Ordinal)), Ints = new(new SortedDictionary<string, int>(ints!, StringComparer.Ordinal)) };
        return JsonSerializer.Serialize(shape, JsonFiles.Indented);
    }

    /// <summary>Replaces every key with those of <see cref="Export"/>'s text; false (and nothing changed) when it does not read whole.</summary>
    public static bool Import(string json)
    {
        var s = new Dictionary<string, string>();
        var i = new Dictionary<string, int>();
        if (Parse(System.Text.Encoding.UTF8.GetBytes(json), s, i) != null) return false;
        EnsureLoaded();
        strings = s;
        ints = i;
        Save();
        return true;
    }

    /// <summary>Forgets the in-memory copy so the next read goes to the file (tests, data-folder changes).</summary>
    internal static void ResetForTests(bool keepWarnings = false)
    {
        if (!keepWarnings) lock (warned) warned.Clear(); // a new process warns again
        writeFailing = false;
        strings = null;
        ints = null;
        loadedFrom = null;
        Generation++;
        keepAside = false;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunPreferences
    {
        public static RunPreferences Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunPreferences>();

        public Dictionary<string, string>? strings;
        public Dictionary<string, int>? ints;
        public string? loadedFrom;
        public bool keepAside;
        public int Generation;
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
        public bool writeFailing;
    }
}
