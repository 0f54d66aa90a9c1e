// What a camera can see, as six planes: a renderer whose bounding sphere lies wholly outside one of them is
// left out of the frame. Under software GL every corner drawn costs time on the main thread, seen or not.
using System.Numerics;

namespace Splashdown.Engine.Rendering;

public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = Normalised(left);
        this.right = Normalised(right);
        this.bottom = Normalised(bottom);
        this.top = Normalised(top);
        this.near = Normalised(near);
        this.far = Normalised(far);
    }

    /// <summary>The planes of a view matrix times a projection whose depth runs 0..1 (as System.Numerics builds them).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Row vectors: clip = (x, y, z, 1) * m, so each clip coordinate is a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(cw + cx, cw - cx, cw + cy, cw - cy, cz, cw - cz);
    }

    /// <summary>False only when the sphere is wholly outside; a sphere across an edge counts as seen.</summary>
    public bool Touches(Vector3 centre, float radius) =>
        Side(left, centre) >= -radius && Side(right, centre) >= -radius && Side(bottom, centre) >= -radius
        && Side(top, centre) >= -radius && Side(near, centre) >= -radius && Side(far, centre) >= -radius;

    static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    static Vector4 Normalised(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}
