// A place to take cover: a strip of ground behind a low or high obstacle. Its forward axis points from
// the strip over the obstacle (towards the danger), its right axis runs along the strip. Data only;
// the player controller does the snapping, peeking and leaving.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class CoverPoint : Component
{
    static readonly List<CoverPoint> LiveList = [];

    /// <summary>Low cover: crouch behind it and rise to shoot. High cover: stand and lean out at the side.</summary>
    public bool Low = true;

    /// <summary>Length of the strip along the right axis.</summary>
    public float Width = 2f;

    /// <summary>How near the strip the player must be to snap into it.</summary>
    public float SnapDistance = 1.6f;

    /// <summary>How far the player leans out past the nearer end of high cover to shoot.</summary>
    public float PeekStep = 0.7f;

    public static IReadOnlyList<CoverPoint> All => LiveList;

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);

    public Vector3 Facing
    {
        get
        {
            var f = Transform.Forward;
            f.Y = 0;
            return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        }
    }

    public Vector3 Along => Vector3.Cross(Facing, Vector3.UnitY);

    /// <summary>Signed distance along the strip from its middle to the point nearest <paramref name="p"/>, clamped to the strip.</summary>
    public float Offset(Vector3 p) =>
        Math.Clamp(Vector3.Dot(p - Transform.Position, Along), -Width * 0.5f, Width * 0.5f);

    /// <summary>The point of the strip (on the ground plane of the point) nearest <paramref name="p"/>.</summary>
    public Vector3 Nearest(Vector3 p) => Transform.Position + Along * Offset(p);

    /// <summary>The nearest cover the player at <paramref name="p"/> can snap into, or null.</summary>
    public static CoverPoint? Near(Vector3 p)
    {
        CoverPoint? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < LiveList.Count; i++)
        {
            var c = LiveList[i];
            var n = c.Nearest(p);
            float d = new Vector2(n.X - p.X, n.Z - p.Z).Length();
            if (d <= c.SnapDistance && d < bestD)
            {
                best = c;
                bestD = d;
            }
        }
        return best;
    }
}
