// What an AI character can see: a field of view and a range from its eyes, and a clear line checked with
// rays that pass over its own body. Any damage widens it to all around and far, so a shot character turns
// to its attacker. It only looks; what to do about what it sees is the brain's business.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public sealed class AISight : Component
{
    public const float AlertedFieldOfView = 360f;
    public const float AlertedRange = 50f;

    /// <summary>Full cone angle in degrees.</summary>
    public float FieldOfView = 90f;

    public float Range = 20f;

    public float EyeHeight = 1.6f;

    /// <summary>The layers that block a line of sight.</summary>
    public int LayerMask = PhysicsApi.AllLayers;

    public bool Alerted { get; private set; }

    CapsuleCollider? capsule;

    public Vector3 Eye => Transform.Position + new Vector3(0, EyeHeight, 0);

    protected override void OnStart() => capsule = SceneObject.GetComponent<CapsuleCollider>();

    public void Alert()
    {
        FieldOfView = AlertedFieldOfView;
        Range = AlertedRange;
        Alerted = true;
    }

    /// <summary>Where to look and aim at a character: the upper chest.</summary>
    public static Vector3 AimPointOf(SceneObject target)
    {
        var c = target.GetComponent<CapsuleCollider>();
        float h = c != null ? c.Center.Y + c.Height * 0.15f : 1.2f;
        return target.Transform.Position + new Vector3(0, h, 0);
    }

    /// <summary>Whether the target is in the field of view, in range and in a clear line from the eyes.</summary>
    public bool CanSee(SceneObject target)
    {
        if (target.IsDestroyed) return false;
        var eye = Eye;
        var point = AimPointOf(target);
        var to = point - eye;
        float dist = to.Length();
        if (dist > Range) return false;
        if (FieldOfView < 360f && dist > 1e-4f)
        {
            var fwd = Transform.Forward;
            var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            var flatTo = new Vector3(to.X, 0, to.Z);
            if (flatTo.LengthSquared() > 1e-8f)
            {
                float cos = Vector3.Dot(flatFwd, Vector3.Normalize(flatTo));
                if (cos < MathF.Cos(FieldOfView * 0.5f * Transform.Deg2Rad)) return false;
            }
        }
        return LineClear(eye, point, target);
    }

    /// <summary>The nearest visible living character of another side, or null.</summary>
    public SceneObject? NearestFoe(int side, out CharacterHealth? health)
    {
        var living = CharacterRegistry.Living;
        float best = float.MaxValue;
        SceneObject? pick = null;
        health = null;
        var pos = Transform.Position;
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            if (c.Side == side || c.Side < 0 || c.Object == SceneObject || c.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(pos, c.Object.Transform.Position);
            if (d >= best || !CanSee(c.Object)) continue;
            best = d;
            pick = c.Object;
            health = c.Health;
        }
        return pick;
    }

    /// <summary>True when the first thing on the line from <paramref name="from"/> to the target is the target (or nothing).</summary>
    public bool LineClear(Vector3 from, Vector3 to, SceneObject target)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist < 1e-4f) return true;
        d /= dist;
        float left = dist + 0.3f;
        if (capsule != null && capsule.Enabled)
        {
            // Start outside our own body: a ray cast from inside a collider would stop on it.
            float flat = MathF.Max(0.3f, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            float skip = MathF.Min((capsule.Radius + 0.05f) / flat, dist * 0.5f);
            var start = from - Transform.Position;
            if (start.X * start.X + start.Z * start.Z < capsule.Radius * capsule.Radius)
            {
                from += d * skip;
                left -= skip;
            }
        }
        for (int tries = 0; tries < 4; tries++)
        {
            if (!PhysicsApi.Raycast(from, d, out var hit, left, LayerMask)) return true;
            var obj = hit.SceneObject;
            if (obj == null) return true;
            if (obj == target || obj.Transform.IsChildOf(target.Transform)) return true;
            if (obj == SceneObject || obj.Transform.IsChildOf(Transform))
            {
                float skip = hit.Distance + 0.05f;
                from += d * skip;
                left -= skip;
                if (left <= 0) return true;
                continue;
            }
            return hit.Distance >= dist; // something beyond the target does not block
        }
        return false;
    }
}
