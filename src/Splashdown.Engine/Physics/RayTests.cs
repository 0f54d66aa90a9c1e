// Exact ray tests against the shapes the colliders build (box, sphere, capsule), in closed form. The
// general support-map ray test costs microseconds per shape; these cost a few dozen operations. A ray
// that starts inside a shape is left to the general test, so such rays keep their old answers.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashdown.Engine.Physics;

internal static class RayTests
{
    public enum Result { Miss, Hit, Unsure }

    /// <summary>
    /// First entry of the ray (unit <paramref name="dir"/>) into a shape placed at <paramref name="pos"/>
    /// turned by <paramref name="rot"/>; <see cref="Result.Unsure"/> for shapes it doesn't know or a start inside.
    /// </summary>
    public static Result Cast(RigidBodyShape shape, Quaternion rot, Vector3 pos, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var inv = Quaternion.Conjugate(rot);
        var o = Vector3.Transform(origin - pos, inv);
        var d = Vector3.Transform(dir, inv);
        Result r;
        Vector3 n;
        switch (shape)
        {
            case BoxShape box:
                r = Box(PhysicsWorld.V(box.Size) * 0.5f, o, d, out distance, out n);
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
        if (r == Result.Hit) normal = Vector3.Transform(n, rot);
        return r;
    }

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
