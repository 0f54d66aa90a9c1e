// The errors of one content file as it is read, each naming the file, the object path and the field, and
// the walk over a JSON object's keys that reports a key written twice. Collects only; never logs or throws.
using System.Text.Json;

namespace Splashdown.Engine.Content;

internal sealed class ReadErrors(string file, List<ContentError> errors)
{
    /// <summary>Records an error; always false, so a failed read can return it.</summary>
    public bool Add(string path, string field, string message)
    {
        errors.Add(new ContentError(file, path, field, message));
        return false;
    }

    /// <summary>An object's properties, with duplicate keys reported (JSON allows them; we do not).</summary>
    public IEnumerable<JsonProperty> Properties(JsonElement obj, string path)
    {
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name))
            {
                Add(path, p.Name, $"key '{p.Name}' appears twice");
                continue;
            }
            yield return p;
        }
    }
}
