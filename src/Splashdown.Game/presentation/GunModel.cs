// The six guns as low-poly models a player tells apart at a glance: the pistol's short slide, the SMG's long
// straight magazine and wire stock, the rifle's curved magazine and carry handle, the shotgun's pump and
// wooden stock, the sniper rifle's long barrel, scope and bipod, the launcher's fat tube. The barrel points
// down -z with the muzzle at -length / 2, so a weapon's authored muzzle stays at the front of its model.
// Builds only children of its own object.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Rendering;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class GunModel : Generator
{
    public WeaponType kind = WeaponType.Pistol;

    /// <summary>From the muzzle to the back of the gun, in metres; every part scales with it.</summary>
    public float length = 0.25f;

    static readonly Color Metal = new(0.17f, 0.18f, 0.21f);
    static readonly Color Polymer = new(0.09f, 0.09f, 0.1f);
    static readonly Color Wood = new(0.55f, 0.34f, 0.18f);
    static readonly Color Olive = new(0.36f, 0.42f, 0.23f);
    static readonly Color Sand = new(0.76f, 0.66f, 0.46f);
    static readonly Color Orange = new(1f, 0.55f, 0.12f);

    enum Shape { Box, Tube }

    /// <summary>A piece; <paramref name="TiltX"/> in degrees turns its front up, so a raked grip or a dropped stock
    /// is a positive tilt at the back and a negative one at the front.</summary>
    readonly record struct Piece(Shape Shape, string Name, Color Color, Vector3 At, Vector3 Size, float TiltX = 0);

    /// <summary>The gun's natural length and its pieces, in metres, muzzle at -length / 2. A tube's size is its
    /// diameter, its diameter again, and its length along z.</summary>
    static (float Length, Piece[] Pieces) Design(WeaponType kind) => kind switch
    {
        WeaponType.Smg => (0.4f,
        [
            new(Shape.Box, "Receiver", Polymer, new(0, 0, 0), new(0.055f, 0.08f, 0.24f)),
            new(Shape.Tube, "Barrel", Metal, new(0, 0.01f, -0.16f), new(0.044f, 0.044f, 0.08f)),
            new(Shape.Box, "Magazine", Metal, new(0, -0.125f, -0.06f), new(0.03f, 0.18f, 0.045f)),
            new(Shape.Box, "Grip", Polymer, new(0, -0.08f, 0.075f), new(0.035f, 0.1f, 0.045f), -12),
            new(Shape.Box, "StockRodL", Metal, new(-0.022f, 0, 0.16f), new(0.008f, 0.008f, 0.08f)),
            new(Shape.Box, "StockRodR", Metal, new(0.022f, 0, 0.16f), new(0.008f, 0.008f, 0.08f)),
            new(Shape.Box, "Butt", Metal, new(0, -0.015f, 0.195f), new(0.05f, 0.075f, 0.012f)),
        ]),
        WeaponType.AssaultRifle => (0.7f,
        [
            new(Shape.Box, "Receiver", Sand, new(0, 0, -0.02f), new(0.06f, 0.09f, 0.3f)),
            new(Shape.Box, "Handguard", Polymer, new(0, 0.005f, -0.23f), new(0.055f, 0.07f, 0.14f)),
            new(Shape.Tube, "Barrel", Metal, new(0, 0.01f, -0.33f), new(0.024f, 0.024f, 0.06f)),
            new(Shape.Box, "Magazine", Polymer, new(0, -0.095f, -0.07f), new(0.03f, 0.1f, 0.06f), 10),
            new(Shape.Box, "MagazineCurve", Polymer, new(0, -0.165f, -0.09f), new(0.03f, 0.07f, 0.055f), 28),
            new(Shape.Box, "Grip", Polymer, new(0, -0.085f, 0.08f), new(0.035f, 0.1f, 0.045f), -12),
            new(Shape.Box, "Stock", Sand, new(0, -0.02f, 0.25f), new(0.045f, 0.09f, 0.2f)),
            new(Shape.Box, "CarryHandle", Metal, new(0, 0.07f, 0), new(0.02f, 0.04f, 0.13f)),
            new(Shape.Box, "FrontSight", Metal, new(0, 0.06f, -0.27f), new(0.01f, 0.06f, 0.012f)),
        ]),
        WeaponType.Shotgun => (0.7f,
        [
            new(Shape.Tube, "Barrel", Metal, new(0, 0.022f, -0.17f), new(0.04f, 0.04f, 0.36f)),
            new(Shape.Tube, "Tube", Metal, new(0, -0.016f, -0.14f), new(0.032f, 0.032f, 0.28f)),
            new(Shape.Box, "Pump", Wood, new(0, -0.016f, -0.14f), new(0.052f, 0.048f, 0.12f)),
            new(Shape.Box, "Receiver", Metal, new(0, 0, 0.07f), new(0.055f, 0.08f, 0.14f)),
            new(Shape.Box, "Stock", Wood, new(0, -0.035f, 0.245f), new(0.05f, 0.1f, 0.21f), 8),
        ]),
        WeaponType.SniperRifle => (0.95f,
        [
            new(Shape.Tube, "Barrel", Metal, new(0, 0.015f, -0.285f), new(0.022f, 0.022f, 0.38f)),
            new(Shape.Box, "Body", Olive, new(0, 0, 0.02f), new(0.055f, 0.07f, 0.36f)),
            new(Shape.Tube, "Scope", Polymer, new(0, 0.085f, 0), new(0.05f, 0.05f, 0.27f)),
            new(Shape.Tube, "ScopeLens", Orange, new(0, 0.085f, -0.14f), new(0.056f, 0.056f, 0.012f)),
            new(Shape.Box, "ScopeMount", Metal, new(0, 0.048f, 0), new(0.02f, 0.03f, 0.12f)),
            new(Shape.Box, "Bolt", Metal, new(0.045f, 0.02f, 0.08f), new(0.05f, 0.014f, 0.014f)),
            new(Shape.Box, "Magazine", Metal, new(0, -0.06f, 0.04f), new(0.03f, 0.06f, 0.06f)),
            new(Shape.Box, "Stock", Olive, new(0, -0.035f, 0.34f), new(0.05f, 0.11f, 0.26f)),
            new(Shape.Box, "BipodL", Metal, new(-0.03f, -0.08f, -0.2f), new(0.008f, 0.13f, 0.008f), 20),
            new(Shape.Box, "BipodR", Metal, new(0.03f, -0.08f, -0.2f), new(0.008f, 0.13f, 0.008f), 20),
        ]),
        WeaponType.Launcher => (0.9f,
        [
            new(Shape.Tube, "Tube", Olive, new(0, 0, 0), new(0.14f, 0.14f, 0.9f)),
            new(Shape.Tube, "FrontRing", Polymer, new(0, 0, -0.44f), new(0.16f, 0.16f, 0.04f)),
            new(Shape.Tube, "BackRing", Polymer, new(0, 0, 0.44f), new(0.16f, 0.16f, 0.04f)),
            new(Shape.Tube, "Warhead", Orange, new(0, 0, -0.465f), new(0.09f, 0.09f, 0.03f)),
            new(Shape.Box, "Sight", Polymer, new(-0.085f, 0.06f, -0.1f), new(0.03f, 0.06f, 0.07f)),
            new(Shape.Box, "Grip", Polymer, new(0, -0.11f, 0.06f), new(0.035f, 0.1f, 0.045f), -12),
            new(Shape.Box, "FrontGrip", Polymer, new(0, -0.1f, -0.15f), new(0.035f, 0.09f, 0.04f)),
        ]),
        _ => (0.25f,
        [
            new(Shape.Box, "Slide", Metal, new(0, 0.035f, 0), new(0.045f, 0.05f, 0.25f)),
            new(Shape.Box, "Frame", Polymer, new(0, 0, 0.02f), new(0.04f, 0.025f, 0.19f)),
            new(Shape.Box, "Grip", Polymer, new(0, -0.075f, 0.085f), new(0.04f, 0.13f, 0.06f), -15),
            new(Shape.Box, "TriggerGuard", Metal, new(0, -0.028f, 0.025f), new(0.012f, 0.03f, 0.06f)),
            new(Shape.Box, "FrontSight", Orange, new(0, 0.066f, -0.112f), new(0.01f, 0.014f, 0.012f)),
        ]),
    };

    /// <summary>How many pieces the model of <paramref name="kind"/> is made of.</summary>
    public static int PieceCount(WeaponType kind) => Design(kind).Pieces.Length;

    public override void Generate()
    {
        var (natural, pieces) = Design(kind);
        float scale = (float.IsFinite(length) && length > 0 ? length : natural) / natural;
        foreach (var p in pieces)
        {
            var part = MeshRenderer.CreatePrimitive(p.Shape == Shape.Tube ? PrimitiveType.Cylinder : PrimitiveType.Box, p.Name, p.Color, Transform);
            part.Transform.LocalPosition = p.At * scale;
            if (p.Shape == Shape.Tube)
            {
                // The cylinder stands 2 high along y: lay it along z.
                part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                part.Transform.LocalScale = new Vector3(p.Size.X, p.Size.Z / 2f, p.Size.Y) * scale;
            }
            else
            {
                part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, p.TiltX * MathF.PI / 180f);
                part.Transform.LocalScale = p.Size * scale;
            }
        }
    }
}
