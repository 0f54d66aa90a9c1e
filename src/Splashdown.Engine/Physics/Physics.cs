// The static face of the physics world that gameplay code calls: ray casts, ignored pairs, layer rules.
// Everything forwards to the current runtime's world; without one, casts miss and rules are kept.
using System.Numerics;

namespace Splashdown.Engine.Physics;

public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; triggers only when asked.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = PhysicsWorld.Current;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Stops (or restores) contacts between two colliders.</summary>
    public static void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null) return;
        PhysicsWorld.Current?.IgnoreCollision(a, b, ignore);
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsLayers.IgnoreLayerCollision(a, b, ignore);

    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if ((uint)l < PhysicsLayers.Count) mask |= 1 << l;
        return mask;
    }
}
