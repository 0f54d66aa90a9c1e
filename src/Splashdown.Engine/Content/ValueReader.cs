// Turns one JSON value into the value of a field: numbers, text, enums by name, vectors and colours,
// references to objects and components, assets by name, lists, arrays, plain records and bindings.
// Exact or an error: a value that does not fit its field is never rounded, clamped or guessed.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Content;

/// <summary>
/// Turns a JSON value into an object of a wanted type, by a chain of type tests in Read that hands
/// the longer cases to helpers. Lists, arrays and records call back into Read for their parts,
/// extending the field name as they go ("waves[2].speed"), so an error points at the exact spot.
/// Failures go to the shared ReadErrors and come back as false, while the PathResolver and the
/// template lookup supply the targets of references. Nothing is stored on the owner here: the
/// caller assigns the result, and needs the resolver set up for the scene or template being built
/// before it reads references.
/// </summary>
internal sealed class ValueReader(ReadErrors errors, PathResolver paths, Func<string, SceneObject?>? templates)
{
    /// <summary>
    /// Cannot clash with a path, since PathResolver only accepts text that starts with '/' or '.'.
    /// </summary>
    public const string TemplatePrefix = "template:";

    /// <summary>
    /// Shares this reader's errors and paths, so binding errors land in the same list and paths
    /// inside bindings resolve against the same scene or template.
    /// </summary>
    readonly BindingReader bindings = new(errors, paths);

    /// <summary>Converts a JSON value to a field of type <paramref name="t"/>; false (with the error recorded) when it cannot.</summary>
    public bool Read(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        // The first matching test wins, so types with a syntax of their own must be tested before
        // IsRecord near the end. The existing value matters only to binding lists and records;
        // other branches build their result from the JSON alone.
        result = null;
        var underlying = Nullable.GetUnderlyingType(t);
        // A nullable type is replaced by its underlying type, so 5 for an int? is read as a plain
        // int; the boxed int can still be assigned to the int? field. Null has to be accepted
        // before the replacement, because the next check refuses it for value types.
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            t = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) return errors.Add(path, field, $"{TypeName(t)} cannot be null");
            return true;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) return errors.Add(path, field, "expected a string");
            result = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return errors.Add(path, field, "expected true or false");
            result = v.GetBoolean();
            return true;
        }
        // Goes through decimal because it holds the whole long and ulong ranges exactly, which
        // double does not. The test is on the value, not the spelling: 3.0 and 1e2 pass, 3.5
        // fails.
        if (IsInteger(t))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out var d) || d != decimal.Truncate(d))
                return errors.Add(path, field, $"expected a whole number ({TypeName(t)})");
            // Boxes the exact field type and does the range check: 300 for a byte overflows and
            // becomes a content error rather than wrapping to 44.
            try { result = Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return errors.Add(path, field, $"{v.GetRawText()} is out of range for {TypeName(t)}"); }
            return true;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) return errors.Add(path, field, "expected a number");
            if (t == typeof(decimal)) result = v.GetDecimal();
            else if (t == typeof(double)) result = v.GetDouble();
            else if (TryFloat(v, out var f)) result = f;
            else return errors.Add(path, field, $"{v.GetRawText()} is out of range for a float");
            return true;
        }
        if (t.IsEnum) return ReadEnum(v, t, path, field, out result);
        if (t == typeof(Vector2)) return Floats(v, 2, path, field, out result, f => new Vector2(f[0], f[1]));
        if (t == typeof(Vector3)) return Floats(v, 3, path, field, out result, f => new Vector3(f[0], f[1], f[2]));
        if (t == typeof(Vector4)) return Floats(v, 4, path, field, out result, f => new Vector4(f[0], f[1], f[2], f[3]));
        // A rotation is written as three Euler angles, not four quaternion components, so a list
        // of four numbers is an error.
        if (t == typeof(Quaternion)) return Floats(v, 3, path, field, out result, f => Transform.FromEuler(new Vector3(f[0], f[1], f[2])));
        if (t == typeof(Color)) return ReadColor(v, path, field, out result);
        if (t == typeof(Binding))
        {
            var b = bindings.Read(v, owner, path, field, null);
            result = b;
            return b != null;
        }
        if (typeof(BindingList).IsAssignableFrom(t)) return bindings.ReadList(v, t, owner, path, field, existing, out result);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return ReadReference(v, t, owner, path, field, out result);
        if (AssetCatalog.IsAssetType(t))
        {
            if (v.ValueKind != JsonValueKind.String) return errors.Add(path, field, $"a {TypeName(t)} is named by a string");
            if (!AssetCatalog.TryResolve(t, v.GetString()!, out result, out var error)) return errors.Add(path, field, error);
            return true;
        }
        // Copies into an array of the real element type, since an object[] could not be assigned
        // to the field. Arrays of higher rank fall through to the final error.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (!Elements(v, et, owner, path, field, out var items)) return false;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            result = arr;
            return true;
        }
        // Matches List<> itself only, not its interfaces or subclasses. The list is new, so
        // authored items replace the field's earlier contents rather than adding to them.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (!Elements(v, et, owner, path, field, out var items)) return false;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            result = list;
            return true;
        }
        if (IsRecord(t)) return ReadRecord(v, t, owner, path, field, existing, out result);
        return errors.Add(path, field, $"fields of type {TypeName(t)} cannot be authored");
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Decides which remaining types may be written as a JSON object of fields. System types are
    /// refused so that their internals are not filled in by name. A struct needs no constructor,
    /// but a class must have a public parameterless one for ReadRecord to create it.
    /// </summary>
    static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Strips the arity mark that reflection puts in generic names and recurses into the arguments,
    /// so List`1 of float reads "List&lt;Single&gt;" in errors.
    /// </summary>
    public static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;

    /// <summary>
    /// Carries on after a bad element so that one pass reports them all. The index counts elements
    /// read, not items kept, so it stays right after a failure. On false the items are incomplete
    /// and the callers drop them. Elements get no existing value, so a record in a list starts from
    /// its defaults.
    /// </summary>
    bool Elements(JsonElement v, Type et, SceneObject owner, string path, string field, out List<object?> items)
    {
        items = [];
        if (v.ValueKind != JsonValueKind.Array) return errors.Add(path, field, "expected a list");
        bool ok = true;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (Read(e, et, owner, path, $"{field}[{i}]", null, out var item)) items.Add(item);
            else ok = false;
            i++;
        }
        return ok;
    }

    bool ReadRecord(JsonElement v, Type t, SceneObject owner, string path, string field, object? existing, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Object) return errors.Add(path, field, $"a {TypeName(t)} is an object of its fields");
        object target;
        // Starting from the existing value lets keys left out of the JSON keep what they had. A
        // class instance is therefore changed in place, while a struct is changed inside its box
        // and takes effect only when the caller stores the result.
        try { target = existing ?? Activator.CreateInstance(t)!; }
        catch (Exception e) { return errors.Add(path, field, $"creating {TypeName(t)} failed: {e.Message}"); }
        var table = ContentMember.TableOf(t);
        // A key written twice is reported by Properties and its second value skipped, so the first
        // one stands.
        foreach (var p in errors.Properties(v, path))
        {
            var sub = $"{field}.{p.Name}";
            // Passes the member's current value down, so a nested record is merged in the same
            // way, then writes the result back, which a nested struct needs.
            if (!table.TryGetValue(p.Name, out var info)) errors.Add(path, sub, UnknownField(t, table, p.Name));
            else if (info.IsInitOnly) errors.Add(path, sub, $"{TypeName(t)}.{p.Name} is read-only");
            else if (Read(p.Value, info.FieldType, owner, path, sub, info.GetValue(target), out var value)) info.SetValue(target, value);
        }
        // A partly wrong record keeps its good fields; the bad ones are already reported.
        result = target;
        // True here does not mean free of errors, only that there is a value to store; whether the
        // content was good has to be judged from the error list.
        return true;
    }

    bool ReadEnum(JsonElement v, Type t, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.String) return errors.Add(path, field, $"a {t.Name} is written by name");
        var text = v.GetString()!;
        var names = Enum.GetNames(t);
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        ulong bits = 0;
        // Only a [Flags] enum is split: with members worth 1 and 4, "A | B" gives 5. For other
        // enums the whole text must be one name.
        foreach (var part in flags ? text.Split('|', StringSplitOptions.TrimEntries) : [text])
        {
            // Checked before Enum.Parse because that also accepts digits; "3" is refused here. The
            // match is case-sensitive.
            if (Array.IndexOf(names, part) < 0)
                return errors.Add(path, field, $"'{part}' is not a {t.Name} (one of {string.Join(", ", names)})");
            bits |= Convert.ToUInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
        }
        result = Enum.ToObject(t, bits);
        return true;
    }

    bool ReadColor(JsonElement v, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            // The '#' is tested separately, so hex digits without it are refused whatever
            // TryParseHex makes of them.
            if (!Color.TryParseHex(v.GetString()!, out var c) || !v.GetString()!.StartsWith('#'))
                return errors.Add(path, field, $"'{v.GetString()}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
            result = c;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && ReadFloats(v, v.GetArrayLength(), path, field, out var f))
        {
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
            result = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return errors.Add(path, field, "a colour is \"#rrggbb[aa]\" or [r, g, b(, a)] in 0..1");
    }

    /// <summary>
    /// Calls make only after exactly n numbers were read, so the lambdas can index up to n - 1
    /// without checks.
    /// </summary>
    bool Floats(JsonElement v, int n, string path, string field, out object? result, Func<float[], object> make)
    {
        result = null;
        if (!ReadFloats(v, n, path, field, out var f)) return false;
        result = make(f);
        return true;
    }

    /// <summary>
    /// The length must match exactly, neither padded nor cut. On false the array may be partly
    /// filled and is not to be used.
    /// </summary>
    public bool ReadFloats(JsonElement v, int n, string path, string field, out float[] values)
    {
        values = new float[n];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return errors.Add(path, field, $"expected a list of {n} numbers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !TryFloat(e, out values[i])) return errors.Add(path, field, $"expected a list of {n} numbers");
            i++;
        }
        return true;
    }

    /// <summary>
    /// The caller must have checked that v is a number, since GetDouble throws on other kinds. Only
    /// the range is tested: 1e39 fails, while 0.1 becomes the nearest float.
    /// </summary>
    public static bool TryFloat(JsonElement v, out float value)
    {
        double d = v.GetDouble();
        value = (float)d;
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;
    }

    bool ReadReference(JsonElement v, Type t, SceneObject owner, string path, string field, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.String) return errors.Add(path, field, "a reference is a path (\"/Canvas/Panel\", \"./Child\", \"../Sibling\") or \"template:Name\"");
        var text = v.GetString()!;
        // -1 means no index was written; a parsed one cannot be negative, because
        // NumberStyles.None refuses a sign.
        int index = -1;
        SceneObject? target;
        // A template is looked up by the whole rest of the text, so a '#' there is part of the
        // name. Without a lookup function the name counts as unknown.
        if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var name = text[TemplatePrefix.Length..];
            target = templates?.Invoke(name);
            if (target == null) return errors.Add(path, field, $"unknown template '{name}'");
        }
        else
        {
            // Splits "/Canvas/Panel#1" into the path and index 1. The path may not be empty, so a
            // component on the owner itself is written ".#1".
            int hash = text.LastIndexOf('#');
            var objectPath = text;
            if (hash >= 0)
            {
                if (!int.TryParse(text.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    return errors.Add(path, field, $"'{text}': after '#' comes the index of the component among those of its type");
                objectPath = text[..hash];
            }
            if (!paths.TryResolve(objectPath, owner, out target, out var error)) return errors.Add(path, field, error);
            // The path leads into a root left out of this build: the field becomes null without an
            // error.
            if (target == null)
            {
                result = null;
                return true;
            }
        }
        if (t == typeof(SceneObject))
        {
            if (index >= 0) return errors.Add(path, field, $"'{text}': a component index only fits a component field");
            result = target;
            return true;
        }
        if (t == typeof(Transform))
        {
            if (index >= 0) return errors.Add(path, field, $"'{text}': a component index only fits a component field");
            result = target!.Transform;
            return true;
        }
        // Counts components that fit the field's type, subclasses included, so the same index can
        // mean different components for a base-typed and a derived-typed field. With no index the
        // first match is taken, but the count runs to the end so that a second match is reported
        // as ambiguous. With two matches, "#1" picks the second and "#2" leaves found null.
        Component? found = null;
        int count = 0;
        foreach (var c in target!.Components)
        {
            if (!t.IsInstanceOfType(c)) continue;
            if (count == index || (index < 0 && count == 0)) found = c;
            count++;
        }
        if (count == 0) return errors.Add(path, field, $"{target.Path} has no {TypeName(t)} component");
        if (index < 0 && count > 1) return errors.Add(path, field, $"{target.Path} has {count} {TypeName(t)} components; pick one with '{text}#0'..'#{count - 1}'");
        if (found == null) return errors.Add(path, field, $"{target.Path} has only {count} {TypeName(t)} components");
        result = found;
        return true;
    }

    /// <summary>The error for a key that names no member, with a hint when only the case differs.</summary>
    public static string UnknownField(Type type, Dictionary<string, ContentMember> table, string name)
    {
        // Runs after the lookup has failed, so a key equal but for case is a likely slip: "Speed"
        // for "speed" gets the hint, and is still an error.
        foreach (var key in table.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return $"{type.Name} has no public field '{name}' (did you mean '{key}'?)";
        return $"{type.Name} has no public field '{name}'";
    }
}
