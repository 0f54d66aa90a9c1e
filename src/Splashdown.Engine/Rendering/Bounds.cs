// An axis-aligned box in world space (centre and half sizes), as renderers report their extent. Plain maths.
using System.Numerics;

namespace Splashdown.Engine.Rendering;

public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}
