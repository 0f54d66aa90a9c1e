// A place to take cover, for the player and the AI alike: a strip of ground behind a low or high obstacle.
// Its forward axis points from the strip over the obstacle (towards the danger), its right axis runs along
// the strip. An obstacle open on several sides carries one strip per side. Data and geometry only: the
// player controller and the AI brain do the snapping, peeking and leaving; one character holds a strip.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class CoverPoint : Component
{
    static RunList<CoverPoint> LiveList => RuntimeState.Current.Get<RunList<CoverPoint>>();

    /// <summary>Low cover: crouch behind it and rise to shoot. High cover: stand and lean out at the side.</summary>
    public bool Low = true;

    /// <summary>Length of the strip along the right axis.</summary>
    public float Width = 2f;

    /// <summary>How near the strip the player must be to snap into it.</summary>
    public float SnapDistance = 1.6f;

    /// <summary>How far a character leans out past the nearer end of high cover to shoot.</summary>
    public float PeekStep = 0.7f;

    /// <summary>The character (its controller or brain) hiding here, or null.</summary>
    public Component? TakenBy { get; private set; }

    public static IReadOnlyList<CoverPoint> All => LiveList;

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled()
    {
        LiveList.Remove(this);
        TakenBy = null;
    }

    /// <summary>Whether <paramref name="who"/> may hide here (free, or already its own).</summary>
    public bool FreeFor(Component who) => TakenBy == null || TakenBy == who || TakenBy.IsDestroyed;

    /// <summary>Holds the strip for <paramref name="who"/>; false when someone else holds it.</summary>
    public bool Claim(Component who)
    {
        if (!FreeFor(who)) return false;
        TakenBy = who;
        return true;
    }

    public void Release(Component who)
    {
        if (TakenBy == who) TakenBy = null;
    }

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

    /// <summary>The point of the strip at <paramref name="offset"/> from its middle (clamped to the strip).</summary>
    public Vector3 At(float offset) => Transform.Position + Along * Math.Clamp(offset, -Width * 0.5f, Width * 0.5f);

    /// <summary>Where a character at <paramref name="offset"/> shoots from: standing in place behind low cover, past the nearer end of high cover.</summary>
    public Vector3 PeekAt(float offset)
    {
        if (Low) return At(offset);
        float half = Width * 0.5f;
        return Transform.Position + Along * (offset >= 0 ? half + PeekStep : -half - PeekStep);
    }

    /// <summary>Whether the strip shields against a threat at <paramref name="threat"/> (the threat lies beyond the obstacle).</summary>
    public bool Shields(Vector3 threat, float minCos = 0.5f)
    {
        var d = threat - Transform.Position;
        d.Y = 0;
        float len = d.Length();
        return len > 1e-4f && Vector3.Dot(d / len, Facing) >= minCos;
    }

    /// <summary>The nearest cover the player at <paramref name="p"/> can snap into, or null.</summary>
    public static CoverPoint? Near(Vector3 p, Component? who = null)
    {
        CoverPoint? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < LiveList.Count; i++)
        {
            var c = LiveList[i];
            if (who != null && !c.FreeFor(who)) continue;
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

    /// <summary>
    /// The free strip nearest <paramref name="from"/> within <paramref name="radius"/> that shields against
    /// <paramref name="threat"/> and is not right next to it; null when there is none.
    /// </summary>
    public static CoverPoint? Hideout(Vector3 from, Vector3 threat, float radius, Component who, float keepAway = 3f)
    {
        CoverPoint? best = null;
        float bestD = radius * radius;
        for (int i = 0; i < LiveList.Count; i++)
        {
            var c = LiveList[i];
            if (!c.FreeFor(who) || !c.Shields(threat)) continue;
            var n = c.Nearest(from);
            if (Vector3.DistanceSquared(n, threat) < keepAway * keepAway) continue;
            float d = Vector3.DistanceSquared(from, n);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }
}
