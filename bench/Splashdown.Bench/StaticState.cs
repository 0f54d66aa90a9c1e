// Counts the static fields of the game's assemblies that hold state between runs: a field that can be assigned
// (auto-property backing fields included) or a read-only field holding a collection, a builder or one of our own
// classes. Tables (read-only arrays, strings, numbers, delegates) and compiler caches are left out, and so are
// static properties that only forward to the current runtime, since they own no field.
//   dotnet run -c Release --project bench/Splashdown.Bench -- statics [--list]
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Splashdown.Bench;

public static class StaticState
{
    static readonly string[] Assemblies =
        ["Splashdown.Engine", "Splashdown.Desktop", "Splashdown.ShooterKit", "Splashdown.AdNetwork", "Splashdown.Game", "splashdown"];

    public static int Run(string[] args)
    {
        bool list = args.Contains("--list");
        int total = 0;
        foreach (var name in Assemblies)
        {
            var found = Find(Assembly.Load(name));
            total += found.Count;
            Console.WriteLine($"{name,-24} {found.Count,4}");
            if (list)
                foreach (var f in found) Console.WriteLine($"    {f}");
        }
        Console.WriteLine($"{"statics holding state",-24} {total,4}");
        return 0;
    }

    public static List<string> Find(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                if (f.IsInitOnly && !HoldsState(f.FieldType)) continue;
                found.Add($"{type.FullName}.{Clean(f.Name)} ({(f.IsInitOnly ? "read-only " : "")}{f.FieldType.Name})");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    static string Clean(string field) =>
        field.StartsWith('<') && field.IndexOf('>') is int end and > 0 ? field[1..end] : field;

    // A read-only field still holds state when what it points at can change.
    static bool HoldsState(Type t)
    {
        if (t.IsArray || t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsValueType) return false;
        if (t == typeof(System.Text.StringBuilder) || t == typeof(object)) return true;
        if (t.Namespace is { } ns && (ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.CompilerServices", StringComparison.Ordinal)))
            return !ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal) && !ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal);
        if (t.Assembly.GetName().Name is { } a && a.StartsWith("Splashdown", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
