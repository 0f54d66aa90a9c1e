// Keeps a hand on a target point with a two-bone solve on its arm: the hand's parent is the forearm and
// the forearm's parent the upper arm, each hanging along its local -Y. Runs after the animation has posed
// the arm; switched off by disabling the component, after which the animation owns the arm again.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class HandIK : Component
{
    /// <summary>The hand part; its parent and grandparent are bent to reach.</summary>
    public Transform? Hand;

    /// <summary>Where the hand goes; when unset, <see cref="TargetPoint"/> (world) is used.</summary>
    public Transform? Target;
    public Vector3 TargetPoint;

    /// <summary>Which way the elbow bends, as a world direction from the shoulder (down and back by default).</summary>
    public Vector3 Pole = new(0, -1, 1);

    /// <summary>0 leaves the animation's pose, 1 puts the hand on the target.</summary>
    public float Weight = 1f;

    /// <summary>Distance from the hand to the target after the last solve.</summary>
    public float LastError { get; private set; }

    protected override void OnLateFrame() => Solve();

    /// <summary>Bends the arm so the hand reaches the target (or points straight at it when out of reach).</summary>
    public void Solve()
    {
        var hand = Hand;
        var fore = hand?.Parent;
        var upper = fore?.Parent;
        if (hand == null || fore == null || upper == null) return;
        var goal = Target != null ? Target.Position : TargetPoint;
        if (!float.IsFinite(goal.X) || !float.IsFinite(goal.Y) || !float.IsFinite(goal.Z)) return;
        float w = Math.Clamp(Weight, 0, 1);
        if (w <= 0) return;

        var s = upper.Position;
        var e = fore.Position;
        var h = hand.Position;
        float l1 = Vector3.Distance(s, e);
        float l2 = Vector3.Distance(e, h);
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        goal = Vector3.Lerp(h, goal, w);

        var toGoal = goal - s;
        float d = Math.Clamp(toGoal.Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        var axis = toGoal.LengthSquared() > 1e-10f ? Vector3.Normalize(toGoal) : -upper.Up;
        // The elbow lies on the circle of the law of cosines, turned towards the pole.
        float a = (l1 * l1 - l2 * l2 + d * d) / (2 * d);
        float r = MathF.Sqrt(MathF.Max(0, l1 * l1 - a * a));
        var pole = Pole - Vector3.Dot(Pole, axis) * axis;
        if (pole.LengthSquared() < 1e-8f) pole = Vector3.Cross(axis, Vector3.UnitX);
        if (pole.LengthSquared() < 1e-8f) pole = Vector3.Cross(axis, Vector3.UnitZ);
        pole = Vector3.Normalize(pole);
        var elbow = s + axis * a + pole * r;

        Aim(upper, e - s, elbow - s);
        var hNow = hand.Position;
        var eNow = fore.Position;
        Aim(fore, hNow - eNow, s + axis * d - eNow);
        LastError = Vector3.Distance(hand.Position, Target != null ? Target.Position : TargetPoint);
    }

    // Turns a bone so the direction it now has to its child becomes the wanted one.
    static void Aim(Transform bone, Vector3 now, Vector3 want)
    {
        if (now.LengthSquared() < 1e-10f || want.LengthSquared() < 1e-10f) return;
        bone.Rotation = Quaternion.Normalize(FromTo(Vector3.Normalize(now), Vector3.Normalize(want)) * bone.Rotation);
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var ortho = Vector3.Cross(a, Vector3.UnitX);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + dot));
    }
}
