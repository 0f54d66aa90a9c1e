// The numbers the run time relies on, checked on built content before a player meets them: collider
// sizes the physics tree accepts, positions inside the world, magnitudes a frame can multiply by its time
// without overflowing, and counts a component may author. Reads built objects only; changes nothing.
using System.Numerics;
using System.Reflection;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Content;

/// <summary>Bounds an authored number; <c>--check-content</c> reports a value outside them.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    /// <summary>
    /// Both ends count as inside: CheckComponent accepts number &gt;= Min and number &lt;= Max, so
    /// NaN fails whatever the range. Float, double, int and long values are compared; a vector
    /// member gets just the MaxMagnitude test.
    /// </summary>
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// Check appends to the caller's error list and carries on, so one pass gathers the problems of a
/// whole file. The float tests state the condition to accept and negate it, because NaN makes any
/// such comparison false and so gets reported; rewriting !(x &gt; 0) as x &lt;= 0 would let NaN
/// through.
/// </summary>
public static class ContentLimits
{
    /// <summary>No object stands further than this from the origin on any axis.</summary>
    public const float WorldBound = 100_000;

    /// <summary>The largest extent of one collider, after scale.</summary>
    public const float MaxExtent = Collider.MaxExtent;

    /// <summary>The largest magnitude of any authored float (a speed, a rate, a distance).</summary>
    public const float MaxMagnitude = 1_000_000;

    /// <summary>
    /// Bounds each axis of an object's own scale, not the product down the tree; colliders meet
    /// that product through LossyScale.
    /// </summary>
    public const float MaxScale = 10_000;
    public const int MaxObjects = 50_000;
    public const int MaxMeshVertices = 1_000_000;

    /// <summary>Adds an error for every number under <paramref name="roots"/> that the run time would reject.</summary>
    /// <param name="shaders">the shaders the content folder holds; a material naming another is reported (null skips this)</param>
    public static void Check(string file, IEnumerable<SceneObject> roots, List<ContentError> errors, IReadOnlySet<string>? shaders = null)
    {
        int objects = 0;
        // An explicit stack keeps deep trees off the call stack. Roots go on reversed so the first
        // is popped first, and errors come out in tree order, parent before child.
        var stack = new Stack<SceneObject>(roots.Reverse());
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            // Testing for equality reports the 50,001st object once; a plain > would repeat the
            // error for each later one. The walk continues either way.
            if (++objects == MaxObjects + 1)
                errors.Add(new ContentError(file, "", "", $"more than {MaxObjects} objects in one file"));
            CheckTransform(file, obj, errors);
            foreach (var c in obj.Components)
            {
                CheckComponent(file, obj.Path, c, errors);
                if (shaders != null && c is MeshRenderer r)
                    foreach (var m in r.SharedMaterials)
                        if (m != null && !shaders.Contains(m.Shader))
                            errors.Add(new ContentError(file, obj.Path, "MeshRenderer.material", $"shader '{m.Shader}' is not in content/shaders"));
            }
            var kids = obj.Transform.Children;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].SceneObject);
        }
    }

    static void CheckTransform(string file, SceneObject obj, List<ContentError> errors)
    {
        // Local and world positions are both tested because offsets add up: a child at local x
        // 20,000 under an unrotated, unscaled parent at x 90,000 passes locally but stands at
        // 110,000.
        var t = obj.Transform;
        if (!Within(t.LocalPosition, WorldBound) || !Within(t.Position, WorldBound))
            errors.Add(new ContentError(file, obj.Path, "transform.position", $"lies outside the world (±{WorldBound:0} on each axis)"));
        if (!Within(t.LocalScale, MaxScale))
            errors.Add(new ContentError(file, obj.Path, "transform.scale", $"is beyond ±{MaxScale:0}"));
    }

    static void CheckComponent(string file, string path, Component c, List<ContentError> errors)
    {
        var type = c.GetType();
        // Marks where this component's errors begin. Fail writes the field as "Type.Member" and
        // Reported looks for that same string from here on, so the name given to Fail must be the
        // real member name or the loop below may report it twice.
        int first = errors.Count;
        void Fail(string member, string message) => errors.Add(new ContentError(file, path, $"{type.Name}.{member}", message));

        // A mirrored axis is made positive first, since radius 10 times scale -30,000 would
        // otherwise pass any upper limit. For a scale of (1, -3, 2), wide is 3.
        var scale = Vector3.Abs(c.Transform.LossyScale);
        float wide = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        switch (c)
        {
            case BoxCollider box:
                if (!(box.Size.X > 0 && box.Size.Y > 0 && box.Size.Z > 0)) Fail("Size", "every side of a box must be more than 0");
                else if (!Within(box.Size * scale, MaxExtent)) Fail("Size", $"is larger than the world allows ({MaxExtent:0} after scale)");
                break;
            case SphereCollider sphere:
                // A radius is half an extent, hence MaxExtent / 2, and the widest axis decides:
                // radius 2 under scale (1, 3, 2) counts as 6.
                if (!(sphere.Radius > 0)) Fail("Radius", "must be more than 0");
                else if (!(sphere.Radius * wide <= MaxExtent / 2)) Fail("Radius", $"is larger than the world allows ({MaxExtent / 2:0} after scale)");
                break;
            case CapsuleCollider capsule:
                if (!(capsule.Radius > 0)) Fail("Radius", "must be more than 0");
                else if (!(capsule.Radius * wide <= MaxExtent / 2)) Fail("Radius", $"is larger than the world allows ({MaxExtent / 2:0} after scale)");
                // Height is scaled by Y alone and judged apart from the radius, so one capsule can
                // give two errors.
                if (!(capsule.Height > 0)) Fail("Height", "must be more than 0");
                else if (!(capsule.Height * scale.Y <= MaxExtent)) Fail("Height", $"is larger than the world allows ({MaxExtent:0} after scale)");
                break;
            case MeshCollider mesh:
                CheckMesh(mesh, scale, Fail);
                break;
            case Rigidbody body when !(body.Mass > 0):
                Fail("Mass", "must be more than 0");
                break;
        }

        // Fields a rule above already reported are not reported twice.
        foreach (var m in Members(type))
        {
            if (Reported(errors, first, $"{type.Name}.{m.Name}")) continue;
            object? value;
            // Reflection wraps what a property getter throws in TargetInvocationException; such a
            // member is skipped and the rest are still checked.
            try { value = m.Get(c); }
            catch (TargetInvocationException) { continue; }
            // A value inside its range still goes on to the magnitude test, so a wide range does
            // not lift MaxMagnitude.
            if (m.Range is { } range && ToDouble(value) is { } number && !(number >= range.Min && number <= range.Max))
                Fail(m.Name, $"{number} is outside {range.Min}..{range.Max}");
            else if (!SaneMagnitude(value))
                Fail(m.Name, $"is beyond ±{MaxMagnitude:0}, more than a frame can work with");
        }
    }

    static void CheckMesh(MeshCollider mesh, Vector3 scale, Action<string, string> fail)
    {
        if (mesh.Vertices.Length > MaxMeshVertices) fail("Vertices", $"{mesh.Vertices.Length} vertices, more than {MaxMeshVertices}");
        // Applies scale but not the object's rotation or position, and stops at the first bad
        // vertex so a broken mesh gives one error, not thousands.
        foreach (var v in mesh.Vertices)
        {
            if (Within(v * scale, WorldBound)) continue;
            fail("Vertices", "a vertex lies outside the world");
            break;
        }
        if (mesh.Indices.Length % 3 != 0) fail("Indices", "is not a whole number of triangles");
        foreach (var i in mesh.Indices)
        {
            // The unsigned cast folds two tests into one: -1 becomes 4,294,967,295, so a negative
            // index fails the same comparison as one past the end.
            if ((uint)i < (uint)mesh.Vertices.Length) continue;
            fail("Indices", $"index {i} is past the {mesh.Vertices.Length} vertices");
            break;
        }
    }

    static bool Reported(List<ContentError> errors, int from, string field)
    {
        for (int i = from; i < errors.Count; i++)
            if (errors[i].Field == field) return true;
        return false;
    }

    static bool Within(Vector3 v, float bound) => MathF.Abs(v.X) <= bound && MathF.Abs(v.Y) <= bound && MathF.Abs(v.Z) <= bound;

    /// <summary>
    /// Infinity and NaN fail here too. Whole numbers and null fall to the last arm and pass,
    /// leaving integers bounded by their range alone.
    /// </summary>
    static bool SaneMagnitude(object? value) => value switch
    {
        float f => MathF.Abs(f) <= MaxMagnitude,
        double d => Math.Abs(d) <= MaxMagnitude,
        Vector2 v => MathF.Abs(v.X) <= MaxMagnitude && MathF.Abs(v.Y) <= MaxMagnitude,
        Vector3 v => Within(v, MaxMagnitude),
        Vector4 v => MathF.Abs(v.X) <= MaxMagnitude && MathF.Abs(v.Y) <= MaxMagnitude && MathF.Abs(v.Z) <= MaxMagnitude && MathF.Abs(v.W) <= MaxMagnitude,
        _ => true,
    };

    static double? ToDouble(object? value) => value switch
    {
        float f => f,
        double d => d,
        int i => i,
        long l => l,
        _ => null,
    };

    sealed record Member(string Name, Func<object, object?> Get, ContentRangeAttribute? Range);

    /// <summary>
    /// Shared by all checks and keyed by the component's exact type. Members touches it only under
    /// the lock, and hands out the cached array itself, so callers must not change it.
    /// </summary>
    static readonly Dictionary<Type, Member[]> MemberCache = [];

    // The authorable numbers of a type: public fields and read-write properties, as the loader sees them.
    static Member[] Members(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var found)) return found;
            var list = new List<Member>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (IsNumber(f.FieldType)) list.Add(new Member(f.Name, f.GetValue, f.GetCustomAttribute<ContentRangeAttribute>()));
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // GetSetMethod and GetGetMethod return null for non-public accessors, so a
                // property with a private setter is left out; an indexer cannot be read without an
                // argument.
                if (p.DeclaringType == typeof(Component) || p.GetIndexParameters().Length > 0 || p.GetSetMethod() == null || p.GetGetMethod() == null) continue;
                if (IsNumber(p.PropertyType)) list.Add(new Member(p.Name, p.GetValue, p.GetCustomAttribute<ContentRangeAttribute>()));
            }
            return MemberCache[type] = [.. list];
        }
    }

    static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);
}
