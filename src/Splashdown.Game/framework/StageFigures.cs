// Generators for the selection stage: chunky primitive characters and props built from a few authored
// values, so the scene files stay short. They build only children of their own object.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

/// <summary>A low-poly character: legs, body, arms, head and a hat in two colours.</summary>
public sealed class CharacterFigure : Generator
{
    public Color body = new(0.09f, 0.62f, 0.78f);
    public Color accent = new(1f, 0.62f, 0.16f);
    public Color skin = new(0.96f, 0.78f, 0.6f);
    public float bulk = 1f;
    public PrimitiveType hat = PrimitiveType.Cylinder;

    public override void Generate()
    {
        float w = Math.Clamp(bulk, 0.5f, 2f);
        Part(PrimitiveType.Box, "LegL", accent, new(-0.18f * w, 0.45f, 0), new(0.24f * w, 0.9f, 0.28f));
        Part(PrimitiveType.Box, "LegR", accent, new(0.18f * w, 0.45f, 0), new(0.24f * w, 0.9f, 0.28f));
        Part(PrimitiveType.Box, "Body", body, new(0, 1.25f, 0), new(0.7f * w, 0.75f, 0.4f * w));
        Part(PrimitiveType.Box, "ArmL", body, new(-0.48f * w, 1.2f, 0), new(0.2f, 0.7f, 0.22f));
        Part(PrimitiveType.Box, "ArmR", body, new(0.48f * w, 1.2f, 0), new(0.2f, 0.7f, 0.22f));
        Part(PrimitiveType.Sphere, "Head", skin, new(0, 1.85f, 0), new(0.42f, 0.42f, 0.42f));
        Part(hat, "Hat", accent, new(0, 2.1f, 0), new(0.46f, 0.14f, 0.46f));
    }

    void Part(PrimitiveType type, string name, Color color, Vector3 position, Vector3 scale)
    {
        var part = MeshRenderer.CreatePrimitive(type, name, color, Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
    }
}

/// <summary>One lit primitive (a floor, a pedestal, a palm trunk) as a child of this object.</summary>
public sealed class PrimitivePart : Generator
{
    public PrimitiveType shape = PrimitiveType.Box;
    public Color color = new(0.98f, 0.9f, 0.7f);

    public override void Generate() => MeshRenderer.CreatePrimitive(shape, "Mesh", color, Transform);
}
