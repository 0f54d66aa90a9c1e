// Exact ray tests against the shapes the colliders build (box, sphere, capsule), in closed form. The
// general support-map ray test costs microseconds per shape; these cost a few dozen operations. A ray
// that starts inside a shape is left to the general test, so such rays keep their old answers. A swept
// sphere is a ray against the shape grown by the radius (for a box: three slabs and twelve edge capsules).
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashdown.Engine.Physics;

internal static class RayTests
{
    public enum Result { Miss, Hit, Unsure, Overlap }

    /// <summary>
    /// First entry of the ray (unit <paramref name="dir"/>) into a shape placed at <paramref name="pos"/>
    /// turned by <paramref name="rot"/>; <see cref="Result.Unsure"/> for shapes it doesn't know or a start inside.
    /// </summary>
    public static Result Cast(RigidBodyShape shape, Quaternion rot, Vector3 pos, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        bool turned = !rot.IsIdentity; // most level geometry is not, and turning costs more than the test
        var inv = Quaternion.Conjugate(rot);
        var o = turned ? Vector3.Transform(origin - pos, inv) : origin - pos;
        var d = turned ? Vector3.Transform(dir, inv) : dir;
        Result r;
        Vector3 n;
        switch (shape)
        {
            case BoxShape box:
                r = Box(JitterMath.V(box.Size) * 0.5f, o, d, out distance, out n);
                break;
            case SphereShape sphere:
                r = Sphere(Vector3.Zero, sphere.Radius, o, d, out distance, out n);
                break;
            case CapsuleShape capsule:
                r = Capsule(capsule.Radius, capsule.Length * 0.5f, o, d, out distance, out n);
                break;
            default:
                return Result.Unsure;
        }
        if (r == Result.Hit) normal = turned ? Vector3.Transform(n, rot) : n;
        return r;
    }

    /// <summary>
    /// First touch of a sphere of <paramref name="radius"/> moving from <paramref name="origin"/> along unit
    /// <paramref name="dir"/>: distance travelled and the shape's normal there. <see cref="Result.Overlap"/>
    /// when it starts touching, with the normal pushing it out (zero when its centre is inside the shape);
    /// <see cref="Result.Unsure"/> for shapes it doesn't know.
    /// </summary>
    public static Result SphereCast(RigidBodyShape shape, Quaternion rot, Vector3 pos, float radius, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        bool turned = !rot.IsIdentity; // most level geometry is not, and turning costs more than the test
        var inv = Quaternion.Conjugate(rot);
        var o = turned ? Vector3.Transform(origin - pos, inv) : origin - pos;
        var d = turned ? Vector3.Transform(dir, inv) : dir;
        Result r;
        Vector3 n;
        Vector3 closest; // nearest point of the shape to the start, for a start touching it
        bool inside;
        switch (shape)
        {
            case BoxShape box:
                var half = JitterMath.V(box.Size) * 0.5f;
                closest = Vector3.Clamp(o, -half, half);
                inside = closest == o;
                r = RoundedBox(half, radius, o, d, out distance, out n);
                break;
            case SphereShape sphere:
                closest = o.LengthSquared() > 1e-12f ? Vector3.Normalize(o) * MathF.Min(sphere.Radius, o.Length()) : o;
                inside = o.LengthSquared() <= sphere.Radius * sphere.Radius;
                r = Sphere(Vector3.Zero, sphere.Radius + radius, o, d, out distance, out n);
                break;
            case CapsuleShape capsule:
                float h = capsule.Length * 0.5f;
                var axis = new Vector3(0, Math.Clamp(o.Y, -h, h), 0);
                var off = o - axis;
                inside = off.LengthSquared() <= capsule.Radius * capsule.Radius;
                closest = inside ? o : axis + Vector3.Normalize(off) * capsule.Radius;
                r = Capsule(capsule.Radius + radius, h, o, d, out distance, out n);
                break;
            default:
                return Result.Unsure;
        }
        // The plain tests call a start inside "unsure"; grown by the radius, that is a touch.
        if (r == Result.Unsure)
        {
            distance = 0;
            normal = inside ? Vector3.Zero : Vector3.Transform(Vector3.Normalize(o - closest), rot);
            return Result.Overlap;
        }
        if (r == Result.Hit) normal = turned ? Vector3.Transform(n, rot) : n;
        return r;
    }

    // The box grown by r: the union of the box stretched by r along each axis and capsules on its edges.
    static Result RoundedBox(Vector3 half, float r, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var q = Vector3.Clamp(o, -half, half);
        if (Vector3.DistanceSquared(q, o) <= r * r) return Result.Unsure;
        var fat = Box(half + new Vector3(r), o, d, out float tf, out var nf);
        if (fat == Result.Miss) return Result.Miss;
        var p = o + d * tf;
        int outside = (MathF.Abs(p.X) > half.X ? 1 : 0) + (MathF.Abs(p.Y) > half.Y ? 1 : 0) + (MathF.Abs(p.Z) > half.Z ? 1 : 0);
        // Entering the fat box through a face's own square is entering the rounded box there; a start
        // inside the fat box (by a corner) or an entry near an edge needs the parts.
        if (fat == Result.Hit && outside <= 1)
        {
            t = tf;
            n = nf;
            return Result.Hit;
        }
        // Near an edge or corner: the nearest entry into any part.
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            var grown = half;
            grown[axis] += r;
            if (Box(grown, o, d, out float s, out var sn) == Result.Hit && s < best)
            {
                best = s;
                n = sn;
            }
            int i = (axis + 1) % 3, j = (axis + 2) % 3;
            for (int si = -1; si <= 1; si += 2)
                for (int sj = -1; sj <= 1; sj += 2)
                {
                    var c = Vector3.Zero;
                    c[i] = si * half[i];
                    c[j] = sj * half[j];
                    // Turn the edge onto y, where the capsule test lies; the swaps undo themselves.
                    var lo = Swap(o - c, axis);
                    var ld = Swap(d, axis);
                    if (Capsule(r, half[axis], lo, ld, out s, out sn) == Result.Hit && s < best)
                    {
                        best = s;
                        n = Swap(sn, axis);
                    }
                }
        }
        if (!float.IsFinite(best)) return Result.Miss;
        t = best;
        return Result.Hit;
    }

    static Vector3 Swap(Vector3 v, int axis) => axis switch
    {
        0 => new Vector3(v.Y, v.X, v.Z),
        2 => new Vector3(v.X, v.Z, v.Y),
        _ => v,
    };

    static Result Box(Vector3 half, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return Result.Unsure;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return Result.Miss;
                continue;
            }
            float a = (-hi - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > near)
            {
                near = a;
                axis = i;
            }
            if (b < far) far = b;
            if (near > far) return Result.Miss;
        }
        if (far < 0 || axis < 0 || near < 0) return Result.Miss;
        t = near;
        var nv = Vector3.Zero;
        nv[axis] = d[axis] > 0 ? -1 : 1;
        n = nv;
        return Result.Hit;
    }

    static Result Sphere(Vector3 c, float radius, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - radius * radius;
        if (cc <= 0) return Result.Unsure;
        float b = Vector3.Dot(m, d);
        if (b > 0) return Result.Miss;
        float disc = b * b - cc;
        if (disc < 0) return Result.Miss;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        n = Vector3.Normalize(m + d * t);
        return Result.Hit;
    }

    // A capsule along y is a finite cylinder and two end spheres; from outside, its first entry is the
    // nearest entry into any of them.
    static Result Capsule(float radius, float half, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        float py = Math.Clamp(o.Y, -half, half);
        var q = new Vector3(o.X, o.Y - py, o.Z);
        if (q.LengthSquared() <= radius * radius) return Result.Unsure;
        bool found = false;
        float best = float.PositiveInfinity;
        // Side: solve |(o + d t).xz| = r.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - radius * radius;
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float s = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * s;
                if (s >= 0 && y >= -half && y <= half)
                {
                    best = s;
                    n = Vector3.Normalize(new Vector3(o.X + d.X * s, 0, o.Z + d.Z * s));
                    found = true;
                }
            }
        }
        for (int k = -1; k <= 1; k += 2)
        {
            var c = new Vector3(0, k * half, 0);
            if (Sphere(c, radius, o, d, out float s, out var sn) == Result.Hit && s < best)
            {
                best = s;
                n = sn;
                found = true;
            }
        }
        if (!found) return Result.Miss;
        t = best;
        return Result.Hit;
    }
}
