// The humanoid character rig: child scene objects for head, torso, limbs, hand points and a weapon
// socket, each with a RigPart that describes its rough primitive (shape, size, colour). The bones the clips
// pose; what is drawn is the smooth body BodyGenerator makes from their rest places. Data only: it never
// draws and knows nothing of the backend.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Animation;

public enum RigShape { Box, Sphere, Capsule }

/// <summary>One drawable primitive of a rig: its shape, full size and colour, offset from the part's joint.</summary>
public sealed class RigPart : Component
{
    public RigShape Shape;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Color Color = Color.White;
}

/// <summary>Builds a humanoid of primitive parts under its own object; sizes and colours are fields.</summary>
public sealed class CharacterRig : Component
{
    public const string Hips = "Hips", Torso = "Torso", Head = "Head";
    public const string ArmL = "ArmL", ArmR = "ArmR", ForearmL = "ForearmL", ForearmR = "ForearmR";
    public const string HandL = "HandL", HandR = "HandR", WeaponSocket = "WeaponSocket";
    public const string LegL = "LegL", LegR = "LegR", ShinL = "ShinL", ShinR = "ShinR";
    public const string KneeL = "KneeL", KneeR = "KneeR", ElbowL = "ElbowL", ElbowR = "ElbowR";

    public float Height = 1.8f;
    public float Bulk = 1f;
    public float HeadSize = 0.26f;
    public Color Skin = new(0.96f, 0.78f, 0.62f);
    public Color Shirt = new(0.15f, 0.45f, 0.95f);
    public Color Trousers = new(0.2f, 0.22f, 0.3f);
    public Color Boots = new(0.1f, 0.1f, 0.1f);
    public bool BuildOnCreate = true;

    public bool Built => SceneObject.Find(Hips) != null;

    readonly Dictionary<Transform, Vector3> rest = [];

    /// <summary>Where a part of this rig sits in its parent before any clip has moved it; null for other transforms.</summary>
    public Vector3? RestPosition(Transform part) => rest.TryGetValue(part, out var p) ? p : null;

    protected override void OnCreated()
    {
        if (BuildOnCreate && !Built) Build();
    }

    /// <summary>Makes the parts (once); the character's origin is between its feet, facing -Z.</summary>
    public void Build()
    {
        if (Built) return;
        float k = Height / 1.8f;
        float b = Bulk;
        var hips = Part(Transform, Hips, new Vector3(0, 0.95f * k, 0), RigShape.Box, new Vector3(0.36f * b, 0.16f * k, 0.22f * b), new Vector3(0, 0.02f * k, 0), Trousers);
        var torso = Part(hips, Torso, new Vector3(0, 0.08f * k, 0), RigShape.Box, new Vector3(0.46f * b, 0.55f * k, 0.26f * b), new Vector3(0, 0.3f * k, 0), Shirt);
        Part(torso, Head, new Vector3(0, 0.62f * k, 0), RigShape.Sphere, new Vector3(HeadSize * k), new Vector3(0, HeadSize * 0.5f * k, 0), Skin);
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            bool left = side < 0;
            var arm = Part(torso, left ? ArmL : ArmR, new Vector3(side * 0.3f * b, 0.52f * k, 0), RigShape.Capsule, new Vector3(0.11f * b, 0.32f * k, 0.11f * b), new Vector3(0, -0.16f * k, 0), Shirt);
            var fore = Part(arm, left ? ForearmL : ForearmR, new Vector3(0, -0.32f * k, 0), RigShape.Capsule, new Vector3(0.1f * b, 0.3f * k, 0.1f * b), new Vector3(0, -0.15f * k, 0), Skin);
            // Joint balls: the capsules' rounded ends alone leave a gap when the limb bends.
            Part(fore, left ? ElbowL : ElbowR, Vector3.Zero, RigShape.Sphere, new Vector3(0.11f * b), Vector3.Zero, Shirt);
            var hand = Part(fore, left ? HandL : HandR, new Vector3(0, -0.3f * k, 0), RigShape.Sphere, new Vector3(0.09f * k), Vector3.Zero, Skin);
            if (!left) Point(hand, WeaponSocket, new Vector3(0, -0.04f * k, -0.06f * k));
            var leg = Part(hips, left ? LegL : LegR, new Vector3(side * 0.12f * b, 0, 0), RigShape.Capsule, new Vector3(0.15f * b, 0.46f * k, 0.15f * b), new Vector3(0, -0.23f * k, 0), Trousers);
            var shin = Part(leg, left ? ShinL : ShinR, new Vector3(0, -0.46f * k, 0), RigShape.Capsule, new Vector3(0.13f * b, 0.48f * k, 0.13f * b), new Vector3(0, -0.23f * k, -0.01f * k), Boots);
            Part(shin, left ? KneeL : KneeR, Vector3.Zero, RigShape.Sphere, new Vector3(0.15f * b), Vector3.Zero, Trousers);
        }
    }

    Transform Part(Transform parent, string name, Vector3 joint, RigShape shape, Vector3 size, Vector3 offset, Color color)
    {
        var t = Point(parent, name, joint);
        var p = t.SceneObject.AddComponent<RigPart>();
        p.Shape = shape;
        p.Size = size;
        p.Offset = offset;
        p.Color = color;
        return t;
    }

    Transform Point(Transform parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = local;
        rest[o.Transform] = local;
        return o.Transform;
    }
}
