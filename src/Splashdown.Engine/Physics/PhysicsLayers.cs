// Which physics layers collide with which (a 32 x 32 matrix), one per run like the game's other
// settings. Nothing here knows about bodies.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Physics;

public static class PhysicsLayers
{
    public const int Count = 32;
    public const int AllLayers = -1;

    static uint[] Matrix => RuntimeState.Current.Get<RunMatrix>().Rows;

    // Every layer collides with every layer until content says otherwise.
    sealed class RunMatrix
    {
        public readonly uint[] Rows = [.. Enumerable.Repeat(uint.MaxValue, Count)];
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Count || (uint)b >= Count) return;
        if (ignore)
        {
            Matrix[a] &= ~(1u << b);
            Matrix[b] &= ~(1u << a);
        }
        else
        {
            Matrix[a] |= 1u << b;
            Matrix[b] |= 1u << a;
        }
    }

    public static bool Collide(int a, int b) =>
        (uint)a < Count && (uint)b < Count && (Matrix[a] & (1u << b)) != 0;
}
