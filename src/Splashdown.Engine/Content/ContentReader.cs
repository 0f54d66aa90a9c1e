// Builds the object tree of one scene or template file: first every object and component (so paths
// resolve), then every field (through ValueReader), then the generators. It never guesses: anything it
// cannot read exactly is a ContentError, collected for the whole file, and the rest of the file still
// loads. Must not log, touch the active scene or know any game type.
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Content;

/// <summary>
/// A reader serves one file: nodes and paths fill up as it builds and are not cleared. Phase 1
/// creates nodes, and phases 2 and 3 walk that list in the same order. The JsonElements kept in the
/// nodes are views into the caller's JsonDocument, which must stay undisposed until the build has
/// finished.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Serves as both the filter for known keys and the list shown in the unknown-key error, so a
    /// new key belongs here as well as in CreateNode.
    /// </summary>
    static readonly string[] ObjectKeys = ["name", "template", "tag", "layer", "active", "transform", "components", "children"];

    readonly ReadErrors errors;
    readonly PathResolver paths = new();
    readonly ValueReader values;
    readonly Func<string, SceneObject?>? templates;
    readonly List<Node> nodes = [];

    sealed class Node(SceneObject obj, string path, JsonElement json)
    {
        public readonly SceneObject Obj = obj;
        public readonly string Path = path;
        public readonly JsonElement Json = json;
        /// <summary>
        /// Holds the components this file names, not all that a clone carries. Phases 2 and 3 go
        /// through this list, so a clone's unmentioned components get no fields set and no Generate
        /// call here.
        /// </summary>
        public readonly List<(Component Component, JsonElement Fields, string Where)> Components = [];

        /// <summary>Built from a template: its components are the clone's, which authored ones override.</summary>
        public bool FromTemplate;
    }

    /// <summary>
    /// An object still to be created. Parent is null and ParentPath empty for a root; Where is its
    /// place in the list that holds it, such as "children[2]", used in errors before a name is
    /// known.
    /// </summary>
    readonly record struct Pending(JsonElement Json, SceneObject? Parent, string ParentPath, string Where);

    /// <param name="file">the file's name as errors show it</param>
    /// <param name="templates">finds a template by name, null when unknown</param>
    /// <param name="leftOut">root objects a choice left out of this build: paths into them name nothing, without an error</param>
    public ContentReader(string file, List<ContentError> errors, Func<string, SceneObject?>? templates, IReadOnlyCollection<string>? leftOut = null)
    {
        if (leftOut != null) paths.LeftOut = leftOut;
        this.errors = new ReadErrors(file, errors);
        this.templates = templates;
        // The value reader shares this errors and paths pair, so the scene or template root set on
        // paths later is visible to it when fields are read.
        values = new ValueReader(this.errors, paths, templates);
    }

    /// <summary>
    /// Nesting deeper than 256 makes the parse fail with a JsonException, which Parse turns into an
    /// error. That also bounds the recursion in CountNodes.
    /// </summary>
    public static JsonDocumentOptions DocumentOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a file's text; null (and an error) when it is not valid JSON.</summary>
    public static JsonDocument? Parse(string file, string text, List<ContentError> errors)
    {
        // The caller owns the returned document and must dispose it.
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
        // As an iterator, nothing here runs until the caller enumerates, and stopping early leaves
        // the scene half built. A non-null paths.Scene is also how CreateNode tells a scene build
        // from a template build.
        paths.Scene = target;
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add("", "", "a scene file is an object with an \"objects\" list");
            yield break;
        }
        JsonElement objects = default;
        bool haveObjects = false;
        foreach (var p in errors.Properties(root, ""))
        {
            if (p.Name == "objects") { objects = p.Value; haveObjects = true; }
            else errors.Add("", p.Name, "unknown key in a scene file (expected \"objects\")");
        }
        if (!haveObjects || objects.ValueKind != JsonValueKind.Array)
        {
            errors.Add("", "objects", "a scene file needs an \"objects\" list");
            yield break;
        }
        int total = 0;
        foreach (var o in objects.EnumerateArray()) total += CountNodes(o);
        // Each object counts once when created and once when its fields are set, plus one step for
        // the generators. Three objects give 7: creation ends at 3/7, fields at 6/7, and the
        // generators bring it to 1.
        float steps = Math.Max(1, total * 2 + 1);
        int done = 0;
        var stack = new Stack<Pending>();
        var list = objects.EnumerateArray().ToArray();
        // Pushed last to first so that objects[0] is popped, and therefore created, first.
        for (int i = list.Length - 1; i >= 0; i--) stack.Push(new Pending(list[i], null, "", $"objects[{i}]"));
        while (stack.Count > 0)
        {
            CreateNode(stack.Pop(), stack);
            yield return ++done / steps;
        }
        // Fields wait until the whole tree exists, so a value may refer to an object that comes
        // later in the file. Entries that phase 1 rejected have no node, and progress then jumps
        // at the end.
        for (int i = 0; i < nodes.Count; i++)
        {
            SetFields(nodes[i]);
            yield return ++done / steps;
        }
        // Generators see finished fields on all objects, and run in one step with no yield between
        // them.
        RunGenerators();
        yield return 1f;
    }

    /// <summary>Builds a template file; <paramref name="created"/> sees the root before fields are read, so templates may refer to each other.</summary>
    public SceneObject? BuildTemplate(JsonElement root, Action<SceneObject> created)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add("", "", "a template file is one object");
            return null;
        }
        // paths.Scene stays null here, so the objects belong to no scene and CreateNode records
        // the root as TemplateRoot.
        var stack = new Stack<Pending>();
        stack.Push(new Pending(root, null, "", ""));
        while (stack.Count > 0)
        {
            CreateNode(stack.Pop(), stack);
            // The library stores the root at this call, so a template that refers back to this one
            // during field reading gets the object instead of null. A rejected child adds no node
            // and leaves the count at 1, so the callback may run again with the same root and must
            // tolerate that.
            if (paths.TemplateRoot != null && nodes.Count == 1) created(paths.TemplateRoot);
        }
        foreach (var n in nodes) SetFields(n);
        RunGenerators();
        return paths.TemplateRoot;
    }

    /// <summary>
    /// Counts list entries that are not objects as well, because CreateNode is called, and a
    /// progress step yielded, for each of them.
    /// </summary>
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
        // The entry and whatever is nested in it are dropped; its siblings are still built.
        if (p.Json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(p.ParentPath, p.Where, "an object is a JSON object");
            return;
        }
        var json = p.Json;
        var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // Unknown keys are held back because the path their errors show depends on the name, which
        // may come from the template.
        List<string>? unknown = null;
        foreach (var prop in errors.Properties(json, p.ParentPath))
        {
            if (Array.IndexOf(ObjectKeys, prop.Name) < 0) (unknown ??= []).Add(prop.Name);
            else props[prop.Name] = prop.Value;
        }

        // A missing or bad name does not stop the build: the object is created under this
        // placeholder so that its contents are still checked.
        string name = "(unnamed)";
        if (props.TryGetValue("name", out var nameJson) && nameJson.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nameJson.GetString()))
        {
            name = nameJson.GetString()!;
            if (name.Contains('/')) errors.Add(p.ParentPath, $"{p.Where}.name".TrimStart('.'), $"object name '{name}' contains '/'");
        }
        else if (!(props.ContainsKey("template") && nameJson.ValueKind == JsonValueKind.Undefined))
        {
            // A template's clone may omit the name and keep the template's, but a name that is
            // present and unusable is still an error. A template's root has an empty Where, so
            // TrimStart turns ".name" into "name".
            errors.Add(p.ParentPath, $"{p.Where}.name".TrimStart('.'), "every object needs a non-empty string \"name\"");
        }
        string path = p.ParentPath + "/" + name;

        SceneObject obj;
        SceneObject? template = null;
        if (props.TryGetValue("template", out var templateJson))
        {
            if (templateJson.ValueKind != JsonValueKind.String) errors.Add(path, "template", "a template name is a string");
            else
            {
                var tname = templateJson.GetString()!;
                // An unknown template leaves this null, and a plain object is built below in its
                // place, so the entry's components and children are still read.
                template = templates?.Invoke(tname);
                if (template == null) errors.Add(path, "template", $"unknown template '{tname}'");
            }
        }
        if (template != null)
        {
            // Only a root is given the scene; a nested clone gets its parent instead. The
            // template's active flag is copied first so that an "active" key further down can
            // override it.
            obj = Cloner.CloneDormant(template, p.Parent?.Transform, p.Parent == null ? paths.Scene : null);
            obj.SetActiveSelfSilently(template.ActiveSelf);
            // Without an authored name the clone keeps its own, and the path is rebuilt from it so
            // errors and children do not show "(unnamed)".
            if (nameJson.ValueKind == JsonValueKind.String) obj.Name = name;
            else path = p.ParentPath + "/" + obj.Name;
        }
        else
        {
            obj = new SceneObject(name, p.Parent == null ? paths.Scene : null);
            // The authored transform is relative to the parent, so no world position is preserved.
            if (p.Parent != null) obj.Transform.SetParent(p.Parent.Transform, keepWorld: false);
        }
        if (p.Parent == null && paths.Scene == null) paths.TemplateRoot = obj;
        var node = new Node(obj, path, json) { FromTemplate = template != null };
        nodes.Add(node);
        if (unknown != null)
        {
            foreach (var key in unknown)
                errors.Add(path, key, $"unknown key '{key}' on an object (expected {string.Join(", ", ObjectKeys)})");
        }

        if (props.TryGetValue("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(tag.GetString())) obj.Tag = tag.GetString()!;
            else errors.Add(path, "tag", "a tag is a non-empty string");
        }
        if (props.TryGetValue("layer", out var layer))
        {
            // TryGetInt32 refuses fractions such as 2.5 and numbers too large for an int. On an
            // error the layer stays as the template or the new object had it.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) obj.Layer = l;
            else errors.Add(path, "layer", "a layer is a whole number from 0 to 31");
        }
        if (props.TryGetValue("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActiveSelfSilently(active.GetBoolean());
            else errors.Add(path, "active", "expected true or false");
        }
        if (props.TryGetValue("transform", out var transform)) ReadTransform(transform, obj.Transform, path);
        if (props.TryGetValue("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) errors.Add(path, "components", "components are a list");
            else
            {
                int i = 0;
                // The index advances for rejected entries too, so it matches the position in the
                // JSON list.
                foreach (var c in comps.EnumerateArray()) AddComponent(node, c, $"components[{i++}]");
            }
        }
        if (props.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) errors.Add(path, "children", "children are a list");
            else
            {
                var kids = children.EnumerateArray().ToArray();
                // These land above the parent's remaining siblings, so a whole subtree is created
                // before the next sibling. On a clone, authored children are added beside those
                // the template brought.
                for (int i = kids.Length - 1; i >= 0; i--) stack.Push(new Pending(kids[i], obj, path, $"children[{i}]"));
            }
        }
    }

    void ReadTransform(JsonElement json, Transform t, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(path, "transform", "a transform is an object with position, rotation and scale");
            return;
        }
        // Each key is applied on its own: an absent or unreadable one leaves the current value,
        // which on a clone is the template's.
        foreach (var p in errors.Properties(json, path))
        {
            var field = "transform." + p.Name;
            switch (p.Name)
            {
                case "position":
                    if (values.ReadFloats(p.Value, 3, path, field, out var pos)) t.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
                    break;
                case "rotation":
                    if (values.ReadFloats(p.Value, 3, path, field, out var rot)) t.LocalRotation = Transform.FromEuler(new Vector3(rot[0], rot[1], rot[2]));
                    break;
                case "scale":
                    // A single number scales all axes alike, so 2 means (2, 2, 2); anything else
                    // must be a list of three.
                    if (p.Value.ValueKind == JsonValueKind.Number && ValueReader.TryFloat(p.Value, out float s)) t.LocalScale = new Vector3(s);
                    else if (values.ReadFloats(p.Value, 3, path, field, out var sc)) t.LocalScale = new Vector3(sc[0], sc[1], sc[2]);
                    break;
                default:
                    errors.Add(path, field, "unknown key in a transform (expected position, rotation, scale)");
                    break;
            }
        }
    }

    void AddComponent(Node node, JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(node.Path, where, "a component is written { \"TypeName\": { fields } }");
            return;
        }
        int count = 0;
        JsonProperty entry = default;
        // Enumerates the raw properties so that a repeated type name counts as two and is refused.
        // The last entry is kept, which is the right one once count is known to be 1.
        foreach (var p in json.EnumerateObject())
        {
            entry = p;
            count++;
        }
        if (count != 1)
        {
            errors.Add(node.Path, where, "a component is written { \"TypeName\": { fields } } with exactly one type name");
            return;
        }
        if (!ContentTypes.TryFind(entry.Name, out var type, out var error))
        {
            errors.Add(node.Path, where, error);
            return;
        }
        if (type.IsAbstract)
        {
            errors.Add(node.Path, where, $"component {type.Name} is abstract");
            return;
        }
        if (entry.Value.ValueKind != JsonValueKind.Object)
        {
            errors.Add(node.Path, $"{where}.{type.Name}", "a component's fields are an object ({} for none)");
            return;
        }
        // On a template's clone, the nth component of a type overrides the clone's nth of that type;
        // only one beyond those is added.
        Component? c = node.FromTemplate ? Unclaimed(node, type) : null;
        if (c != null)
        {
            // The label is the type name without an index, so two components of one type on an
            // object look alike in field errors.
            node.Components.Add((c, entry.Value, type.Name));
            return;
        }
        try { c = node.Obj.AddComponent(type); }
        catch (Exception e)
        {
            // An exception from a constructor called through reflection arrives wrapped; the inner
            // message is the useful one. The failed component is not recorded, so later phases
            // skip it.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            errors.Add(node.Path, $"{where}.{type.Name}", $"creating {type.Name} failed: {inner.Message}");
            return;
        }
        node.Components.Add((c, entry.Value, type.Name));
    }

    /// <summary>
    /// Matches the exact type, not subclasses, and takes the first instance no earlier entry has
    /// claimed. If the clone has two BoxColliders and the file lists three, the first two override
    /// in order and the third returns null and is added.
    /// </summary>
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
            var table = ContentMember.TableOf(component.GetType());
            foreach (var p in errors.Properties(fields, node.Path))
            {
                var field = $"{where}.{p.Name}";
                // Handled before the table lookup because this key is not a member name.
                if (p.Name == "$enabled")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                    else errors.Add(node.Path, field, "expected true or false");
                    continue;
                }
                if (!table.TryGetValue(p.Name, out var info))
                {
                    errors.Add(node.Path, field, ValueReader.UnknownField(component.GetType(), table, p.Name));
                    continue;
                }
                // Readonly fields are in the table, so they get this message and not the
                // unknown-field one.
                if (info.IsInitOnly)
                {
                    errors.Add(node.Path, field, $"{component.GetType().Name}.{p.Name} is read-only");
                    continue;
                }
                // The member's current value is passed along with its type. When Read returns
                // false the member is left as it was, and the remaining fields are still read.
                if (values.Read(p.Value, info.FieldType, node.Obj, node.Path, field, info.GetValue(component), out var value))
                {
                    try { info.SetValue(component, value); }
                    catch (Exception e) { errors.Add(node.Path, field, $"setting the field failed: {e.Message}"); }
                }
            }
        }
    }

    // ---- phase 3: generators ----

    void RunGenerators()
    {
        // Runs in creation order, so a parent's generators go before its children's, and those on
        // one object follow the order of its component list.
        foreach (var n in nodes)
        {
            foreach (var (component, _, where) in n.Components)
            {
                if (component is not Generator g) continue;
                // A generator that throws is reported and the others still run; whatever it had
                // built by then stays.
                try { g.Generate(); }
                catch (Exception e) { errors.Add(n.Path, $"{where}.Generate", $"generating failed: {e.Message}"); }
            }
        }
    }

}
