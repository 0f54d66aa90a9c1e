// The layers hold by test, not by care: which assembly may reference which, and where in the game the
// kit's hooks and the ad SDK may be reached. Reads the built assemblies and their debug files only.
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Splashdown.Architecture.Tests;

/// <summary>
/// Checks the dependency rules on the built assemblies in two ways. The reference tests load an
/// assembly by name and look through the list of assemblies it refers to. The door tests go deeper:
/// DoorUses walks each method body, MemberTokens picks out the field and method tokens, DoorOf
/// keeps those that belong to a door type, and SourceFile finds the method's source path in the
/// debug file. The assemblies and their .pdb files must lie in the test's output folder.
/// </summary>
public sealed class LayeringTests
{
    const string Raylib = "Raylib-cs";
    const string Game = "Splashdown.Game";

    /// <summary>
    /// Feeds the Raylib rows below, so a new assembly is held to that rule only once it is listed
    /// here.
    /// </summary>
    static readonly string[] Ours =
        ["Splashdown.Engine", "Splashdown.Desktop", "Splashdown.ShooterKit", "Splashdown.AdNetwork", Game, "splashdown"];

    /// <summary>
    /// The compiler records a reference only when something from that assembly is used, so a
    /// project reference that is never used does not show up.
    /// </summary>
    static string[] References(string assembly) =>
        [.. Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!)];

    /// <summary>
    /// Each row names an assembly and then one it must not refer to. The table has 9 fixed rows and
    /// 5 from the loop, one for each of our assemblies except the desktop one.
    /// </summary>
    public static TheoryData<string, string> Forbidden()
    {
        var rows = new TheoryData<string, string>
        {
            { "Splashdown.Engine", "Splashdown.Desktop" },
            { "Splashdown.Engine", "Splashdown.ShooterKit" },
            { "Splashdown.Engine", "Splashdown.AdNetwork" },
            { "Splashdown.Engine", Game },
            { "Splashdown.ShooterKit", Game },
            { "Splashdown.ShooterKit", "Splashdown.AdNetwork" },
            { "Splashdown.AdNetwork", Game },
            { "Splashdown.AdNetwork", "Splashdown.ShooterKit" },
            { Game, "Splashdown.Desktop" },
        };
        foreach (var a in Ours)
            if (a != "Splashdown.Desktop") rows.Add(a, Raylib);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_never_references_what_lies_above_it_or_beside_it(string assembly, string forbidden) =>
        Assert.DoesNotContain(forbidden, References(assembly));

    /// <summary>
    /// Also guards the rows above: if the Raylib name were misspelt, they would pass without
    /// checking anything, but this test would fail.
    /// </summary>
    [Fact]
    public void The_desktop_backend_is_what_touches_raylib() =>
        Assert.Contains(Raylib, References("Splashdown.Desktop"));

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
