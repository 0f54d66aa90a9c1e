// Where characters appear through the main camera: the viewport point and the in-sight test the HUD
// markers use. Reads the camera only; never moves anything.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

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
}
