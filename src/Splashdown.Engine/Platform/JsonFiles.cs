// The one JSON writer and reader for plain records: System.Text.Json with public fields, indented.
// Floats use the runtime's shortest round-trip form, so every value reads back exactly.
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Splashdown.Engine.Platform;

public static class JsonFiles
{
    /// <summary>Pretty-printed, public fields included, members in declaration order.</summary>
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Indented);
}
