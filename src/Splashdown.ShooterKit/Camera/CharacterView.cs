// Where characters appear through the main camera: the viewport point and the in-sight test the HUD
// markers use, and whether a player looking through it sees a character at all (on screen, not hidden
// behind a wall). Reads the camera and casts rays only; never moves anything.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public static class CharacterView
{
    /// <summary>The margin the HUD asks with: every point 1 % of the screen height inside the edges.</summary>
    public const float HudMargin = -0.01f;

    /// <summary>
    /// The main camera's viewport point of <paramref name="obj"/>'s position raised by <paramref name="height"/>:
    /// x, y 0..1 from the bottom-left, z the depth in front of the camera. Zero without a camera or object.
    /// </summary>
    public static Vector3 ViewportPoint(SceneObject? obj, float height = 0)
    {
        var cam = Camera.Main;
        if (cam == null || obj == null || obj.IsDestroyed) return Vector3.Zero;
        return cam.WorldToViewportPoint(obj.Transform.Position + new Vector3(0, height, 0));
    }

    public static Vector3 ViewportPoint(in LivingCharacter c, float height = 0) => ViewportPoint(c.Object, height);

    /// <summary>The in-sight test of a viewport point on the current screen.</summary>
    public static bool InSight(Vector3 viewportPoint, float delta = HudMargin) =>
        CharacterRegistry.InSight(viewportPoint, delta, Application.ScreenWidth, Application.ScreenHeight);

    /// <summary>Whether <paramref name="obj"/>, raised by <paramref name="height"/>, is in sight of the main camera.</summary>
    public static bool InSight(SceneObject? obj, float height = 2, float delta = HudMargin) =>
        InSight(ViewportPoint(obj, height), delta);

    /// <summary>
    /// Whether the main camera shows some of <paramref name="target"/>'s body, its chest or its head, unhidden:
    /// the point is inside the screen and the line from the camera reaches it. The line passes through
    /// <paramref name="viewer"/>'s own body (the player the camera looks over) and stops at the first thing beyond it.
    /// </summary>
    public static bool Seen(SceneObject? target, SceneObject? viewer, int mask = PhysicsApi.AllLayers)
    {
        var cam = Camera.Main;
        if (cam == null || target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var chest = AISight.AimPointOf(target);
        var c = target.GetComponent<CapsuleCollider>();
        var head = target.Transform.Position + new Vector3(0, c != null ? c.Center.Y + c.Height * 0.42f : 1.7f, 0);
        return SeenPoint(cam, chest, target, viewer, mask) || SeenPoint(cam, head, target, viewer, mask);
    }

    /// <summary>Whether <paramref name="point"/> is on screen and the camera's line to it is stopped by nothing
    /// but <paramref name="target"/> (or nothing at all), passing through <paramref name="viewer"/>.</summary>
    public static bool SeenPoint(Camera cam, Vector3 point, SceneObject? target, SceneObject? viewer, int mask = PhysicsApi.AllLayers)
    {
        var v = cam.WorldToViewportPoint(point);
        if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return false;
        return LineReaches(cam.Transform.Position, point, target, viewer, mask);
    }

    /// <summary>True when the first thing on the line from <paramref name="from"/> to <paramref name="to"/>, past
    /// <paramref name="viewer"/>'s body, is <paramref name="target"/> or lies beyond the point.</summary>
    public static bool LineReaches(Vector3 from, Vector3 to, SceneObject? target, SceneObject? viewer, int mask = PhysicsApi.AllLayers)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist < 1e-4f) return true;
        d /= dist;
        float left = dist;
        // A body on a layer of its own (the player's) is left out of the rays, as the camera leaves it out.
        if (viewer != null && viewer.Layer != KitLayers.Default) mask &= ~(1 << viewer.Layer);
        for (int tries = 0; tries < 6; tries++)
        {
            if (!PhysicsApi.Raycast(from, d, out var hit, left, mask)) return true;
            var obj = hit.SceneObject;
            if (obj == null) return true;
            if (target != null && (obj == target || obj.Transform.IsChildOf(target.Transform))) return true;
            if (viewer == null || (obj != viewer && !obj.Transform.IsChildOf(viewer.Transform))) return false;
            // Our own body: look on past it.
            float skip = hit.Distance + 0.02f;
            from += d * skip;
            left -= skip;
            if (left <= 0) return true;
        }
        return false;
    }
}
