// A character's kinematic capsule: moves by a displacement, slides along what it meets, climbs small
// steps and knows whether it stands on ground. Built on capsule sweeps; the simulation never pushes it.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Physics;

public sealed class CapsuleMover : Component
{
    /// <summary>Highest ledge walked up without a jump.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches, so it never starts a move inside something.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Steepest slope, in degrees, that still counts as ground.</summary>
    public float SlopeLimit = 50f;

    CapsuleCollider? capsule;

    /// <summary>True when the last move ended pressed onto ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move ran into (wall or ground), if anything.</summary>
    public Collider? LastHit { get; private set; }

    public Vector3 LastHitNormal { get; private set; }

    /// <summary>How far the last move really went.</summary>
    public Vector3 LastMotion { get; private set; }

    public CapsuleCollider? Capsule => capsule;

    protected override void OnCreated()
    {
        capsule = SceneObject.GetComponent<CapsuleCollider>() ?? SceneObject.AddComponent<CapsuleCollider>();
    }

    protected override void OnEnabled() => PhysicsWorld.Current?.Rebuild(SceneObject);

    protected override void OnDisabled()
    {
        if (!SceneObject.IsDestroyed && SceneObject.ActiveInHierarchy) PhysicsWorld.Current?.Rebuild(SceneObject);
    }

    /// <summary>Moves by <paramref name="displacement"/> (world units), stopping at and sliding along solid colliders.</summary>
    public void Move(Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z)) return;
        var world = PhysicsWorld.Current;
        var t = Transform;
        if (world == null || capsule == null || !capsule.IsActiveAndEnabled)
        {
            t.Position += displacement;
            LastMotion = displacement;
            return;
        }
        var (radius, half) = capsule.WorldSize();
        float skin = Math.Clamp(SkinWidth, 0.001f, radius * 0.5f);
        var self = capsule.InWorld ? capsule.Body : null;
        var rot = t.Rotation;
        var start = t.TransformPoint(capsule.Center);
        var offset = start - t.Position;
        var pos = start;
        bool wasGrounded = IsGrounded;
        IsGrounded = false;
        LastHit = null;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        var vertical = new Vector3(0, displacement.Y, 0);
        float lifted = 0;
        if (wasGrounded && horizontal.LengthSquared() > 1e-12f && StepOffset > 0)
        {
            var before = pos;
            pos = Slide(world, self, radius - skin, half, rot, pos, new Vector3(0, StepOffset, 0), skin, 1);
            lifted = pos.Y - before.Y;
        }
        pos = Slide(world, self, radius - skin, half, rot, pos, horizontal, skin, 3);
        if (lifted > 0) pos = Slide(world, self, radius - skin, half, rot, pos, new Vector3(0, -lifted, 0), skin, 1);
        pos = Slide(world, self, radius - skin, half, rot, pos, vertical, skin, 3);

        t.Position = pos - offset;
        LastMotion = pos - start;
    }

    Vector3 Slide(PhysicsWorld world, PhysicsBody? self, float radius, float half, Quaternion rot, Vector3 pos, Vector3 move, float skin, int iterations)
    {
        float groundY = MathF.Cos(Math.Clamp(SlopeLimit, 0, 89) * Transform.Deg2Rad);
        for (int i = 0; i < iterations; i++)
        {
            float dist = move.Length();
            if (dist < 1e-6f) break;
            var dir = move / dist;
            if (!world.SweepCapsule(self, radius, half, rot, pos, dir, dist + skin, out var hit))
            {
                pos += move;
                break;
            }
            float travel = MathF.Max(0, hit.Distance - skin);
            travel = MathF.Min(travel, dist);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.LengthSquared() < 1e-8f) break; // started inside: stay put rather than tunnel
            LastHit = hit.Collider;
            LastHitNormal = n;
            if (n.Y >= groundY && dir.Y < 0) IsGrounded = true;
            var rest = move - dir * travel;
            move = rest - n * Vector3.Dot(rest, n);
            // Walls never lift or sink the capsule: keep the slide horizontal when the move was.
            if (MathF.Abs(dir.Y) < 1e-6f && n.Y < groundY) move.Y = 0;
        }
        return pos;
    }
}
