// Carries its object along a list of waypoint transforms at a steady speed, looping or once, turned to
// face the way it goes. Switched off by disabling the component; it never steers by physics.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.ShooterKit;

public sealed class WaypointPatrol : Component
{
    public List<Transform>? Waypoints;

    /// <summary>Metres per second.</summary>
    public float Speed = 3f;
    public bool Loop = true;

    /// <summary>Degrees per second; 0 faces the way at once.</summary>
    public float TurnSpeed = 360f;

    /// <summary>Turn about the vertical only (walkers) or pitch with the path too (a ride down a slope).</summary>
    public bool KeepUpright = true;

    /// <summary>The waypoint being walked to.</summary>
    public int CurrentIndex { get; private set; }

    /// <summary>A run that does not loop has reached its last waypoint.</summary>
    public bool Finished { get; private set; }

    /// <summary>Waypoints reached so far (laps count again).</summary>
    public int Reached { get; private set; }

    /// <summary>Starts again from the first waypoint.</summary>
    public void Restart()
    {
        CurrentIndex = 0;
        Finished = false;
    }

    protected override void OnFrame()
    {
        var points = Waypoints;
        if (Finished || points == null || points.Count == 0) return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0 || !float.IsFinite(Speed) || Speed <= 0) return;
        float budget = Speed * dt;
        var pos = Transform.Position;
        var heading = Vector3.Zero;
        // A fast mover may pass several close waypoints in one frame.
        for (int guard = 0; guard < points.Count + 1 && budget > 0; guard++)
        {
            if (CurrentIndex >= points.Count) CurrentIndex = 0;
            var wp = points[CurrentIndex];
            if (wp == null || wp.SceneObject.IsDestroyed)
            {
                Advance(points.Count);
                if (Finished) break;
                continue;
            }
            var to = wp.Position - pos;
            float d = to.Length();
            if (d > budget)
            {
                heading = to / d;
                pos += heading * budget;
                budget = 0;
                break;
            }
            if (d > 1e-5f) heading = to / d;
            pos = wp.Position;
            budget -= d;
            Reached++;
            Advance(points.Count);
            if (Finished) break;
        }
        Transform.Position = pos;
        Face(heading, dt);
    }

    void Advance(int count)
    {
        if (CurrentIndex + 1 < count) CurrentIndex++;
        else if (Loop) CurrentIndex = 0;
        else Finished = true;
    }

    void Face(Vector3 heading, float dt)
    {
        if (KeepUpright) heading.Y = 0;
        if (heading.LengthSquared() < 1e-8f) return;
        var want = Transform.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        if (TurnSpeed <= 0)
        {
            Transform.Rotation = want;
            return;
        }
        var have = Transform.Rotation;
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(have, want)), 0, 1);
        float angle = 2 * MathF.Acos(dot) / Transform.Deg2Rad;
        float step = TurnSpeed * dt;
        Transform.Rotation = angle <= step ? want : Quaternion.Slerp(have, want, step / angle);
    }
}
