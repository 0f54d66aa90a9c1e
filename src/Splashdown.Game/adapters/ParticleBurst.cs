// A burst of droplets placed by content (the splash of a landing): the kit's spark burst, built once when
// the object starts, no glow, no physics. Seeded by position, so bursts side by side differ yet every run repeats.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class ParticleBurst : Component
{
    public int count = 10;
    public float speed = 4f;
    /// <summary>How much the throw leans up (1) or spreads flat (0).</summary>
    public float upward = 0.7f;
    public float gravity = 9f;
    public float lifetime = 0.7f;
    public float size = 0.16f;
    public Color color = new(0.85f, 0.95f, 1f);
    public int seed = 1;

    static Dictionary<Color, Material> Materials => RunBursts.Of.Materials;

    protected override void OnStart()
    {
        if (!Materials.TryGetValue(color, out var material))
            Materials[color] = material = new Material("Unlit", "Burst") { Color = color };
        var burst = EffectBurst.Create("Burst", Transform, Math.Clamp(count, 0, 64), material, glow: null);
        var p = Transform.Position;
        uint s = unchecked((uint)(seed * 7919 + (int)(p.X * 13) + (int)(p.Z * 31)));
        var shape = new BurstShape(0, 0, size, lifetime, speed, 0.95f - 0.5f * Math.Clamp(upward, 0, 1), gravity);
        burst.Begin(shape, Vector3.UnitY, ref s);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunBursts
    {
        public static RunBursts Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunBursts>();

        public readonly Dictionary<Color, Material> Materials = [];
    }
}
