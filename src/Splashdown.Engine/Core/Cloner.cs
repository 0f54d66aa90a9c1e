// Deep copy of an object hierarchy. Fields that point at objects, transforms or components inside the
// copied hierarchy are redirected to their copies; shared assets (meshes, clips, sprites) stay shared.
using System.Collections;
using System.Reflection;

namespace Splashdown.Engine.Core;

/// <summary>Marks a shared resource (mesh, material, clip, sprite...) that clones reference rather than copy.</summary>
public interface IAsset;

/// <summary>
/// Copies a SceneObject tree in two passes that share one map from each original to its copy.
/// CopyTree first builds the whole tree switched off and enters its objects, transforms and
/// components in the map; RemapAll then walks the fields of the copied components and redirects
/// references through it. The order matters, since a field on the root may point at a child that is
/// copied later. Clone ends by switching the copy on if the template was on, while CloneDormant
/// leaves that to a later ActivateClone.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Guarded by a lock on the dictionary itself. Callers share the cached arrays and must not
    /// write to them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static SceneObject Clone(SceneObject template, Transform? parent, bool activate = true)
    {
        // Keys compare by identity, so two records that are equal by value still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, placeRoot: true);
        RemapAll(map);
        if (activate) ActivateClone(copy, template.ActiveSelf);
        return copy;
    }

    /// <summary>A switched-off copy whose root goes to <paramref name="scene"/> (or stays detached), never to the active scene.</summary>
    public static SceneObject CloneDormant(SceneObject template, Transform? parent, Scene? scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, placeRoot: false);
        if (parent == null && scene != null) copy.PlaceInScene(scene);
        RemapAll(map);
        return copy;
    }

    public static void ActivateClone(SceneObject copy, bool active)
    {
        if (!active) return;
        // The self flag goes to false first, so SetActive(true) is a change from off to on even
        // for a copy already flagged on.
        copy.SetActiveSelfSilently(false);
        copy.SetActive(true);
    }

    // Remapping adds copies of plain records to the map, so walk a snapshot of the copied components.
    static void RemapAll(Dictionary<object, object> map)
    {
        var pairs = new List<(Component From, Component To)>();
        foreach (var (from, to) in map)
            if (from is Component src) pairs.Add((src, (Component)to));
        foreach (var (from, to) in pairs) RemapFields(from, to, map);
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, bool placeRoot)
    {
        var rt = Runtime.Current;
        // Built inactive so no callback sees a half-copied hierarchy; switched on once complete.
        var dst = new SceneObject(src.Name, null);
        dst.SetActiveSelfSilently(false);
        if (parent != null) dst.Transform.SetParent(parent, keepWorld: false);
        else if (rt != null && placeRoot) dst.PlaceInScene(rt.Scenes.CreationTarget);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.CopyLocal(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            // The memberwise copy carries the original's lifecycle flags. Without the reset, the
            // clone of a started component would get neither OnCreated nor OnStart.
            cc.ResetForClone();
            cc.SceneObject = dst;
            map[c] = cc;
            dst.AttachDormant(cc);
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, dst.Transform, map, placeRoot);
            // Children get their own flag back here, but the root stays off for the caller to
            // switch on.
            if (child.SceneObject.ActiveSelf) childCopy.SetActiveSelfSilently(true);
        }
        return dst;
    }

    static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            var mapped = Remap(value, map, f.FieldType);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    static object? Remap(object? value, Dictionary<object, object> map, Type declared)
    {
        if (value == null) return null;
        // The lookup comes before the type tests, so a component inside the tree is redirected
        // while one outside it falls to the next test and stays shared. It also returns the one
        // copy of a record that several fields point at.
        if (map.TryGetValue(value, out var m)) return m;
        var t = value.GetType();
        if (value is SceneObject or Transform or Component or IAsset or string or Delegate || t.IsPrimitive || t.IsEnum) return value;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || et == typeof(string)) return arr.Clone();
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, et), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(Remap(item, map, et));
            return copy;
        }
        if (t.IsValueType)
        {
            // Structs holding references (rare): copy field by field.
            if (!HasReferenceFields(t)) return value;
            var boxed = value;
            foreach (var f in Fields(t)) f.SetValue(boxed, Remap(f.GetValue(boxed), map, f.FieldType));
            return boxed;
        }
        // A plain record authored on a component: each clone gets its own copy.
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = Activator.CreateInstance(t)!;
            // Entered before the fields are walked so that cycles end: if A points at B and B back
            // at A, the walk of B finds A's copy here instead of recursing forever.
            map[value] = copy;
            foreach (var f in Fields(t)) f.SetValue(copy, Remap(f.GetValue(value), map, f.FieldType));
            return copy;
        }
        // What is left, such as a Dictionary or a class without a public parameterless
        // constructor, stays shared with the template.
        return value;
    }

    /// <summary>
    /// Counts any field that is neither primitive nor enum, so a nested struct also gives true. A
    /// struct of three floats gives false and is returned as it is.
    /// </summary>
    static bool HasReferenceFields(Type t)
    {
        foreach (var f in Fields(t))
            if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum) return true;
        return false;
    }

    static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Goes up the base types one by one because GetFields leaves out private fields of
            // base classes. It stops at Component, whose own state is handled by CloneShallow and
            // ResetForClone.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }
}
