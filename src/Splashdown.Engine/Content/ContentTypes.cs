// Which component types content may name: those of the assemblies registered here (the engine always;
// the shooter kit, the ad network and the game register theirs at start-up). Must not reference any of them.
using System.Reflection;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

public static class ContentTypes
{
    static readonly object Gate = new();
    static readonly List<Assembly> assemblies = [typeof(ContentTypes).Assembly];
    static Dictionary<string, List<Type>>? byName;
    static Dictionary<string, Type>? byFullName;

    /// <summary>Makes the component types of <paramref name="assembly"/> nameable in content; registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            byName = null;
            byFullName = null;
        }
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (Gate) return assemblies.ToArray(); }
    }

    /// <summary>A component type by class name ("Button") or full name; a short name must be unambiguous.</summary>
    public static bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        lock (Gate)
        {
            if (byName == null || byFullName == null) BuildIndex();
            if (byFullName!.TryGetValue(name, out var full))
            {
                type = full;
                return true;
            }
            if (byName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                error = $"component name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; use the full name";
                return false;
            }
        }
        error = $"unknown component '{name}'";
        return false;
    }

    static void BuildIndex()
    {
        byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            Type?[] types;
            try { types = asm.GetExportedTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = [];
                if (!list.Contains(t)) list.Add(t);
                if (t.FullName != null) byFullName[t.FullName] = t;
            }
        }
    }
}
