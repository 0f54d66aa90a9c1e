// Reads one scene or template file into scene objects: first every object and component (so paths
// resolve), then every field, then the generators. It never guesses: anything it cannot read exactly
// is a ContentError, collected for the whole file, and the rest of the file still loads.
// Must not log, touch the active scene or know any game type.
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Content;

internal sealed class ContentReader
{
    public const string TemplatePrefix = "template:";

    static readonly string[] ObjectKeys = ["name", "template", "tag", "layer", "active", "transform", "components", "children"];
    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> FieldTables = new();

    readonly string file;
    readonly List<ContentError> errors;
    readonly Func<string, SceneObject?>? templates;
    readonly List<Node> nodes = [];
    Scene? scene;
    SceneObject? templateRoot;

    sealed class Node(SceneObject obj, string path, JsonElement json)
    {
        public readonly SceneObject Obj = obj;
        public readonly string Path = path;
        public readonly JsonElement Json = json;
        public readonly List<(Component Component, JsonElement Fields, string Where)> Components = [];

        /// <summary>Built from a template: its components are the clone's, which authored ones override.</summary>
        public bool FromTemplate;
    }

    readonly record struct Pending(JsonElement Json, SceneObject? Parent, string ParentPath, string Where);

    /// <param name="file">the file's name as errors show it</param>
    /// <param name="templates">finds a template by name, null when unknown</param>
    public ContentReader(string file, List<ContentError> errors, Func<string, SceneObject?>? templates)
    {
        this.file = file;
        this.errors = errors;
        this.templates = templates;
    }

    public static JsonDocumentOptions DocumentOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a file's text; null (and an error) when it is not valid JSON.</summary>
    public static JsonDocument? Parse(string file, string text, List<ContentError> errors)
    {
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, "", "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}"));
            return null;
        }
    }

    /// <summary>Builds a scene file's objects into <paramref name="target"/>, yielding progress (0..1) after each object.</summary>
    public IEnumerable<float> BuildScene(JsonElement root, Scene target)
    {
        scene = target;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", "", "a scene file is an object with an \"objects\" list");
            yield break;
        }
        JsonElement objects = default;
        bool haveObjects = false;
        foreach (var p in Properties(root, ""))
        {
            if (p.Name == "objects") { objects = p.Value; haveObjects = true; }
            else Error("", p.Name, "unknown key in a scene file (expected \"objects\")");
        }
        if (!haveObjects || objects.ValueKind != JsonValueKind.Array)
        {
            Error("", "objects", "a scene file needs an \"objects\" list");
            yield break;
        }
        int total = 0;
        foreach (var o in objects.EnumerateArray()) total += CountNodes(o);
        float steps = Math.Max(1, total * 2 + 1);
        int done = 0;
        var stack = new Stack<Pending>();
        var list = objects.EnumerateArray().ToArray();
        for (int i = list.Length - 1; i >= 0; i--) stack.Push(new Pending(list[i], null, "", $"objects[{i}]"));
        while (stack.Count > 0)
        {
            CreateNode(stack.Pop(), stack);
            yield return ++done / steps;
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            SetFields(nodes[i]);
            yield return ++done / steps;
        }
        RunGenerators();
        yield return 1f;
    }

    /// <summary>Builds a template file; <paramref name="created"/> sees the root before fields are read, so templates may refer to each other.</summary>
    public SceneObject? BuildTemplate(JsonElement root, Action<SceneObject> created)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", "", "a template file is one object");
            return null;
        }
        var stack = new Stack<Pending>();
        stack.Push(new Pending(root, null, "", ""));
        while (stack.Count > 0)
        {
            CreateNode(stack.Pop(), stack);
            if (templateRoot != null && nodes.Count == 1) created(templateRoot);
        }
        foreach (var n in nodes) SetFields(n);
        RunGenerators();
        return templateRoot;
    }

    static int CountNodes(JsonElement e)
    {
        int n = 1;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) n += CountNodes(k);
        return n;
    }

    // ---- phase 1: objects and components ----

    void CreateNode(Pending p, Stack<Pending> stack)
    {
        if (p.Json.ValueKind != JsonValueKind.Object)
        {
            Error(p.ParentPath, p.Where, "an object is a JSON object");
            return;
        }
        var json = p.Json;
        var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        List<string>? unknown = null;
        foreach (var prop in Properties(json, p.ParentPath))
        {
            if (Array.IndexOf(ObjectKeys, prop.Name) < 0) (unknown ??= []).Add(prop.Name);
            else props[prop.Name] = prop.Value;
        }

        string name = "(unnamed)";
        if (props.TryGetValue("name", out var nameJson) && nameJson.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nameJson.GetString()))
        {
            name = nameJson.GetString()!;
            if (name.Contains('/')) Error(p.ParentPath, $"{p.Where}.name".TrimStart('.'), $"object name '{name}' contains '/'");
        }
        else if (!(props.ContainsKey("template") && nameJson.ValueKind == JsonValueKind.Undefined))
        {
            Error(p.ParentPath, $"{p.Where}.name".TrimStart('.'), "every object needs a non-empty string \"name\"");
        }
        string path = p.ParentPath + "/" + name;

        SceneObject obj;
        SceneObject? template = null;
        if (props.TryGetValue("template", out var templateJson))
        {
            if (templateJson.ValueKind != JsonValueKind.String) Error(path, "template", "a template name is a string");
            else
            {
                var tname = templateJson.GetString()!;
                template = templates?.Invoke(tname);
                if (template == null) Error(path, "template", $"unknown template '{tname}'");
            }
        }
        if (template != null)
        {
            obj = Cloner.CloneDormant(template, p.Parent?.Transform, p.Parent == null ? scene : null);
            obj.SetActiveSelfSilently(template.ActiveSelf);
            if (nameJson.ValueKind == JsonValueKind.String) obj.Name = name;
            else path = p.ParentPath + "/" + obj.Name;
        }
        else
        {
            obj = new SceneObject(name, p.Parent == null ? scene : null);
            if (p.Parent != null) obj.Transform.SetParent(p.Parent.Transform, keepWorld: false);
        }
        if (p.Parent == null && scene == null) templateRoot = obj;
        var node = new Node(obj, path, json) { FromTemplate = template != null };
        nodes.Add(node);
        if (unknown != null)
        {
            foreach (var key in unknown)
                Error(path, key, $"unknown key '{key}' on an object (expected {string.Join(", ", ObjectKeys)})");
        }

        if (props.TryGetValue("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(tag.GetString())) obj.Tag = tag.GetString()!;
            else Error(path, "tag", "a tag is a non-empty string");
        }
        if (props.TryGetValue("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) obj.Layer = l;
            else Error(path, "layer", "a layer is a whole number from 0 to 31");
        }
        if (props.TryGetValue("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActiveSelfSilently(active.GetBoolean());
            else Error(path, "active", "expected true or false");
        }
        if (props.TryGetValue("transform", out var transform)) ReadTransform(transform, obj.Transform, path);
        if (props.TryGetValue("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Error(path, "components", "components are a list");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray()) AddComponent(node, c, $"components[{i++}]");
            }
        }
        if (props.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(path, "children", "children are a list");
            else
            {
                var kids = children.EnumerateArray().ToArray();
                for (int i = kids.Length - 1; i >= 0; i--) stack.Push(new Pending(kids[i], obj, path, $"children[{i}]"));
            }
        }
    }

    void ReadTransform(JsonElement json, Transform t, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(path, "transform", "a transform is an object with position, rotation and scale");
            return;
        }
        foreach (var p in Properties(json, path))
        {
            var field = "transform." + p.Name;
            switch (p.Name)
            {
                case "position":
                    if (ReadFloats(p.Value, 3, path, field, out var pos)) t.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
                    break;
                case "rotation":
                    if (ReadFloats(p.Value, 3, path, field, out var rot)) t.LocalRotation = Transform.FromEuler(new Vector3(rot[0], rot[1], rot[2]));
                    break;
                case "scale":
                    if (p.Value.ValueKind == JsonValueKind.Number && TryFloat(p.Value, out float s)) t.LocalScale = new Vector3(s);
                    else if (ReadFloats(p.Value, 3, path, field, out var sc)) t.LocalScale = new Vector3(sc[0], sc[1], sc[2]);
                    break;
                default:
                    Error(path, field, "unknown key in a transform (expected position, rotation, scale)");
                    break;
            }
        }
    }

    void AddComponent(Node node, JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(node.Path, where, "a component is written { \"TypeName\": { fields } }");
            return;
        }
        int count = 0;
        JsonProperty entry = default;
        foreach (var p in json.EnumerateObject())
        {
            entry = p;
            count++;
        }
        if (count != 1)
        {
            Error(node.Path, where, "a component is written { \"TypeName\": { fields } } with exactly one type name");
            return;
        }
        if (!ContentTypes.TryFind(entry.Name, out var type, out var error))
        {
            Error(node.Path, where, error);
            return;
        }
        if (type.IsAbstract)
        {
            Error(node.Path, where, $"component {type.Name} is abstract");
            return;
        }
        if (entry.Value.ValueKind != JsonValueKind.Object)
        {
            Error(node.Path, $"{where}.{type.Name}", "a component's fields are an object ({} for none)");
            return;
        }
        // On a template's clone, the nth component of a type overrides the clone's nth of that type;
        // only one beyond those is added.
        Component? c = node.FromTemplate ? Unclaimed(node, type) : null;
        if (c != null)
        {
            node.Components.Add((c, entry.Value, type.Name));
            return;
        }
        try { c = node.Obj.AddComponent(type); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Error(node.Path, $"{where}.{type.Name}", $"creating {type.Name} failed: {inner.Message}");
            return;
        }
        node.Components.Add((c, entry.Value, type.Name));
    }

    static Component? Unclaimed(Node node, Type type)
    {
        foreach (var existing in node.Obj.Components)
        {
            if (existing.GetType() != type) continue;
            bool claimed = false;
            foreach (var (other, _, _) in node.Components)
                if (ReferenceEquals(other, existing)) { claimed = true; break; }
            if (!claimed) return existing;
        }
        return null;
    }

    // ---- phase 2: fields ----

    void SetFields(Node node)
    {
        foreach (var (component, fields, where) in node.Components)
        {
            var table = FieldTable(component.GetType());
            foreach (var p in Properties(fields, node.Path))
            {
                var field = $"{where}.{p.Name}";
                if (p.Name == "$enabled")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                    else Error(node.Path, field, "expected true or false");
                    continue;
                }
                if (!table.TryGetValue(p.Name, out var info))
                {
                    Error(node.Path, field, UnknownField(component.GetType(), table, p.Name));
                    continue;
                }
                if (info.IsInitOnly)
                {
                    Error(node.Path, field, $"{component.GetType().Name}.{p.Name} is read-only");
                    continue;
                }
                if (Convert(p.Value, info.FieldType, node.Obj, node.Path, field, info.GetValue(component), out var value))
                {
                    try { info.SetValue(component, value); }
                    catch (Exception e) { Error(node.Path, field, $"setting the field failed: {e.Message}"); }
                }
            }
        }
    }

    static string UnknownField(Type type, Dictionary<string, ContentMember> table, string name)
    {
        foreach (var key in table.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return $"{type.Name} has no public field '{name}' (did you mean '{key}'?)";
        return $"{type.Name} has no public field '{name}'";
    }

    /// <summary>
    /// The authorable members of a type: public instance fields not marked [NonSerialized], then public
    /// read-write properties (widgets expose theirs as properties), except those of the component base.
    /// </summary>
    public static Dictionary<string, ContentMember> FieldTable(Type type) => FieldTables.GetOrAdd(type, static t =>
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

    bool Convert(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            t = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) return Error(path, field, $"{TypeName(t)} cannot be null");
            return true;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) return Error(path, field, "expected a string");
            result = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Error(path, field, "expected true or false");
            result = v.GetBoolean();
            return true;
        }
        if (IsInteger(t))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out var d) || d != decimal.Truncate(d))
                return Error(path, field, $"expected a whole number ({TypeName(t)})");
            try { result = System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Error(path, field, $"{v.GetRawText()} is out of range for {TypeName(t)}"); }
            return true;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) return Error(path, field, "expected a number");
            if (t == typeof(decimal)) result = v.GetDecimal();
            else if (t == typeof(double)) result = v.GetDouble();
            else if (TryFloat(v, out var f)) result = f;
            else return Error(path, field, $"{v.GetRawText()} is out of range for a float");
            return true;
        }
        if (t.IsEnum) return ConvertEnum(v, t, path, field, out result);
        if (t == typeof(Vector2)) return Floats(v, 2, path, field, out result, f => new Vector2(f[0], f[1]));
        if (t == typeof(Vector3)) return Floats(v, 3, path, field, out result, f => new Vector3(f[0], f[1], f[2]));
        if (t == typeof(Vector4)) return Floats(v, 4, path, field, out result, f => new Vector4(f[0], f[1], f[2], f[3]));
        if (t == typeof(Quaternion)) return Floats(v, 3, path, field, out result, f => Transform.FromEuler(new Vector3(f[0], f[1], f[2])));
        if (t == typeof(Color)) return ConvertColor(v, path, field, out result);
        if (t == typeof(Binding))
        {
            var b = ConvertBinding(v, owner, path, field, null);
            result = b;
            return b != null;
        }
        if (typeof(BindingList).IsAssignableFrom(t)) return ConvertBindingList(v, t, owner, path, field, existing, out result);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return ConvertReference(v, t, owner, path, field, out result);
        if (AssetCatalog.IsAssetType(t))
        {
            if (v.ValueKind != JsonValueKind.String) return Error(path, field, $"a {TypeName(t)} is named by a string");
            if (!AssetCatalog.TryResolve(t, v.GetString()!, out result, out var error)) return Error(path, field, error);
            return true;
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (!Elements(v, et, owner, path, field, out var items)) return false;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            result = arr;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (!Elements(v, et, owner, path, field, out var items)) return false;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            result = list;
            return true;
        }
        if (IsRecord(t)) return ConvertRecord(v, t, owner, path, field, existing, out result);
        return Error(path, field, $"fields of type {TypeName(t)} cannot be authored");
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;

    bool Elements(JsonElement v, Type et, SceneObject owner, string path, string field, out List<object?> items)
    {
        items = [];
        if (v.ValueKind != JsonValueKind.Array) return Error(path, field, "expected a list");
        bool ok = true;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (Convert(e, et, owner, path, $"{field}[{i}]", null, out var item)) items.Add(item);
            else ok = false;
            i++;
        }
        return ok;
    }

    bool ConvertRecord(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Object) return Error(path, field, $"a {TypeName(t)} is an object of its fields");
        object target;
        try { target = existing ?? Activator.CreateInstance(t)!; }
        catch (Exception e) { return Error(path, field, $"creating {TypeName(t)} failed: {e.Message}"); }
        var table = FieldTable(t);
        foreach (var p in Properties(v, path))
        {
            var sub = $"{field}.{p.Name}";
            if (!table.TryGetValue(p.Name, out var info)) Error(path, sub, UnknownField(t, table, p.Name));
            else if (info.IsInitOnly) Error(path, sub, $"{TypeName(t)}.{p.Name} is read-only");
            else if (Convert(p.Value, info.FieldType, owner, path, sub, info.GetValue(target), out var value)) info.SetValue(target, value);
        }
        // A partly wrong record keeps its good fields; the bad ones are already reported.
        result = target;
        return true;
    }

    bool ConvertEnum(JsonElement v, Type t, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.String) return Error(path, field, $"a {t.Name} is written by name");
        var text = v.GetString()!;
        var names = Enum.GetNames(t);
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        ulong bits = 0;
        foreach (var part in flags ? text.Split('|', StringSplitOptions.TrimEntries) : [text])
        {
            if (Array.IndexOf(names, part) < 0)
                return Error(path, field, $"'{part}' is not a {t.Name} (one of {string.Join(", ", names)})");
            bits |= System.Convert.ToUInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
        }
        result = Enum.ToObject(t, bits);
        return true;
    }

    bool ConvertColor(JsonElement v, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(v.GetString()!, out var c) || !v.GetString()!.StartsWith('#'))
                return Error(path, field, $"'{v.GetString()}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
            result = c;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && ReadFloats(v, v.GetArrayLength(), path, field, out var f))
        {
            result = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return Error(path, field, "a colour is \"#rrggbb[aa]\" or [r, g, b(, a)] in 0..1");
    }

    bool Floats(JsonElement v, int n, string path, string field, out object? result, Func<float[], object> make)
    {
        result = null;
        if (!ReadFloats(v, n, path, field, out var f)) return false;
        result = make(f);
        return true;
    }

    bool ReadFloats(JsonElement v, int n, string path, string field, out float[] values)
    {
        values = new float[n];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return Error(path, field, $"expected a list of {n} numbers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !TryFloat(e, out values[i])) return Error(path, field, $"expected a list of {n} numbers");
            i++;
        }
        return true;
    }

    static bool TryFloat(JsonElement v, out float value)
    {
        double d = v.GetDouble();
        value = (float)d;
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;
    }

    // ---- references ----

    bool ConvertReference(JsonElement v, Type t, SceneObject owner, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.String) return Error(path, field, "a reference is a path (\"/Canvas/Panel\", \"./Child\", \"../Sibling\") or \"template:Name\"");
        var text = v.GetString()!;
        int index = -1;
        SceneObject? target;
        if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var name = text[TemplatePrefix.Length..];
            target = templates?.Invoke(name);
            if (target == null) return Error(path, field, $"unknown template '{name}'");
        }
        else
        {
            int hash = text.LastIndexOf('#');
            var objectPath = text;
            if (hash >= 0)
            {
                if (!int.TryParse(text.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    return Error(path, field, $"'{text}': after '#' comes the index of the component among those of its type");
                objectPath = text[..hash];
            }
            if (!TryResolvePath(objectPath, owner, out target, out var error)) return Error(path, field, error);
        }
        if (t == typeof(SceneObject))
        {
            if (index >= 0) return Error(path, field, $"'{text}': a component index only fits a component field");
            result = target;
            return true;
        }
        if (t == typeof(Transform))
        {
            if (index >= 0) return Error(path, field, $"'{text}': a component index only fits a component field");
            result = target!.Transform;
            return true;
        }
        Component? found = null;
        int count = 0;
        foreach (var c in target!.Components)
        {
            if (!t.IsInstanceOfType(c)) continue;
            if (count == index || (index < 0 && count == 0)) found = c;
            count++;
        }
        if (count == 0) return Error(path, field, $"{target.Path} has no {TypeName(t)} component");
        if (index < 0 && count > 1) return Error(path, field, $"{target.Path} has {count} {TypeName(t)} components; pick one with '{text}#0'..'#{count - 1}'");
        if (found == null) return Error(path, field, $"{target.Path} has only {count} {TypeName(t)} components");
        result = found;
        return true;
    }

    /// <summary>Absolute ("/A/B", from the scene's roots or the template's root) or relative ("./B", "../C", ".") to <paramref name="from"/>.</summary>
    bool TryResolvePath(string text, SceneObject from, out SceneObject? result, out string error)
    {
        result = null;
        error = "";
        if (text.Length == 0)
        {
            error = "an empty path (use null for no reference)";
            return false;
        }
        SceneObject? at;
        string[] parts;
        if (text[0] == '/')
        {
            parts = text[1..].Split('/');
            if (parts[0].Length == 0)
            {
                error = $"path '{text}' names no object";
                return false;
            }
            at = null;
            int matches = 0;
            if (scene != null)
            {
                foreach (var r in scene.Roots)
                    if (r.Name == parts[0]) { at ??= r; matches++; }
            }
            else if (templateRoot != null && templateRoot.Name == parts[0])
            {
                at = templateRoot;
                matches = 1;
            }
            if (matches == 0)
            {
                error = $"path '{text}': no root object named '{parts[0]}'";
                return false;
            }
            if (matches > 1)
            {
                error = $"path '{text}' is ambiguous: {matches} root objects are named '{parts[0]}'";
                return false;
            }
            parts = parts[1..];
        }
        else if (text == "." || text == ".." || text.StartsWith("./", StringComparison.Ordinal) || text.StartsWith("../", StringComparison.Ordinal))
        {
            at = from;
            parts = text.Split('/');
        }
        else
        {
            error = $"path '{text}' must start with '/' (from the root), './' or '../' (from this object)";
            return false;
        }
        foreach (var part in parts)
        {
            if (part == "." || part.Length == 0) continue;
            if (part == "..")
            {
                at = at!.Parent;
                if (at == null)
                {
                    error = $"path '{text}' goes above the root";
                    return false;
                }
                continue;
            }
            SceneObject? next = null;
            int matches = 0;
            foreach (var child in at!.Transform.Children)
                if (child.SceneObject.Name == part) { next ??= child.SceneObject; matches++; }
            if (matches == 0)
            {
                error = $"path '{text}': {at.Path} has no child named '{part}'";
                return false;
            }
            if (matches > 1)
            {
                error = $"path '{text}' is ambiguous: {at.Path} has {matches} children named '{part}'";
                return false;
            }
            at = next;
        }
        result = at;
        return true;
    }

    // ---- bindings ----

    bool ConvertBindingList(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Array) return Error(path, field, "bindings are a list of { target, component, call, arg }");
        BindingList list;
        try { list = existing as BindingList ?? (BindingList)Activator.CreateInstance(t)!; }
        catch (Exception e) { return Error(path, field, $"creating {TypeName(t)} failed: {e.Message}"); }
        list.items.Clear();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // A bad binding is reported and left out; the good ones still work.
            var b = ConvertBinding(e, owner, path, $"{field}[{i++}]", list.ValueType);
            if (b != null) list.items.Add(b);
        }
        result = list;
        return true;
    }

    Binding? ConvertBinding(JsonElement v, SceneObject owner, string path, string field, Type? valueType)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            Error(path, field, "a binding is { \"target\": path, \"component\": type, \"call\": operation, \"arg\": optional }");
            return null;
        }
        string? targetPath = null, componentName = null, call = null;
        JsonElement arg = default;
        bool ok = true;
        foreach (var p in Properties(v, path))
        {
            switch (p.Name)
            {
                case "target": targetPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "component": componentName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "call": call = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                case "arg": arg = p.Value; break;
                default: ok = Error(path, $"{field}.{p.Name}", "unknown key in a binding (expected target, component, call, arg)"); break;
            }
        }
        if (string.IsNullOrEmpty(targetPath)) ok = Error(path, $"{field}.target", "a binding needs a target path string");
        if (string.IsNullOrEmpty(componentName)) ok = Error(path, $"{field}.component", "a binding needs a component type name");
        if (string.IsNullOrEmpty(call)) ok = Error(path, $"{field}.call", "a binding needs the name of the operation to call");
        var binding = new Binding();
        switch (arg.ValueKind)
        {
            case JsonValueKind.Undefined: break;
            case JsonValueKind.True or JsonValueKind.False: binding.SetArgument(BindingArgument.Bool, arg.GetBoolean(), 0, 0, null); break;
            case JsonValueKind.String: binding.SetArgument(BindingArgument.String, false, 0, 0, arg.GetString()); break;
            case JsonValueKind.Number when arg.TryGetInt32(out int n): binding.SetArgument(BindingArgument.Int, false, n, n, null); break;
            case JsonValueKind.Number when TryFloat(arg, out float f): binding.SetArgument(BindingArgument.Float, false, 0, f, null); break;
            default: ok = Error(path, $"{field}.arg", "a binding's argument is a bool, a number or a string"); break;
        }
        if (!ok) return null;
        binding.SetAuthored(targetPath!, componentName!, call!);
        if (!TryResolvePath(targetPath!, owner, out var target, out var error))
        {
            Error(path, $"{field}.target", error);
            return null;
        }
        if (!ContentTypes.TryFind(componentName!, out var type, out error))
        {
            Error(path, $"{field}.component", error);
            return null;
        }
        Component? component = null;
        foreach (var c in target!.Components)
            if (type.IsInstanceOfType(c)) { component = c; break; }
        if (component == null)
        {
            Error(path, $"{field}.component", $"{target.Path} has no {type.Name} component");
            return null;
        }
        if (!binding.Resolve(component, valueType, out error))
        {
            Error(path, $"{field}.call", error);
            return null;
        }
        return binding;
    }

    // ---- phase 3: generators ----

    void RunGenerators()
    {
        foreach (var n in nodes)
        {
            foreach (var (component, _, where) in n.Components)
            {
                if (component is not Generator g) continue;
                try { g.Generate(); }
                catch (Exception e) { Error(n.Path, $"{where}.Generate", $"generating failed: {e.Message}"); }
            }
        }
    }

    // ---- helpers ----

    /// <summary>An object's properties, with duplicate keys reported (JSON allows them; we do not).</summary>
    IEnumerable<JsonProperty> Properties(JsonElement obj, string path)
    {
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name))
            {
                Error(path, p.Name, $"key '{p.Name}' appears twice");
                continue;
            }
            yield return p;
        }
    }

    bool Error(string path, string field, string message)
    {
        errors.Add(new ContentError(file, path, field, message));
        return false;
    }
}

/// <summary>A field or a read-write property that content can set.</summary>
public sealed class ContentMember
{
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
}

/// <summary>Keeps a public read-write property out of content (run-time state).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NonSerializedContentAttribute : Attribute;

