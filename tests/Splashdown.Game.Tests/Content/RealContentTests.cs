// Loads every scene and template of the game's own content folder and expects no content errors.
// Lives with the game tests because real scenes use the game's, the kit's and the ad network's components.
using Splashdown.Engine.Content;
using Xunit;

namespace Splashdown.Game.Tests.Content;

public sealed class RealContentTests
{
    /// <summary>The repository's content folder: the one beside the solution file above the test binaries.</summary>
    static string? RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Splashdown.slnx"))) return Path.Combine(dir.FullName, ContentLibrary.FolderName);
        return null;
    }


    [Fact]
    public void Every_scene_and_template_in_content_loads_without_errors()
    {
        var root = RepoContent();
        Assert.NotNull(root);
        if (!Directory.Exists(root)) return; // no authored content yet
        GameSetup.Install(root);
        var library = new ContentLibrary(root);
        var output = new StringWriter();
        int result = ContentCheck.Run(output, library);
        Assert.True(result == 0, output.ToString());
        Assert.True(library.AnimatorCount > 0, "the authored state machines are checked too");
    }
}
