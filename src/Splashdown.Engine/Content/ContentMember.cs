// A field or property that content may set, and the table of them for a type, cached because every
// object of a type asks for the same one. Reflection only; knows nothing of JSON.
using System.Collections.Concurrent;
using System.Reflection;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

/// <summary>A field or a read-write property that content can set.</summary>
public sealed class ContentMember
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> Tables = new();

    readonly FieldInfo? fieldInfo;
    readonly PropertyInfo? property;

    public ContentMember(FieldInfo f) => fieldInfo = f;

    public ContentMember(PropertyInfo p) => property = p;

    public string Name => fieldInfo?.Name ?? property!.Name;

    public Type FieldType => fieldInfo?.FieldType ?? property!.PropertyType;

    public bool IsInitOnly => fieldInfo?.IsInitOnly ?? false;

    public object? GetValue(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>
    /// The authorable members of a type: public instance fields not marked [NonSerialized], then public
    /// read-write properties (widgets expose theirs as properties), except those of the component base.
    /// </summary>
    public static Dictionary<string, ContentMember> TableOf(Type type) => Tables.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsDefined(typeof(NonSerializedAttribute), false)) table.TryAdd(f.Name, new ContentMember(f));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.DeclaringType == typeof(Component) || p.IsDefined(typeof(NonSerializedContentAttribute), true)) continue;
            if (p.GetGetMethod() == null || p.GetSetMethod() == null) continue;
            table.TryAdd(p.Name, new ContentMember(p));
        }
        return table;
    });
}
