// Small persistent settings by key (strings and integers), kept as one JSON file in the data folder
// and rewritten atomically whenever a value changes.
using System.Text.Json;

namespace Splashdown.Engine.Platform;

public static class PreferenceStore
{
    public const string FileName = "preferences.json";
    const int MaxFileBytes = 64 * 1024;

    static Dictionary<string, string>? strings;
    static Dictionary<string, int>? ints;
    static string? loadedFrom;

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
    public static int Generation { get; private set; }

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
        var path = FilePath;
        if (strings != null && loadedFrom == path) return;
        strings = [];
        ints = [];
        loadedFrom = path;
        Generation++;
        AtomicFile.RemoveStale(path);
        if (!File.Exists(path)) return;
        var bytes = AtomicFile.ReadCapped(path, MaxFileBytes, out var problem);
        try
        {
            if (bytes == null) throw new IOException(problem);
            var shape = JsonSerializer.Deserialize<FileShape>(bytes) ?? new FileShape();
            foreach (var (k, v) in shape.Strings) if (k != null && v != null) strings[k] = v;
            foreach (var (k, v) in shape.Ints) if (k != null) ints[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warning($"Preferences file {path} is unreadable and was ignored: {e.Message}");
        }
    }

    static void Save()
    {
        var shape = new FileShape { Strings = strings!, Ints = ints! };
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(shape, JsonFiles.Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write preferences to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Forgets the in-memory copy so the next read goes to the file (tests, data-folder changes).</summary>
    internal static void ResetForTests()
    {
        strings = null;
        ints = null;
        loadedFrom = null;
        Generation++;
    }
}
