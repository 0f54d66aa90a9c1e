// A small burst of droplets or sparks: a handful of unlit cubes thrown out from the object's position,
// falling and shrinking until they vanish. Made once when the object starts, moved by hand each frame
// (no physics bodies), so a burst costs a few draw calls for under a second.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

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

    Transform[] bits = [];
    Vector3[] velocity = [];
    float age;

    protected override void OnStart()
    {
        int n = Math.Clamp(count, 0, 64);
        bits = new Transform[n];
        velocity = new Vector3[n];
        // Seeded by position too, so bursts side by side differ yet every run repeats.
        var p = Transform.Position;
        var rng = new Random(seed * 7919 + (int)(p.X * 13) + (int)(p.Z * 31));
        for (int i = 0; i < n; i++)
        {
            var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "Bit", color, Transform);
            var r = o.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = Shared(color);
            r.CastShadows = false;
            o.Transform.Position = p;
            o.Transform.LocalScale = new Vector3(size);
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float flat = 1 - Math.Clamp(upward, 0, 1);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * (0.3f + flat), 0.4f + upward * (float)rng.NextDouble(), MathF.Sin(a) * (0.3f + flat)));
            velocity[i] = dir * speed * (0.6f + 0.4f * (float)rng.NextDouble());
            bits[i] = o.Transform;
        }
    }

    static readonly Dictionary<Color, Material> Materials = [];

    static Material Shared(Color c)
    {
        if (!Materials.TryGetValue(c, out var m)) Materials[c] = m = new Material("Unlit", "Burst") { Color = c };
        return m;
    }

    protected override void OnFrame()
    {
        if (age >= lifetime) return;
        float dt = GameTime.DeltaTime;
        age += dt;
        float k = age >= lifetime ? 0 : size * (1 - age / lifetime);
        for (int i = 0; i < bits.Length; i++)
        {
            velocity[i].Y -= gravity * dt;
            var t = bits[i];
            t.Position += velocity[i] * dt;
            t.LocalScale = new Vector3(k);
        }
    }
}
