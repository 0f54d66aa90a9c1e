// The engine and the kit never spell a name that belongs to the game: a scene of the game's content, a component
// of the game, a sound or animation state the game adds. Coupling by string is invisible to the compiler,
// so the built assemblies' string literals and constants are read and compared with those names.
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Splashdown.Architecture.Tests;

public sealed class GameNamesTests
{
    static readonly string[] Below = ["Splashdown.Engine", "Splashdown.ShooterKit", "Splashdown.AdNetwork", "Splashdown.Desktop"];

    /// <summary>The names only the game may hold.</summary>
    static HashSet<string> GameNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(Path.Combine(LayeringTests.RepoRoot(), "content", "scenes"), "*.scene.json"))
            names.Add(Path.GetFileName(f)[..^".scene.json".Length]);
        // The game's components: what content and look-ups by type name would spell.
        foreach (var t in Assembly.Load("Splashdown.Game").GetTypes())
            if (t.IsPublic && typeof(Splashdown.Engine.Core.Component).IsAssignableFrom(t)) names.Add(t.Name);
        foreach (var n in Splashdown.Game.GameSounds.Names) names.Add(n);
        foreach (var n in Splashdown.Game.GameClips.StateNames) names.Add(n);
        return names;
    }

    /// <summary>Every string an assembly's code loads and every string constant it declares.</summary>
    static HashSet<string> Literals(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (md.GetHeapSize(HeapIndex.UserString) > 1)
            for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
                found.Add(md.GetUserString(h));
        foreach (var fh in md.FieldDefinitions)
        {
            var c = md.GetFieldDefinition(fh).GetDefaultValue();
            if (c.IsNil) continue;
            var constant = md.GetConstant(c);
            if (constant.TypeCode != ConstantTypeCode.String) continue;
            var blob = md.GetBlobReader(constant.Value);
            found.Add(blob.ReadUTF16(blob.Length));
        }
        return found;
    }

    static string[] Offences(IEnumerable<string> literals, HashSet<string> gameNames) =>
        [.. literals.Where(gameNames.Contains).Order(StringComparer.Ordinal)];

    public static TheoryData<string> Layers() => [.. Below];

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_below_the_game_holds_no_game_name(string assembly) =>
        Assert.Empty(Offences(Literals(assembly), GameNames()));

    [Fact]
    public void The_rule_finds_game_names_where_they_are()
    {
        // The game itself is full of them: the check reads what it claims to read.
        var inGame = Offences(Literals("Splashdown.Game"), GameNames());
        Assert.Contains("MainMenu", inGame);
        Assert.Contains("water_slide", inGame);
        Assert.Contains("SlideRide", inGame);
    }

    [Fact]
    public void A_game_name_added_to_a_lower_layer_is_caught()
    {
        var literals = Literals("Splashdown.ShooterKit");
        literals.Add("Level");
        Assert.Equal(["Level"], Offences(literals, GameNames()));
    }
}
