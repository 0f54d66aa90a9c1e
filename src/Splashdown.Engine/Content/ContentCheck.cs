// The content check behind "splashdown --check-content": loads every scene, template, include and animator, lists every
// error, and reports failure when there is any. Writes only to the writer it is given.
using System.Diagnostics;

namespace Splashdown.Engine.Content;

public static class ContentCheck
{
    /// <summary>Checks the content folder found from the executable; 0 when clean, 1 otherwise.</summary>
    public static int Run(TextWriter output) => Run(output, new ContentLibrary());

    public static int Run(TextWriter output, ContentLibrary library)
    {
        if (library.Root == null)
        {
            output.WriteLine($"content: no '{ContentLibrary.FolderName}' folder found beside the game or above it");
            return 1;
        }
        var clock = Stopwatch.StartNew();
        var errors = library.CheckAll();
        clock.Stop();
        foreach (var e in errors) output.WriteLine(e.ToString());
        output.WriteLine($"content: {library.SceneNames.Count} scenes, {library.TemplateNames.Count} templates, {errors.Count} errors, {library.IncludeNames.Count} includes, {library.AnimatorCount} animators ({clock.Elapsed.TotalMilliseconds:0} ms)");
        return errors.Count == 0 ? 0 : 1;
    }
}
