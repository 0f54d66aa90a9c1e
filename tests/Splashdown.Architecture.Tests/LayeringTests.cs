// The layers hold by test, not by care: which assembly may reference which, and where in the game the
// kit's hooks and the ad SDK may be reached. Each project names what it may reference (an allow-list, read
// against both the built assemblies and the project files); the doors are read from the assemblies' debug files.
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Splashdown.Architecture.Tests;

public sealed class LayeringTests
{
    const string Game = "Splashdown.Game";

    /// <summary>Each project of the game and the only projects and packages it may reference; anything else
    /// is a fault. Jitter2 belongs to the engine alone and Raylib to the desktop backend alone.</summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Splashdown.Engine"] = ["Jitter2"],
        ["Splashdown.Desktop"] = ["Splashdown.Engine", "Raylib-cs"],
        ["Splashdown.ShooterKit"] = ["Splashdown.Engine"],
        ["Splashdown.AdNetwork"] = ["Splashdown.Engine"],
        [Game] = ["Splashdown.Engine", "Splashdown.ShooterKit", "Splashdown.AdNetwork"],
        // The executable wires every layer together; its project names only the two on top.
        ["splashdown"] = ["Splashdown.Engine", "Splashdown.ShooterKit", "Splashdown.AdNetwork", Game, "Splashdown.Desktop"],
    };

    static readonly Dictionary<string, string[]> AllowedInProjectFile = new()
    {
        ["Splashdown.Engine"] = ["Jitter2"],
        ["Splashdown.Desktop"] = ["Splashdown.Engine", "Raylib-cs"],
        ["Splashdown.ShooterKit"] = ["Splashdown.Engine"],
        ["Splashdown.AdNetwork"] = ["Splashdown.Engine"],
        [Game] = ["Splashdown.Engine", "Splashdown.ShooterKit", "Splashdown.AdNetwork"],
        ["Splashdown"] = [Game, "Splashdown.Desktop"],
    };

    /// <summary>
    /// The compiler records a reference only when something from that assembly is used, so a
    /// project reference that is never used does not show up.
    /// </summary>
    static string[] References(string assembly) =>
        [.. Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!)];

    static bool IsPlatform(string name) =>
        name is "netstandard" or "mscorlib" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>The references of <paramref name="assembly"/> that its allow-list does not name.</summary>
    static string[] Unlisted(string assembly, IEnumerable<string> references, Dictionary<string, string[]> allowed) =>
        [.. references.Where(r => !IsPlatform(r) && !allowed[assembly].Contains(r)).Select(r => $"{assembly} -> {r}")];

    public static TheoryData<string> Assemblies() => [.. Allowed.Keys];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void An_assembly_references_only_what_its_allow_list_names(string assembly) =>
        Assert.Empty(Unlisted(assembly, References(assembly), Allowed));

    public static TheoryData<string> Projects() => [.. AllowedInProjectFile.Keys];

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_file_names_only_what_its_allow_list_names(string project)
    {
        var file = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        Assert.Empty(Unlisted(project, ProjectFileReferences(File.ReadAllText(file)), AllowedInProjectFile));
    }

    [Fact]
    public void Every_project_in_src_has_an_allow_list()
    {
        var projects = Directory.GetDirectories(Path.Combine(RepoRoot(), "src")).Select(Path.GetFileName).Where(d => File.Exists(Path.Combine(RepoRoot(), "src", d!, d + ".csproj")));
        Assert.Equal(AllowedInProjectFile.Keys.Order(), projects.Order()!);
    }

    // The two faults that once passed a deny-list: the desktop backend reaching into the kit, and the physics
    // package leaving the engine. Both must be caught.
    public static TheoryData<string, string> Faults() => new()
    {
        { "Splashdown.Desktop", "Splashdown.ShooterKit" },
        { Game, "Jitter2" },
        { "Splashdown.ShooterKit", "Raylib-cs" },
        { "Splashdown.Engine", Game },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_allow_list_catches_a_reference_it_does_not_name(string assembly, string added)
    {
        Assert.Equal([$"{assembly} -> {added}"], Unlisted(assembly, [.. References(assembly), added], Allowed));
        var csproj = $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
                <PackageReference Include="{added}" Version="1.0.0" />
              </ItemGroup>
            </Project>
            """;
        var project = assembly == "splashdown" ? "Splashdown" : assembly;
        Assert.Equal([$"{project} -> {added}"], Unlisted(project, ProjectFileReferences(csproj), AllowedInProjectFile));
    }

    [Fact]
    public void Jitter2_and_raylib_are_each_used_by_exactly_one_assembly()
    {
        Assert.Equal(["Splashdown.Engine"], Allowed.Keys.Where(a => References(a).Contains("Jitter2")));
        Assert.Equal(["Splashdown.Desktop"], Allowed.Keys.Where(a => References(a).Contains("Raylib-cs")));
    }

    /// <summary>The project names (file names without extension) and package ids a project file references.</summary>
    static string[] ProjectFileReferences(string csproj)
    {
        var doc = System.Xml.Linq.XDocument.Parse(csproj);
        return [.. doc.Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => (string?)e.Attribute("Include") ?? "")
            .Select(i => i.EndsWith(".csproj", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(i.Replace('\\', '/')) : i)];
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Splashdown.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above the test folder");
    }

    // The kit's hooks and the ad SDK are the outside packages' doors: only the game's adapters open them.
    static readonly string[] Doors = ["Splashdown.ShooterKit.KitHooks", "Splashdown.AdNetwork.AdSdk"];

    [Fact]
    public void The_kits_hooks_and_the_ad_sdk_are_reached_only_from_the_games_adapters()
    {
        var outside = new List<string>();
        // Separators are unified first, so the folder test works with Windows paths too. It
        // respects case, and a method whose source is unknown comes back as "?" and counts as
        // outside.
        foreach (var name in new[] { Game, "splashdown", "Splashdown.Desktop" })
            foreach (var (file, member) in DoorUses(name))
                if (!file.Replace('\\', '/').Contains("/adapters/", StringComparison.Ordinal)) outside.Add($"{Path.GetFileName(file)}: {member}");
        Assert.Empty(outside);
    }

    /// <summary>
    /// Keeps the test above honest, since a scan that found nothing would pass it. The part before
    /// "::" is the door's full name, and both doors must turn up.
    /// </summary>
    [Fact]
    public void The_door_check_sees_the_adapters_use_of_both_doors()
    {
        var reached = DoorUses(Game).Select(u => u.Member.Split("::")[0]).Distinct().Order().ToArray();
        Assert.Equal(Doors.Order(), reached);
    }

    /// <summary>Every field or method of a door that a method body of <paramref name="assembly"/> uses, with the
    /// source file of that method (from the debug file beside the assembly).</summary>
    static List<(string File, string Member)> DoorUses(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // A missing debug file makes the open throw, so the test fails instead of passing without
        // source paths.
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(path, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();
        var uses = new List<(string, string)>();
        foreach (var h in md.MethodDefinitions)
        {
            var method = md.GetMethodDefinition(h);
            // An address of 0 means the method has no body to read, as with abstract and interface
            // methods.
            if (method.RelativeVirtualAddress == 0) continue;
            var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
            foreach (int token in MemberTokens(il))
            {
                var door = DoorOf(md, MetadataTokens.EntityHandle(token), out var member);
                if (door == null) continue;
                // The handle from the assembly also fits the debug file, because a portable PDB
                // numbers its method rows the same way.
                uses.Add((SourceFile(pdb, h), $"{door}::{member}"));
            }
        }
        return uses;
    }

    static string SourceFile(MetadataReader pdb, MethodDefinitionHandle method)
    {
        var info = pdb.GetMethodDebugInformation(method);
        var doc = info.Document;
        // The document is nil when a method spans several files, and the first sequence point then
        // decides. A method without any sequence points gives "?".
        if (doc.IsNil)
            foreach (var sp in info.GetSequencePoints())
            {
                doc = sp.Document;
                break;
            }
        return doc.IsNil ? "?" : pdb.GetString(pdb.GetDocument(doc).Name);
    }

    /// <summary>
    /// Gives the door's full name and sets member, or gives null with an empty member for anything
    /// that is not a door.
    /// </summary>
    static string? DoorOf(MetadataReader md, EntityHandle handle, out string member)
    {
        member = "";
        // A call to a generic method points to its type arguments first, so the method itself has
        // to be unwrapped before the next test.
        if (handle.Kind == HandleKind.MethodSpecification) handle = md.GetMethodSpecification((MethodSpecificationHandle)handle).Method;
        // A member reference names something outside the scanned assembly, which is where both
        // doors lie for the assemblies scanned here. Calls within one assembly use definition
        // tokens and stop here.
        if (handle.Kind != HandleKind.MemberReference) return null;
        var mr = md.GetMemberReference((MemberReferenceHandle)handle);
        if (mr.Parent.Kind != HandleKind.TypeReference) return null;
        var tr = md.GetTypeReference((TypeReferenceHandle)mr.Parent);
        var full = md.GetString(tr.Namespace) + "." + md.GetString(tr.Name);
        if (!Doors.Contains(full)) return null;
        member = md.GetString(mr.Name);
        return full;
    }

    /// <summary>
    /// Built by reflection from the runtime's own list of instructions, keyed by the opcode's
    /// signed 16-bit value.
    /// </summary>
    static readonly Dictionary<short, OperandType> OpCodeOperands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    // Walks the IL and yields the tokens of the fields and methods it uses.
    static IEnumerable<int> MemberTokens(BlobReader il)
    {
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // The byte 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a
            // short and so matches the table's key. The cast must be unchecked because the number
            // is above short.MaxValue.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (OpCodeOperands[code])
            {
                // Calls, object creation, method pointers and field access carry their target as a
                // 4-byte metadata token, which DoorUses resolves.
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                    tokens.Add(il.ReadInt32());
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8:
                case OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
                default: il.ReadInt32(); break; // branch targets, ints, floats, strings, types, signatures, tokens
            }
        }
        return tokens;
    }
}
