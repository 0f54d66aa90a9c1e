// The over-the-shoulder camera in the real levels: swept through every look angle the player can reach,
// hip and zoomed, at the start and at both ends of every cover of the level, it never ends inside the
// player's body or a prop's collider.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Searches each level by brute force for camera placements that end inside something solid. Sweep
/// starts the level, gathers the colliders and the standing spots once, then moves the player from
/// spot to spot and places the camera for each combination of yaw, pitch and zoom. The player's
/// body is judged by the camera's own BodyClearance, other colliders by the geometry in Inside.
/// Failures are collected and asserted once at the end, so one run reports how many there are.
/// </summary>
public sealed class CameraArmTests : SaveFolderTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_camera_never_enters_the_player_or_a_prop_over_a_sweep_of_look_angles(int level)
    {
        // Sweep disposes its driver on return, so the process state is reset only after the level
        // is gone, also when the assertion fails.
        try { Sweep(level); }
        finally { ProcessState.Reset(); }
    }

    static void Sweep(int level)
    {
        using var d = ScriptedPlay.Start(level, opening: false);
        d.RunFrames(3);
        var player = d.Get($"/Level{level}/Player");
        var view = d.Get($"/Level{level}/MainCamera").GetComponent<ThirdPersonCamera>()!;
        var colliders = new List<Collider>();
        SceneObject.FindComponents(colliders);
        // Only solid, active colliders of the shapes Inside can measure matter; mesh colliders are
        // left out because it has no case for them.
        colliders.RemoveAll(c => c.IsTrigger || c is MeshCollider || !c.IsActiveAndEnabled);
        var body = player.GetComponent<CapsuleCollider>()!;
        var covers = new List<CoverPoint>();
        SceneObject.FindComponents(covers);

        var spots = new List<Vector3> { player.Transform.Position };
        // Half the width to either side of the cover gives its two ends. The height stays that of
        // the player's start, whatever height the cover point has.
        foreach (var c in covers) spots.Add(c.At(c.Width * 0.5f) with { Y = player.Transform.Position.Y });
        foreach (var c in covers) spots.Add(c.At(-c.Width * 0.5f) with { Y = player.Transform.Position.Y });
        var failures = new List<string>();
        foreach (var spot in spots)
        {
            player.Transform.Position = spot;
            // Yaw runs from 0 to 330 in steps of 30, so each spot gets 12 x 5 x 2 = 120
            // placements.
            for (float yaw = 0; yaw < 360; yaw += 30)
                foreach (float pitch in new[] { view.MinPitch, -30f, 0f, 30f, view.MaxPitch })
                    foreach (bool zoom in new[] { false, true })
                    {
                        view.Yaw = yaw;
                        view.Pitch = pitch;
                        view.Zoom = zoom;
                        // Place is called directly, without running frames, so the player and the
                        // props stay put. The repeats let anything carried over from the previous
                        // angle settle before the position is read.
                        for (int i = 0; i < 12; i++) view.Place();
                        var at = view.Transform.Position;
                        if (view.BodyClearance(at) < -0.01f) failures.Add($"in the player at {spot} yaw {yaw} pitch {pitch} zoom {zoom}");
                        // The player's capsule is skipped because the clearance check above
                        // already covers it.
                        foreach (var c in colliders)
                            if (c != body && Inside(c, at)) failures.Add($"in {c.SceneObject.Name} at {spot} yaw {yaw} pitch {pitch} zoom {zoom}");
                    }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} placements wrong, first: {string.Join("; ", failures.Take(5))}");
    }

    /// <summary>
    /// Each shape is shrunk by 0.01, so a camera that just touches a surface does not count as
    /// inside.
    /// </summary>
    static bool Inside(Collider c, Vector3 p)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider b:
                // Working in the box's local space takes care of its rotation and scale. With a
                // size of 2 on X the limit is 0.99, so a local X of 0.995 is outside.
                var local = t.InverseTransformPoint(p) - b.Center;
                var half = b.Size * 0.5f - new Vector3(0.01f);
                return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
            case SphereCollider s:
                var sc = t.LossyScale;
                // The radius grows with the largest of the three axis scales.
                return Vector3.Distance(p, t.TransformPoint(s.Center)) < s.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)) - 0.01f;
            case CapsuleCollider k:
                var ks = t.LossyScale;
                float r = k.Radius * MathF.Max(ks.X, ks.Z);
                // Half the length of the capsule's inner segment, which is taken along world up.
                // Height 2 and radius 0.5 at scale 1 give 0.5; a capsule no taller than its two
                // caps gives 0 and is treated as a sphere.
                float h = MathF.Max(0, k.Height * 0.5f * ks.Y - r);
                var centre = t.TransformPoint(k.Center);
                var a = centre - Vector3.UnitY * h;
                var ab = Vector3.UnitY * 2 * h;
                // Finds the point of the segment nearest to p, as a fraction from its lower end.
                // The test on h avoids dividing by zero when the segment has no length.
                float u = h > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
                return Vector3.Distance(p, a + ab * u) < r - 0.01f;
            default:
                return false;
        }
    }
}
