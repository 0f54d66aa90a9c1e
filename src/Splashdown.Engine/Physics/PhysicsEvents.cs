// The physics types every component can receive, declared in the core so a component's callbacks
// don't depend on how the world is simulated.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Physics;

/// <summary>A shape attached to a scene object; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>A touch between two bodies, told to the components of each side after the physics step.</summary>
public readonly record struct Contact(SceneObject Other, Collider? OtherCollider, Collider? ThisCollider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

/// <summary>What the runtime asks of the physics world once per fixed step.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers the step's contact and trigger events in a deterministic order.</summary>
    void DeliverEvents();

    /// <summary>Forgets every body (scene change).</summary>
    void Clear();
}
