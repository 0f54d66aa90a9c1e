// Generators for the selection stage: the player entries' bodies and primitive props built from a few authored
// values, so the scene files stay short. They build only children of their own object.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>A player entry on the stage: the game's rigged body in the entry's dress, standing at ease.</summary>
public sealed class CharacterFigure : Generator
{
    /// <summary>The entry's dress: the same one the level puts on the player (see ChosenLook).</summary>
    public BodyDress dress = new();

    public override void Generate()
    {
        var figure = CreatePart("Figure");
        // The level's bodies keep the rig's bones and widen only the flesh; so does the stage, so both are one mesh.
        CharacterBody.Add(figure, dress.ToLook(), build: Math.Clamp(dress.bulk, 0.8f, 1.25f));
    }
}

/// <summary>One lit primitive (a floor, a pedestal, a palm trunk) as a child of this object.</summary>
public sealed class PrimitivePart : Generator
{
    public PrimitiveType shape = PrimitiveType.Box;
    public Color color = new(0.98f, 0.9f, 0.7f);

    public override void Generate() => MeshRenderer.CreatePrimitive(shape, "Mesh", color, Transform);
}
