// The registry of living characters: what HUD markers and AI targeting iterate over. Characters
// join when their health becomes active and leave when they die or are switched off.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public readonly record struct LivingCharacter(SceneObject Object, CharacterHealth Health, Actor? Actor)
{
    public int Side => Actor?.Side ?? -1;
}

public static class CharacterRegistry
{
    // The run's own, so each run (each test) has its own.
    static RunList<LivingCharacter> living => RuntimeState.Current.Get<RunList<LivingCharacter>>();

    /// <summary>Living characters in the order they joined. Read-only view; do not hold across frames.</summary>
    public static IReadOnlyList<LivingCharacter> Living => living;

    internal static void Join(CharacterHealth health)
    {
        foreach (var c in living)
            if (c.Health == health) return;
        living.Add(new LivingCharacter(health.SceneObject, health, health.SceneObject.GetComponent<Actor>()));
    }

    internal static void Leave(CharacterHealth health)
    {
        for (int i = 0; i < living.Count; i++)
            if (living[i].Health == health)
            {
                living.RemoveAt(i);
                return;
            }
    }

    /// <summary>
    /// The in-sight test on a viewport point: depth in front of the camera, x within -d'..1+d' with
    /// d' = delta × height ÷ width, y within -delta..1+delta. A negative delta demands a margin inside the edges.
    /// </summary>
    public static bool InSight(Vector3 viewportPoint, float delta, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        float dx = delta * screenHeight / screenWidth;
        return viewportPoint.Z > 0
            && viewportPoint.X >= -dx && viewportPoint.X <= 1 + dx
            && viewportPoint.Y >= -delta && viewportPoint.Y <= 1 + delta;
    }

}
