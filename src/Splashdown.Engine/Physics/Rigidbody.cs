// A simulated body for the colliders of its object: mass, velocity, kinematic, gravity, frozen rotation.
// It holds values only; the world reads them before each step and writes the results back after.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Physics;

/// <remarks>
/// A dynamic body whose only shape is a sphere of radius up to <see cref="PhysicsWorld.ProjectileRadius"/>
/// and that gravity leaves alone is a shot: it flies straight by a swept test and stops at the first solid
/// thing it meets, with contacts and trigger entries as usual. Shots pass through one another, capsule
/// movers walk through them (a shot still hits a mover), and they push nothing.
/// </remarks>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;

    /// <summary>Moved only by its transform (scripts, animation); pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic;

    public bool UseGravity = true;

    /// <summary>Keeps the body upright: contacts never turn it.</summary>
    public bool FreezeRotation;

    /// <summary>Swept (continuous) collision detection, so fast bodies don't tunnel through thin walls.</summary>
    public bool Continuous = true;

    Vector3 velocity;
    internal bool VelocityWritten;

    /// <summary>World velocity in units per second; a write replaces the body's velocity at the next step.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            VelocityWritten = true;
        }
    }

    // The object's colliders become dynamic (or static again) with their rigid body.
    protected override void OnEnabled() => PhysicsWorld.Current?.Rebuild(SceneObject);

    protected override void OnDisabled()
    {
        if (!SceneObject.IsDestroyed && SceneObject.ActiveInHierarchy) PhysicsWorld.Current?.Rebuild(SceneObject);
    }

    internal void ReadBack(Vector3 v) => velocity = v;
}
