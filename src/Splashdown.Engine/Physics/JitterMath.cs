// Conversions between System.Numerics and Jitter's own vector and quaternion types.
using System.Numerics;
using Jitter2.LinearMath;

namespace Splashdown.Engine.Physics;

internal static class JitterMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
