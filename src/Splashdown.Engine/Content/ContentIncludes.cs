// Includes: an object {"include": "Name"} anywhere in a scene file stands for the JSON value of
// includes/Name.json, read as if written in its place (scene paths resolve from the scene's roots). It
// lets a big scene keep each part, such as one level, in its own file. Pure text work: must not log.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Splashdown.Engine.Content;

internal static class ContentIncludes
{
    public const string Key = "include";
    public const string Folder = "includes";

    // A part that includes itself, directly or not, would never end.
    const int MaxDepth = 16;

    /// <summary>Quick test on the raw text, so files without includes skip the rewrite.</summary>
    public static bool Mentions(string text) => text.Contains("\"" + Key + "\"", StringComparison.Ordinal);

    /// <summary>The text with every include replaced; errors name <paramref name="file"/> and the place of the include.</summary>
    /// <param name="find">the text of an include by name, null when there is none</param>
    public static string Expand(string file, string text, Func<string, string?> find, List<ContentError> errors)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: ContentReader.DocumentOptions); }
        catch (JsonException) { return text; } // the reader reports the broken file itself
        var stack = new List<string>();
        root = Replace(root, "", file, find, errors, stack);
        return root?.ToJsonString() ?? "null";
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
