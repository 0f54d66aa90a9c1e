// A camera that follows a target from a set distance and height, rigidly or eased, and faces it.
// Reads no input; which camera follows what is authored.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public sealed class MyCameraController : Component
{
    public SceneObject? TargetObject;
    public float followDistance = 5;
    public float followHeight = 2;
    public bool smoothedFollow;
    public float smoothSpeed = 5;
    public bool useFixedLookDirection;
    public Vector3 fixedLookDirection = new(1, 1, 1);

    protected override void OnFrame()
    {
        if (TargetObject == null || TargetObject.IsDestroyed) return;
        var p = Transform.Position;
        var t = TargetObject.Transform.Position;
        var d = useFixedLookDirection ? fixedLookDirection : t - p;
        var n = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        var goal = t - n * followDistance;
        goal.Y = t.Y + followHeight;
        var next = smoothedFollow ? p + (goal - p) * (GameTime.DeltaTime * smoothSpeed) : goal;
        Transform.Position = next;
        var look = t - next;
        // Standing on the pivot itself: keep the current facing.
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }
}
