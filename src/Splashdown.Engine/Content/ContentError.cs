// One problem found in a content file: which file, which object, which field, and what is wrong.
// Pure data; must not log or throw by itself.
namespace Splashdown.Engine.Content;

/// <summary>A content error. <see cref="File"/> is relative to the content folder ("scenes/MainMenu.scene.json").</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var where = ObjectPath.Length == 0 ? "" : ": " + ObjectPath;
        var field = Field.Length == 0 ? "" : $" [{Field}]";
        return $"{File}{where}{field}: {Message}";
    }
}
