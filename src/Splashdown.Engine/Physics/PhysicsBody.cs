// The simulated side of one collider: its Jitter body and what the world keeps about it between steps.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Splashdown.Engine.Physics;

/// <summary>The simulated side of one collider.</summary>
internal sealed class PhysicsBody(Collider collider, PhysicsWorld world, RigidBody body, int id)
{
    public readonly Collider Collider = collider;
    public PhysicsWorld? World = world;
    public readonly RigidBody Body = body;
    public readonly int Id = id;
    public Rigidbody? Rb;
    public bool Dynamic;
    public bool Moving; // has a rigid body or a capsule mover: may enter triggers
    public bool Simulated; // dynamic or kinematic in Jitter
    public int Version = int.MinValue;
    public ShapeStamp Stamp;
    public List<PhysicsBody>? Overlaps; // triggers only: what is inside now, by id
    public bool Projectile; // flies by our sweep; its Jitter body is static, shapeless, a place holder only
    public Vector3 Velocity; // projectiles only
    public float Radius; // projectiles only: world radius
    public SphereShape? Shot; // projectiles only: the shape, kept out of Jitter's tree
    public List<PhysicsBody>? Touching; // projectiles only: what it touched at the last step
    public Vector3 Scale; // projectiles only: the object's scale when the shape was built
}
