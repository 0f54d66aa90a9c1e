// Where the sun's shadow map looks: an orthographic view along the sun, fitted to the camera's view out to
// the shadows' reach. The box is the bounding sphere of that slice of the view, so turning the camera never
// changes its size, and its corner is snapped to whole texels of the map, so moving the camera slides the
// map by whole texels: edges stay put instead of crawling. Headless maths; the backend only draws with it.
using System.Numerics;

namespace Splashdown.Engine.Rendering;

public readonly struct SunShadowFit
{
    /// <summary>World to the sun's view (System.Numerics row vectors, looking down -Z).</summary>
    public Matrix4x4 View { get; init; }

    /// <summary>The sun's view to clip space, depth 0..1 (what <see cref="Frustum.FromViewProjection"/> takes).</summary>
    public Matrix4x4 Projection { get; init; }

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>World units one texel of the map covers.</summary>
    public float Texel { get; init; }

    /// <summary>Radius of the sphere the map covers, in world units.</summary>
    public float Radius { get; init; }

    /// <summary>World units from the map's near plane to its far one (its depth 0..1).</summary>
    public float DepthRange { get; init; }

    /// <summary>Casters are gathered this far beyond the sphere towards the sun (tall walls, palms).</summary>
    public const float CasterReach = 40f;

    /// <summary>Fits the map to the camera's view from <paramref name="near"/> to <paramref name="reach"/>.</summary>
    public static SunShadowFit Fit(Vector3 sunDirection, Vector3 eye, Vector3 forward, float fovYDegrees, float aspect, float near, float reach, int mapSize)
    {
        var dir = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var fwd = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        float n = Math.Clamp(near, 0.01f, reach * 0.5f), f = Math.Max(reach, n + 1f);
        float t = MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        float k2 = t * t * (1 + aspect * aspect);
        // The sphere through the slice's near and far corners; past the far plane, the one round the far corners.
        float along = MathF.Min((f + n) * (1 + k2) * 0.5f, f);
        float radius = MathF.Sqrt((f - along) * (f - along) + f * f * k2);
        // Whole metres, so a zoom's changing field of view does not resize the map every frame.
        radius = MathF.Ceiling(radius);
        var centre = eye + fwd * along;

        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(centre, view);
        float texel = 2 * radius / Math.Max(1, mapSize);
        float x = MathF.Floor(c.X / texel) * texel, y = MathF.Floor(c.Y / texel) * texel;
        // The view looks down -Z: the centre lies at depth -c.Z; casters up to CasterReach nearer the sun count.
        float zNear = -c.Z - radius - CasterReach, zFar = -c.Z + radius;
        var projection = Matrix4x4.CreateOrthographicOffCenter(x - radius, x + radius, y - radius, y + radius, zNear, zFar);
        return new SunShadowFit { View = view, Projection = projection, Texel = texel, Radius = radius, DepthRange = zFar - zNear };
    }

    /// <summary>The same projection with OpenGL's depth of -1..1, for drawing the map.</summary>
    public Matrix4x4 GlProjection => Projection * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
}
