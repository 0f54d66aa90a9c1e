// Includes: an object {"include": "Name"} anywhere in a scene file stands for the JSON value of
// includes/Name.json, read as if written in its place (scene paths resolve from the scene's roots). It
// lets a big scene keep each part, such as one level, in its own file. A root object or include may also
// carry "when": "key=value": it is built only when the library's choice for key is that value, so a scene
// holding every level builds just the one played. A choice no root of the key takes, or no choice at all
// (the content check), builds every one. Pure text work: must not log.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Splashdown.Engine.Content;

internal static class ContentIncludes
{
    public const string Key = "include";
    public const string Folder = "includes";
    public const string WhenKey = "when";

    // A part that includes itself, directly or not, would never end.
    const int MaxDepth = 16;

    /// <summary>Quick test on the raw text, so files without includes or choices skip the rewrite.</summary>
    public static bool Mentions(string text) =>
        text.Contains("\"" + Key + "\"", StringComparison.Ordinal) || text.Contains("\"" + WhenKey + "\"", StringComparison.Ordinal);

    /// <summary>The text with every include replaced; errors name <paramref name="file"/> and the place of the include.</summary>
    /// <param name="find">the text of an include by name, null when there is none</param>
    /// <param name="choose">the chosen value of a "when" key, null to build every root</param>
    /// <param name="leftOut">names of the root objects a choice left out</param>
    public static string Expand(string file, string text, Func<string, string?> find, Func<string, string?>? choose, List<ContentError> errors, List<string> leftOut)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: ContentReader.DocumentOptions); }
        catch (JsonException) { return text; } // the reader reports the broken file itself
        try
        {
            if (root is JsonObject scene && scene["objects"] is JsonArray objects) Choose(file, objects, find, choose, errors, leftOut);
            var stack = new List<string>();
            root = Replace(root, "", file, find, errors, stack);
            return root?.ToJsonString() ?? "null";
        }
        // A key written twice only shows when an object is first read; the reader names it in the file as written.
        catch (ArgumentException)
        {
            leftOut.Clear();
            return text;
        }
    }

    // Drops the roots whose "when" the choice does not take (before their includes are read) and strips the key.
    static void Choose(string file, JsonArray objects, Func<string, string?> find, Func<string, string?>? choose, List<ContentError> errors, List<string> leftOut)
    {
        var conditions = new (string Key, string Value)?[objects.Count];
        var values = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject obj || !obj.ContainsKey(WhenKey)) continue;
            var raw = obj[WhenKey] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            obj.Remove(WhenKey);
            int eq = raw?.IndexOf('=') ?? -1;
            if (raw == null || eq <= 0 || eq == raw.Length - 1)
            {
                errors.Add(new ContentError(file, $"objects[{i}]", WhenKey, "\"when\" is a text \"key=value\""));
                continue;
            }
            conditions[i] = (raw[..eq], raw[(eq + 1)..]);
            if (!values.TryGetValue(raw[..eq], out var set)) values[raw[..eq]] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(raw[(eq + 1)..]);
        }
        if (choose == null) return;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (conditions[i] is not var (key, value)) continue;
            var chosen = choose(key);
            if (chosen == null || chosen == value || !values[key].Contains(chosen)) continue;
            if (RootName(objects[i] as JsonObject, find) is { } name) leftOut.Add(name);
            objects.RemoveAt(i);
        }
    }

    // The name a root will have: its own, or that of the include it stands for.
    static string? RootName(JsonObject? obj, Func<string, string?> find)
    {
        if (obj == null) return null;
        if (obj["name"] is JsonValue n && n.TryGetValue(out string? own)) return own;
        if (!IncludeName(obj, out var include, out _) || find(include) is not { } text) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, ContentReader.DocumentOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    static JsonNode? Replace(JsonNode? node, string where, string file, Func<string, string?> find, List<ContentError> errors, List<string> stack)
    {
        if (node is JsonObject obj)
        {
            if (IncludeName(obj, out var name, out bool wellFormed))
                return Load(name, where, file, find, errors, stack);
            if (!wellFormed)
            {
                errors.Add(new ContentError(file, where, Key, "an include is an object with only \"include\": \"Name\""));
                return node;
            }
            foreach (var key in obj.Select(p => p.Key).ToArray())
            {
                var child = obj[key];
                var replaced = Replace(child, Join(where, key), file, find, errors, stack);
                if (!ReferenceEquals(replaced, child))
                {
                    obj.Remove(key);
                    obj[key] = replaced;
                }
            }
            return obj;
        }
        if (node is JsonArray arr)
        {
            for (int i = 0; i < arr.Count; i++)
            {
                var child = arr[i];
                var replaced = Replace(child, $"{where}[{i}]", file, find, errors, stack);
                if (!ReferenceEquals(replaced, child))
                {
                    arr.RemoveAt(i);
                    arr.Insert(i, replaced);
                }
            }
        }
        return node;
    }

    static JsonNode? Load(string name, string where, string file, Func<string, string?> find, List<ContentError> errors, List<string> stack)
    {
        if (stack.Contains(name) || stack.Count >= MaxDepth)
        {
            errors.Add(new ContentError(file, where, Key, $"include '{name}' includes itself"));
            return null;
        }
        var text = find(name);
        if (text == null)
        {
            errors.Add(new ContentError(file, where, Key, $"unknown include '{name}' (expected {Folder}/{name}.json)"));
            return null;
        }
        JsonNode? part;
        try { part = JsonNode.Parse(text, documentOptions: ContentReader.DocumentOptions); }
        catch (JsonException e)
        {
            errors.Add(new ContentError($"{Folder}/{name}.json", "", "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}"));
            return null;
        }

        stack.Add(name);
        part = Replace(part, where, file, find, errors, stack);
        stack.RemoveAt(stack.Count - 1);
        return part;
    }

    static bool IncludeName(JsonObject obj, out string name, out bool wellFormed)
    {
        name = "";
        wellFormed = true;
        if (!obj.ContainsKey(Key)) return false;
        if (obj.Count != 1 || obj[Key] is not JsonValue v || !v.TryGetValue(out string? s) || string.IsNullOrEmpty(s))
        {
            wellFormed = false;
            return false;
        }
        name = s;
        return true;
    }

    static string Join(string where, string key) => where.Length == 0 ? key : where + "." + key;
}
