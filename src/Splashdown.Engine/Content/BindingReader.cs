// Reads authored bindings (a button's click, a trigger's entry): a list of target path, component type,
// operation and optional argument, each resolved to a live call while the file loads. A bad binding is
// reported and left out; the good ones still work.
using System.Text.Json;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

/// <summary>
/// Turns JSON into a BindingList in two layers: ReadList handles the array and the list object, and
/// calls Read once per element. Read first checks the element's shape, then looks up target path,
/// component type, component and operation in that order, since each lookup needs the one before.
/// Problems go to the shared errors collector instead of being thrown, and a null from Read means
/// the problem was already reported there.
/// </summary>
internal sealed class BindingReader(ReadErrors errors, PathResolver paths)
{
    public bool ReadList(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Array) return errors.Add(path, field, "bindings are a list of { target, component, call, arg }");
        BindingList list;
        // A list the field already holds is reused, so listeners added to it in code survive; only
        // its bindings are replaced. Otherwise t must be a BindingList type with a parameterless
        // constructor, and a failed cast is caught here too.
        try { list = existing as BindingList ?? (BindingList)Activator.CreateInstance(t)!; }
        catch (Exception e) { return errors.Add(path, field, $"creating {ValueReader.TypeName(t)} failed: {e.Message}"); }
        list.items.Clear();
        int i = 0;
        // The index counts rejected elements as well, so errors name the authored position: if
        // element 0 is bad, the next is still reported as [1] although it is stored first.
        foreach (var e in v.EnumerateArray())
        {
            // A bad binding is reported and left out; the good ones still work.
            var b = Read(e, owner, path, $"{field}[{i++}]", list.ValueType);
            if (b != null) list.items.Add(b);
        }
        result = list;
        return true;
    }

    public Binding? Read(JsonElement v, SceneObject owner, string path, string field, Type? valueType)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add(path, field, "a binding is { \"target\": path, \"component\": type, \"call\": operation, \"arg\": optional }");
            return null;
        }
        string? targetPath = null, componentName = null, call = null;
        // A default element has kind Undefined, which below means no argument was written; an
        // explicit null has kind Null and is rejected.
        JsonElement arg = default;
        bool ok = true;
        foreach (var p in errors.Properties(v, path))
        {
            switch (p.Name)
            {
                case "target": targetPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "component": componentName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "call": call = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "arg": arg = p.Value; break;
                default: ok = errors.Add(path, $"{field}.{p.Name}", "unknown key in a binding (expected target, component, call, arg)"); break;
            }
        }
        if (string.IsNullOrEmpty(targetPath)) ok = errors.Add(path, $"{field}.target", "a binding needs a target path string");
        if (string.IsNullOrEmpty(componentName)) ok = errors.Add(path, $"{field}.component", "a binding needs a component type name");
        if (string.IsNullOrEmpty(call)) ok = errors.Add(path, $"{field}.call", "a binding needs the name of the operation to call");
        var binding = new Binding();
        switch (arg.ValueKind)
        {
            case JsonValueKind.Undefined: break;
            case JsonValueKind.True or JsonValueKind.False: binding.SetArgument(BindingArgument.Bool, arg.GetBoolean(), 0, 0, null); break;
            case JsonValueKind.String: binding.SetArgument(BindingArgument.String, false, 0, 0, arg.GetString()); break;
            // Int32 is tried first, so 5 becomes Int while 2.5 or 3000000000 falls through to
            // Float. Resolve can still turn an Int into a Float when only a float overload exists.
            case JsonValueKind.Number when arg.TryGetInt32(out int n): binding.SetArgument(BindingArgument.Int, false, n, n, null); break;
            case JsonValueKind.Number when ValueReader.TryFloat(arg, out float f): binding.SetArgument(BindingArgument.Float, false, 0, f, null); break;
            default: ok = errors.Add(path, $"{field}.arg", "a binding's argument is a bool, a number or a string"); break;
        }
        // Shape errors are all collected before giving up, and the null-forgiving uses below rely
        // on this exit.
        if (!ok) return null;
        binding.SetAuthored(targetPath!, componentName!, call!);
        if (!paths.TryResolve(targetPath!, owner, out var target, out var error))
        {
            errors.Add(path, $"{field}.target", error);
            return null;
        }
        if (!ContentTypes.TryFind(componentName!, out var type, out error))
        {
            errors.Add(path, $"{field}.component", error);
            return null;
        }
        Component? component = null;
        // The first match in component order wins, and a base type name matches derived
        // components.
        foreach (var c in target!.Components)
            if (type.IsInstanceOfType(c)) { component = c; break; }
        if (component == null)
        {
            errors.Add(path, $"{field}.component", $"{target.Path} has no {type.Name} component");
            return null;
        }
        // Resolve reads the call name and argument kind, so both must be set by now.
        if (!binding.Resolve(component, valueType, out error))
        {
            errors.Add(path, $"{field}.call", error);
            return null;
        }
        return binding;
    }
}
