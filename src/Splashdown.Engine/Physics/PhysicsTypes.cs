// The physics types every component can receive (contacts, rays and their hits) and what the runtime
// asks of the world each step, declared apart from the world so callbacks don't depend on how it simulates.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Physics;

/// <summary>A touch between two bodies, told to the components of each side after the physics step.</summary>
/// <remarks><see cref="Normal"/> points from the other body toward this one (the way this side is pushed).</remarks>
public readonly record struct Contact(SceneObject Other, Collider? OtherCollider, Collider? ThisCollider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

/// <summary>What the runtime asks of the physics world once per fixed step.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers the step's contact and trigger events in a deterministic order.</summary>
    void DeliverEvents();

    /// <summary>Forgets what belonged to the scene that was unloaded (scene change).</summary>
    void Clear();
}

/// <summary>A ray in world space; <see cref="Direction"/> need not be normalised.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

/// <summary>The nearest thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly Transform? Transform => Collider?.SceneObject.Transform;
}
