// A character's body as one smooth, closed, skinned mesh made from the rig: a coarse quad cage is boxed out of
// the rig's rest joints (a torso with two legs and feet, two arms with hands and thumbs, a neck and a head),
// smoothed by Catmull-Clark subdivision and pushed onto its limit surface. Every cage vertex is weighted to
// the bones it follows; the subdivision mixes those weights with the same affine rules as the positions, so
// they stay smooth and sum to 1. Headgear and gear are further closed blobs, each rigid on one bone, in the
// same mesh, so a character is one draw. Colours are per vertex; texture coordinates put the front of the head
// in the face region (which the avatar plates, or the game's face image, paint) and all else on plain points.
// Built once per look and detail level at load; nothing here runs per frame.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Animation;

public enum Headgear { None, Helmet, Cap, Beret, Boonie, Hair, Bun }

/// <summary>What a body carries; several may be worn at once ("Vest | Pouches").</summary>
[Flags]
public enum BodyGear { None = 0, Vest = 1, Backpack = 2, Pouches = 4, Scarf = 8 }

/// <summary>How a body looks: colours of its regions, its headgear and gear. Sizes come from the rig.</summary>
public sealed record BodyLook
{
    public Color Skin = new(0.96f, 0.78f, 0.62f);
    public Color Shirt = new(0.15f, 0.45f, 0.95f);

    /// <summary>The forearms: the skin for short sleeves, the shirt for long ones.</summary>
    public Color? Sleeves;

    public Color Trousers = new(0.2f, 0.22f, 0.3f);
    public Color Boots = new(0.1f, 0.1f, 0.1f);

    /// <summary>The hands: the skin unless gloved.</summary>
    public Color? Hands;

    /// <summary>Shorts: the shins bare down to the shoes.</summary>
    public bool Shorts;

    public Headgear Headgear;
    public Color HeadgearColor = new(0.3f, 0.2f, 0.1f);
    public BodyGear Gear;
    public Color GearColor = new(0.25f, 0.25f, 0.2f);
}

/// <summary>The skinning data of a mesh: four bone indices and weights a vertex, and each bone's inverse bind matrix.</summary>
public sealed class SkinData(string[] boneNames, byte[] boneIds, Vector4[] weights, Matrix4x4[] inverseBind)
{
    public string[] BoneNames { get; } = boneNames;

    /// <summary>Four a vertex, into <see cref="BoneNames"/>.</summary>
    public byte[] BoneIds { get; } = boneIds;

    /// <summary>One a vertex; the four sum to 1.</summary>
    public Vector4[] Weights { get; } = weights;

    /// <summary>Mesh space to each bone's space at the bind pose.</summary>
    public Matrix4x4[] InverseBind { get; } = inverseBind;

    public int BoneCount => BoneNames.Length;
}

public static class BodyGenerator
{
    /// <summary>The bones a body is skinned to, in index order: the rig's parts that move.</summary>
    public static readonly string[] Bones =
    [
        CharacterRig.Hips, CharacterRig.Torso, CharacterRig.Head,
        CharacterRig.ArmL, CharacterRig.ForearmL, CharacterRig.HandL,
        CharacterRig.ArmR, CharacterRig.ForearmR, CharacterRig.HandR,
        CharacterRig.LegL, CharacterRig.ShinL, CharacterRig.LegR, CharacterRig.ShinR,
    ];

    const int Hips = 0, Torso = 1, Head = 2, ArmL = 3, ForearmL = 4, HandL = 5, ArmR = 6, ForearmR = 7, HandR = 8;
    const int LegL = 9, ShinL = 10, LegR = 11, ShinR = 12;

    /// <summary>Detail levels, most detailed first: the subdivision steps of each.</summary>
    public static readonly int[] LevelSteps = [2, 1, 0];

    /// <summary>The triangles each detail level may hold (headgear and gear included), most detailed first.</summary>
    public static readonly (int Min, int Max)[] TriangleRanges = [(4000, 8000), (1000, 2000), (250, 600)];

    /// <summary>The rectangle of texture space that the face fills (u, v from the bottom left). In a texture twice as
    /// wide as high (the plates' and the face image's shape) its pixels are square on the head.</summary>
    public static readonly (Vector2 Min, Vector2 Max) FaceRegion = (new(0.41f, 0.5f), new(0.59f, 1f));

    /// <summary>Where bare skin away from the face samples the texture (plain skin on the plates).</summary>
    public static readonly Vector2 SkinPoint = new(0.12f, 0.75f);

    /// <summary>Where clothes, headgear and gear sample it (a white region, so their vertex colour shows).</summary>
    public static readonly Vector2 ClothPoint = new(0.5f, 0.15f);

    /// <summary>The eyes' and mouth's places on the face, as fractions: across from the centre (-1..1) and up the head (0..1).</summary>
    public const float EyeApart = 0.36f, EyeLine = 0.5f, MouthLine = 0.24f;

    static readonly Dictionary<string, Mesh[]> Cache = [];
    static Texture? faceImage;

    /// <summary>Texture point of a place on the face: <paramref name="across"/> from -1 (the character's right) to 1, <paramref name="up"/> 0..1 up the head.</summary>
    public static Vector2 FaceUv(float across, float up)
    {
        var (lo, hi) = FaceRegion;
        return new(lo.X + (hi.X - lo.X) * (0.5f + 0.5f * Math.Clamp(across, -1f, 1f)), lo.Y + (hi.Y - lo.Y) * Math.Clamp(up, 0f, 1f));
    }

    /// <summary>The game's face: white (the vertex colours tint it) with dark eyes, brows and a mouth where
    /// <see cref="FaceUv"/> puts them; the avatar studio paints the same places with its plates instead.</summary>
    public static Texture FaceImage()
    {
        if (faceImage != null) return faceImage;
        const int w = 512, h = 256;
        var t = Texture.Create(w, h, Color.White, "Face");
        var ink = new Color(0.16f, 0.11f, 0.1f);
        var lips = new Color(0.62f, 0.36f, 0.34f);
        // Texture v runs up from the bottom; the image's rows run down from the top.
        (float X, float Y) Px(Vector2 uv) => (uv.X * w, (1 - uv.Y) * h);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var (ex, ey) = Px(FaceUv(side * EyeApart, EyeLine));
            var (bx, by) = Px(FaceUv(side * EyeApart, EyeLine + 0.11f));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = x + 0.5f - ex, dy = y + 0.5f - ey;
                    if (dx * dx / 36f + dy * dy / 49f <= 1f) t.SetPixel(x, y, ink);
                    float bdx = x + 0.5f - bx, bdy = y + 0.5f - by + dx * side * 0.08f;
                    if (MathF.Abs(bdx) < 9f && MathF.Abs(bdy) < 1.6f) t.SetPixel(x, y, ink);
                }
        }
        var (mx, my) = Px(FaceUv(0, MouthLine));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - mx, dy = y + 0.5f - my - dx * dx * 0.01f;
                if (MathF.Abs(dx) < 8f && MathF.Abs(dy) < 1.8f) t.SetPixel(x, y, lips);
            }
        t.Apply();
        return faceImage = t;
    }

    /// <summary>The rest position of each of <see cref="Bones"/> relative to <paramref name="root"/> (the rig's joints
    /// as built, whatever pose the clips hold it in now); null when the rig lacks one.</summary>
    public static Vector3[]? RestJoints(Transform root)
    {
        var rig = root.SceneObject.GetComponent<CharacterRig>();
        var joints = new Vector3[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var t = FindBone(root, Bones[i]);
            if (t == null) return null;
            var p = Vector3.Zero;
            for (var c = t; c != null && c != root; c = c.Parent) p += rig?.RestPosition(c) ?? c.LocalPosition;
            joints[i] = p;
        }
        return joints;
    }

    /// <summary>The bone transforms of a built rig under <paramref name="root"/>, in <see cref="Bones"/> order; null when one is missing.</summary>
    public static Transform[]? FindBones(Transform root)
    {
        var bones = new Transform[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var t = FindBone(root, Bones[i]);
            if (t == null) return null;
            bones[i] = t;
        }
        return bones;
    }

    static Transform? FindBone(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.SceneObject.Name == name) return c;
            if (FindBone(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The body's three detail levels for these joints (see <see cref="RestJoints"/>) and look; made once
    /// for each distinct pair and shared.</summary>
    public static Mesh[] Levels(Vector3[] joints, BodyLook look, float bulk = 1f, float headSize = 0.26f)
    {
        var key = string.Join(";", joints.Select(j => $"{j.X:R},{j.Y:R},{j.Z:R}")) + $"|{bulk:R}|{headSize:R}|{look}";
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var levels)) return levels;
            levels = new Mesh[LevelSteps.Length];
            for (int i = 0; i < levels.Length; i++) levels[i] = Build(joints, look, bulk, headSize, LevelSteps[i], $"Body{i}");
            Cache[key] = levels;
            return levels;
        }
    }

    /// <summary>One body with <paramref name="steps"/> subdivision steps; with <paramref name="wornOnly"/>, only its
    /// headgear and gear (a separate mesh on the same bones, such as hair the avatar tools list apart).</summary>
    public static Mesh Build(Vector3[] joints, BodyLook look, float bulk, float headSize, int steps, string name = "Body", bool wornOnly = false)
    {
        var parts = new List<Cage>();
        if (!wornOnly) parts.Add(BodyCage(joints, bulk, headSize));
        parts.AddRange(Extras(joints, look, bulk, headSize));
        if (parts.Count == 0) throw new ArgumentException("nothing worn to build", nameof(look));
        var vertices = new List<Vector3>();
        var weights = new List<float[]>();
        var colours = new List<Color>();
        var indices = new List<int>();
        var rigid = new List<Color?>();
        for (int p = 0; p < parts.Count; p++)
        {
            var cage = parts[p];
            for (int s = 0; s < steps; s++) cage = cage.Subdivided();
            cage = cage.OnLimit();
            int o = vertices.Count;
            vertices.AddRange(cage.P);
            weights.AddRange(cage.W);
            for (int v = 0; v < cage.P.Count; v++) rigid.Add(parts[p].Colour);
            foreach (var (a, b, c, d) in cage.F)
            {
                // The shorter diagonal splits the quad, so curved patches stay convex.
                if (Vector3.DistanceSquared(cage.P[a], cage.P[c]) <= Vector3.DistanceSquared(cage.P[b], cage.P[d]))
                    indices.AddRange([o + a, o + b, o + c, o + a, o + c, o + d]);
                else indices.AddRange([o + a, o + b, o + d, o + b, o + c, o + d]);
            }
        }
        var normals = new Vector3[vertices.Count];
        for (int i = 0; i < indices.Count; i += 3)
        {
            var n = Vector3.Cross(vertices[indices[i + 1]] - vertices[indices[i]], vertices[indices[i + 2]] - vertices[indices[i]]);
            normals[indices[i]] += n;
            normals[indices[i + 1]] += n;
            normals[indices[i + 2]] += n;
        }
        var uvs = new Vector2[vertices.Count];
        var ids = new byte[vertices.Count * 4];
        var w4 = new Vector4[vertices.Count];
        var cols = new Color[vertices.Count];
        var head = HeadFrame(joints, headSize);
        for (int v = 0; v < vertices.Count; v++)
        {
            normals[v] = normals[v].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[v]) : Vector3.UnitY;
            var (bones, wts) = TopFour(weights[v]);
            for (int k = 0; k < 4; k++) ids[v * 4 + k] = (byte)bones[k];
            w4[v] = wts;
            if (rigid[v] is Color c)
            {
                cols[v] = c;
                uvs[v] = ClothPoint;
                continue;
            }
            var (colour, skin) = Region(look, bones[0], vertices[v], joints);
            cols[v] = colour;
            uvs[v] = !skin ? ClothPoint : bones[0] == Head || vertices[v].Y > head.Bottom ? FaceOrSkin(vertices[v], normals[v], head) : SkinPoint;
        }
        var inverseBind = new Matrix4x4[Bones.Length];
        for (int b = 0; b < Bones.Length; b++) inverseBind[b] = Matrix4x4.CreateTranslation(-joints[b]);
        var mesh = new Mesh(name);
        mesh.SetData([.. vertices], normals, uvs, [.. indices]);
        mesh.SetColors(cols);
        mesh.SetSkin(new SkinData(Bones, ids, w4, inverseBind));
        return mesh;
    }

    /// <summary>Skin, clothes and boots by the vertex's strongest bone and height; true when it is bare skin.</summary>
    static (Color Colour, bool Skin) Region(BodyLook look, int bone, Vector3 p, Vector3[] j)
    {
        float k = j[Head].Y / 1.65f;
        switch (bone)
        {
            case Head: return (look.Skin, true);
            case Torso: return p.Y > j[ArmL].Y + 0.05f * k ? (look.Skin, true) : (look.Shirt, false);
            case ArmL or ArmR: return (look.Shirt, false);
            case ForearmL or ForearmR: return look.Sleeves is Color s ? (s, false) : (look.Skin, true);
            case HandL or HandR: return look.Hands is Color h ? (h, false) : (look.Skin, true);
            case ShinL or ShinR:
                if (look.Shorts) return p.Y < 0.12f * k ? (look.Boots, false) : (look.Skin, true);
                return p.Y < 0.2f * k ? (look.Boots, false) : (look.Trousers, false);
            default: return (look.Trousers, false);
        }
    }

    readonly record struct Head3(float Bottom, float Top, float HalfWidth);

    static Head3 HeadFrame(Vector3[] j, float headSize)
    {
        float h = headSize / 0.26f * j[Head].Y / 1.65f;
        return new(j[Head].Y, j[Head].Y + 0.28f * h, 0.1f * h);
    }

    // The front of the head is projected straight onto the face region; the rest of the head lands on the region's
    // edge beside it, which the plates keep plain skin, so no triangle's texture sweeps across the eyes.
    static Vector2 FaceOrSkin(Vector3 p, Vector3 n, Head3 head)
    {
        float across = -p.X / head.HalfWidth; // the character faces -Z: its right is +X seen from the front
        float up = (p.Y - head.Bottom) / (head.Top - head.Bottom);
        if (n.Z < -0.25f && MathF.Abs(across) < 1f) return FaceUv(across, up);
        return FaceUv(across < 0 ? -1 : 1, up);
    }

    static (int[] Bones, Vector4 Weights) TopFour(float[] w)
    {
        var bones = new int[4];
        var best = new float[4];
        for (int b = 0; b < w.Length; b++)
        {
            float x = w[b];
            if (x <= 0) continue;
            for (int k = 0; k < 4; k++)
            {
                if (x <= best[k]) continue;
                for (int m = 3; m > k; m--)
                {
                    best[m] = best[m - 1];
                    bones[m] = bones[m - 1];
                }
                best[k] = x;
                bones[k] = b;
                break;
            }
        }
        float sum = best[0] + best[1] + best[2] + best[3];
        if (sum <= 0) return ([Torso, Torso, Torso, Torso], new Vector4(1, 0, 0, 0));
        return (bones, new Vector4(best[0], best[1], best[2], best[3]) / sum);
    }

    // The cage, boxed out by extrusion: every extrusion of a face of a closed quad mesh leaves it closed.
    static Cage BodyCage(Vector3[] j, float bulk, float headSize)
    {
        float k = j[Head].Y / 1.65f, b = bulk, hs = headSize / 0.26f * k;
        var c = new Cage();
        // The torso: five levels from the crotch to the shoulders, three columns across, front and back.
        (float Y, float X, float Z, float Inner, int Bone, int Bone2, float Mix)[] levels =
        [
            (j[Hips].Y - 0.09f * k, 0.17f * b, 0.11f * b, 0.035f * b, Hips, Hips, 0),
            (j[Hips].Y + 0.03f * k, 0.19f * b, 0.125f * b, 0.05f * b, Hips, Hips, 0),
            (j[Torso].Y + 0.12f * k, 0.17f * b, 0.115f * b, 0.06f * b, Hips, Torso, 0.5f),
            (j[Torso].Y + 0.35f * k, 0.215f * b, 0.135f * b, 0.065f * b, Torso, Torso, 0),
            (j[ArmL].Y + 0.03f * k, 0.22f * b, 0.11f * b, 0.055f * b, Torso, Torso, 0),
        ];
        var grid = new int[levels.Length, 4, 2];
        for (int l = 0; l < levels.Length; l++)
        {
            var (y, x, z, inner, b1, b2, mix) = levels[l];
            float[] xs = [-x, -inner, inner, x];
            for (int i = 0; i < 4; i++)
                for (int f = 0; f < 2; f++)
                    grid[l, i, f] = c.Add(new Vector3(xs[i], y, f == 0 ? -z : z), Blend(b1, b2, mix));
        }
        // Front (-Z) and back (+Z), counter-clockwise seen from outside.
        for (int l = 0; l < levels.Length - 1; l++)
            for (int i = 0; i < 3; i++)
            {
                c.Face(grid[l, i + 1, 0], grid[l, i, 0], grid[l + 1, i, 0], grid[l + 1, i + 1, 0]);
                c.Face(grid[l, i, 1], grid[l, i + 1, 1], grid[l + 1, i + 1, 1], grid[l + 1, i, 1]);
            }
        int top = levels.Length - 1;
        for (int l = 0; l < top; l++)
        {
            c.Face(grid[l, 0, 0], grid[l, 0, 1], grid[l + 1, 0, 1], grid[l + 1, 0, 0]); // -X side
            c.Face(grid[l, 3, 1], grid[l, 3, 0], grid[l + 1, 3, 0], grid[l + 1, 3, 1]); // +X side
        }
        for (int i = 0; i < 3; i++)
        {
            c.Face(grid[top, i, 0], grid[top, i, 1], grid[top, i + 1, 1], grid[top, i + 1, 0]); // top
            c.Face(grid[0, i + 1, 0], grid[0, i + 1, 1], grid[0, i, 1], grid[0, i, 0]);         // bottom
        }

        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            int leg = side < 0 ? LegL : LegR, shin = side < 0 ? ShinL : ShinR;
            int arm = side < 0 ? ArmL : ArmR, fore = side < 0 ? ForearmL : ForearmR, hand = side < 0 ? HandL : HandR;
            var down = -Vector3.UnitY;

            // A leg with a knee, a calf and an ankle, and a foot stepping forward from the heel.
            float lx = j[leg].X;
            int f = c.Pick(new Vector3(side * 0.1f * b, levels[0].Y, 0), down);
            f = c.Extrude(f, new(lx, j[leg].Y - 0.17f * k, 0), down, 0.085f * b, 0.085f * b, Blend(leg, Hips, 0.15f));
            f = c.Extrude(f, new(lx, j[shin].Y + 0.07f * k, 0), down, 0.062f * b, 0.065f * b, Blend(leg, leg, 0));
            f = c.Extrude(f, new(lx, j[shin].Y - 0.02f * k, -0.005f), down, 0.058f * b, 0.062f * b, Blend(shin, leg, 0.3f));
            f = c.Extrude(f, new(lx, j[shin].Y - 0.17f * k, 0.005f), down, 0.062f * b, 0.065f * b, Blend(shin, shin, 0));
            f = c.Extrude(f, new(lx, 0.11f * k, 0.01f), down, 0.045f * b, 0.048f * b, Blend(shin, shin, 0));
            f = c.Extrude(f, new(lx, -0.015f, 0.02f), down, 0.05f * b, 0.055f * b, Blend(shin, shin, 0));
            int toe = c.PickAmongLast(4, -Vector3.UnitZ);
            c.Extrude(toe, new(lx, 0.035f * k, -0.17f * k), -Vector3.UnitZ, 0.048f * b, 0.04f * k, Blend(shin, shin, 0));

            // An arm hanging at the side, out from the shoulder and down to a hand with a thumb.
            float ax = j[arm].X;
            var outward = new Vector3(side, 0, 0);
            int a = c.Pick(new Vector3(side * levels[3].X, (levels[3].Y + levels[4].Y) * 0.5f, 0), outward);
            a = c.Extrude(a, new(ax - side * 0.02f * b, j[arm].Y - 0.05f * k, 0), Vector3.Normalize(outward + down * 0.8f), 0.07f * b, 0.075f * b, Blend(arm, Torso, 0.3f));
            a = c.Extrude(a, new(ax, j[arm].Y - 0.16f * k, 0), down, 0.06f * b, 0.062f * b, Blend(arm, arm, 0));
            a = c.Extrude(a, new(ax, j[fore].Y + 0.02f * k, 0), down, 0.05f * b, 0.052f * b, Blend(arm, fore, 0.35f));
            a = c.Extrude(a, new(ax, j[fore].Y - 0.06f * k, 0), down, 0.05f * b, 0.052f * b, Blend(fore, arm, 0.25f));
            a = c.Extrude(a, new(ax, j[hand].Y + 0.03f * k, 0), down, 0.034f * b, 0.038f * b, Blend(fore, hand, 0.2f));
            a = c.Extrude(a, new(ax, j[hand].Y - 0.03f * k, 0), down, 0.022f * b, 0.05f * b, Blend(hand, hand, 0));
            int thumb = c.PickAmongLast(4, -Vector3.UnitZ);
            c.Extrude(a, new(ax, j[hand].Y - 0.1f * k, -0.005f), down, 0.017f * b, 0.042f * b, Blend(hand, hand, 0));
            c.Extrude(thumb, new(ax - side * 0.005f, j[hand].Y - 0.05f * k, -0.07f * b), Vector3.Normalize(new Vector3(0, -0.6f, -1)), 0.016f * b, 0.016f * b, Blend(hand, hand, 0));
        }

        // The neck and a head with a jaw, cheeks and a crown.
        int n = c.Pick(new Vector3(0, levels[top].Y, 0), Vector3.UnitY);
        var hy = j[Head].Y;
        n = c.Extrude(n, new(0, hy - 0.005f * k, 0.005f), Vector3.UnitY, 0.052f * b, 0.055f * b, Blend(Head, Torso, 0.5f));
        n = c.Extrude(n, new(0, hy + 0.07f * hs, -0.01f * hs), Vector3.UnitY, 0.085f * hs, 0.1f * hs, Blend(Head, Head, 0));
        n = c.Extrude(n, new(0, hy + 0.16f * hs, -0.005f * hs), Vector3.UnitY, 0.108f * hs, 0.118f * hs, Blend(Head, Head, 0));
        n = c.Extrude(n, new(0, hy + 0.25f * hs, 0), Vector3.UnitY, 0.092f * hs, 0.105f * hs, Blend(Head, Head, 0));
        c.Extrude(n, new(0, hy + 0.3f * hs, 0.005f * hs), Vector3.UnitY, 0.045f * hs, 0.055f * hs, Blend(Head, Head, 0));
        return c;
    }

    // Headgear and gear: rounded closed blobs, each rigid on its bone and one colour.
    static IEnumerable<Cage> Extras(Vector3[] j, BodyLook look, float bulk, float headSize)
    {
        float k = j[Head].Y / 1.65f, b = bulk, hs = headSize / 0.26f * k;
        var hy = j[Head].Y;
        var hg = look.HeadgearColor;
        switch (look.Headgear)
        {
            case Headgear.Helmet:
                yield return Cage.Blob(new(0, hy + 0.225f * hs, 0.005f), new(0.145f * hs, 0.1f * hs, 0.16f * hs), Head, hg);
                yield return Cage.Blob(new(0, hy + 0.18f * hs, -0.1f * hs), new(0.13f * hs, 0.018f * hs, 0.06f * hs), Head, hg);
                break;
            case Headgear.Cap:
                yield return Cage.Blob(new(0, hy + 0.25f * hs, 0.01f), new(0.125f * hs, 0.065f * hs, 0.135f * hs), Head, hg);
                yield return Cage.Blob(new(0, hy + 0.215f * hs, -0.16f * hs), new(0.1f * hs, 0.012f * hs, 0.085f * hs), Head, hg);
                break;
            case Headgear.Beret:
                yield return Cage.Blob(new(0.035f * hs, hy + 0.275f * hs, 0.01f), new(0.14f * hs, 0.04f * hs, 0.135f * hs), Head, hg);
                break;
            case Headgear.Boonie:
                yield return Cage.Blob(new(0, hy + 0.24f * hs, 0.005f), new(0.26f * hs, 0.014f * hs, 0.27f * hs), Head, hg);
                yield return Cage.Blob(new(0, hy + 0.28f * hs, 0.005f), new(0.12f * hs, 0.06f * hs, 0.13f * hs), Head, hg);
                break;
            // Hair sits back on the head: its front edge stays inside the forehead, so the hairline shows and the face stays clear.
            case Headgear.Hair:
                yield return Cage.Blob(new(0, hy + 0.235f * hs, 0.045f * hs), new(0.122f * hs, 0.095f * hs, 0.135f * hs), Head, hg);
                break;
            case Headgear.Bun:
                yield return Cage.Blob(new(0, hy + 0.235f * hs, 0.045f * hs), new(0.122f * hs, 0.095f * hs, 0.135f * hs), Head, hg);
                yield return Cage.Blob(new(0, hy + 0.29f * hs, 0.15f * hs), new(0.055f * hs, 0.055f * hs, 0.055f * hs), Head, hg);
                break;
        }
        var g = look.GearColor;
        float ty = j[Torso].Y;
        if (look.Gear.HasFlag(BodyGear.Vest))
            yield return Cage.Blob(new(0, ty + 0.3f * k, -0.005f), new(0.225f * b, 0.2f * k, 0.15f * b), Torso, g);
        if (look.Gear.HasFlag(BodyGear.Backpack))
        {
            yield return Cage.Blob(new(0, ty + 0.3f * k, 0.19f * b), new(0.16f * b, 0.2f * k, 0.08f * b), Torso, g);
            yield return Cage.Blob(new(0, ty + 0.53f * k, 0.15f * b), new(0.12f * b, 0.05f * k, 0.06f * b), Torso, g);
        }
        if (look.Gear.HasFlag(BodyGear.Pouches))
        {
            foreach (float x in new[] { -0.17f, 0.17f })
                yield return Cage.Blob(new(x * b, j[Hips].Y + 0.01f, -0.02f), new(0.05f * b, 0.06f * k, 0.08f * b), Hips, g);
            yield return Cage.Blob(new(0, j[Hips].Y + 0.04f * k, 0), new(0.2f * b, 0.03f * k, 0.135f * b), Hips, g);
        }
        if (look.Gear.HasFlag(BodyGear.Scarf))
            yield return Cage.Blob(new(0, j[ArmL].Y + 0.06f * k, -0.01f), new(0.1f * b, 0.045f * k, 0.1f * b), Torso, g);
    }

    static float[] Blend(int main, int other, float otherShare)
    {
        var w = new float[Bones.Length];
        w[main] += 1 - otherShare;
        w[other] += otherShare;
        return w;
    }

    // A closed quad mesh with a dense bone-weight vector per vertex.
    sealed class Cage
    {
        public readonly List<Vector3> P = [];
        public readonly List<float[]> W = [];
        public readonly List<(int A, int B, int C, int D)> F = [];

        /// <summary>Set on rigid blobs: their one colour.</summary>
        public Color? Colour;

        public int Add(Vector3 p, float[] w)
        {
            P.Add(p);
            W.Add(w);
            return P.Count - 1;
        }

        public void Face(int a, int b, int c, int d) => F.Add((a, b, c, d));

        Vector3 Normal(int f)
        {
            var (a, b, c, d) = F[f];
            return Vector3.Normalize(Vector3.Cross(P[c] - P[a], P[d] - P[b]));
        }

        Vector3 Centre(int f)
        {
            var (a, b, c, d) = F[f];
            return (P[a] + P[b] + P[c] + P[d]) * 0.25f;
        }

        /// <summary>The face nearest <paramref name="near"/> among those facing <paramref name="facing"/>.</summary>
        public int Pick(Vector3 near, Vector3 facing)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int f = 0; f < F.Count; f++)
            {
                if (Vector3.Dot(Normal(f), facing) < 0.7f) continue;
                float d = Vector3.DistanceSquared(Centre(f), near);
                if (d < bestD)
                {
                    bestD = d;
                    best = f;
                }
            }
            if (best < 0) throw new InvalidOperationException("body cage: no face to grow from");
            return best;
        }

        /// <summary>Among the side faces the last extrusion made, the one most facing <paramref name="facing"/>.</summary>
        public int PickAmongLast(int count, Vector3 facing)
        {
            int best = F.Count - 1;
            for (int f = F.Count - count; f < F.Count; f++)
                if (Vector3.Dot(Normal(f), facing) > Vector3.Dot(Normal(best), facing)) best = f;
            return best;
        }

        /// <summary>Pushes face <paramref name="f"/> out to a new ring at <paramref name="centre"/> facing <paramref name="along"/>,
        /// its corners placed as the old ones sat round their centre; returns the moved face (four side faces are added last).</summary>
        public int Extrude(int f, Vector3 centre, Vector3 along, float halfX, float halfZ, float[] weights)
        {
            var (a, b, c, d) = F[f];
            int[] old = [a, b, c, d];
            var oc = Centre(f);
            var on = Normal(f);
            // The old face's frame, and the new one turned from it onto the new direction.
            var refAxis = MathF.Abs(on.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var u0 = Vector3.Normalize(Vector3.Cross(refAxis, on));
            var v0 = Vector3.Cross(on, u0);
            var turn = Turn(on, Vector3.Normalize(along));
            var u1 = Vector3.TransformNormal(u0, turn);
            var v1 = Vector3.TransformNormal(v0, turn);
            // Along X for faces that look up or down, along the face otherwise; the sizes are what the ring spans.
            float su = 0, sv = 0;
            foreach (var o in old)
            {
                su = MathF.Max(su, MathF.Abs(Vector3.Dot(P[o] - oc, u0)));
                sv = MathF.Max(sv, MathF.Abs(Vector3.Dot(P[o] - oc, v0)));
            }
            bool uIsX = MathF.Abs(u1.X) >= MathF.Abs(v1.X);
            float hu = uIsX ? halfX : halfZ, hv = uIsX ? halfZ : halfX;
            var ring = new int[4];
            for (int i = 0; i < 4; i++)
            {
                var r = P[old[i]] - oc;
                float x = Vector3.Dot(r, u0) / MathF.Max(su, 1e-6f), y = Vector3.Dot(r, v0) / MathF.Max(sv, 1e-6f);
                ring[i] = Add(centre + u1 * (x * hu) + v1 * (y * hv), weights);
            }
            F[f] = (ring[0], ring[1], ring[2], ring[3]);
            for (int i = 0; i < 4; i++)
            {
                int i1 = (i + 1) % 4;
                Face(old[i], old[i1], ring[i1], ring[i]);
            }
            return f;
        }

        static Matrix4x4 Turn(Vector3 from, Vector3 to)
        {
            var axis = Vector3.Cross(from, to);
            float s = axis.Length(), c = Vector3.Dot(from, to);
            if (s < 1e-6f) return Matrix4x4.Identity;
            return Matrix4x4.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c));
        }

        /// <summary>A rounded blob about <paramref name="half"/> across each way, rigid on <paramref name="bone"/>.</summary>
        public static Cage Blob(Vector3 centre, Vector3 half, int bone, Color colour)
        {
            var c = new Cage { Colour = colour };
            // The limit surface of a subdivided cube lies about 0.72 of the way out to its corners.
            var h = half / 0.72f;
            var w = Blend(bone, bone, 0);
            for (int i = 0; i < 8; i++)
                c.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), w);
            c.Face(0, 2, 3, 1); // -Z
            c.Face(4, 5, 7, 6); // +Z
            c.Face(0, 4, 6, 2); // -X
            c.Face(1, 3, 7, 5); // +X
            c.Face(0, 1, 5, 4); // -Y
            c.Face(2, 6, 7, 3); // +Y
            return c;
        }

        // Edges as (low, high) vertex pairs with the one or two faces on them.
        Dictionary<(int, int), (int Index, int F0, int F1)> Edges()
        {
            var edges = new Dictionary<(int, int), (int, int, int)>();
            for (int f = 0; f < F.Count; f++)
            {
                var (a, b, c, d) = F[f];
                foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(a, b), (b, c), (c, d), (d, a)])
                {
                    var key = x < y ? (x, y) : (y, x);
                    if (edges.TryGetValue(key, out var e)) edges[key] = (e.Item1, e.Item2, f);
                    else edges[key] = (edges.Count, f, -1);
                }
            }
            return edges;
        }

        float[] Mix(ReadOnlySpan<(int V, float K)> stencil, List<float[]> from)
        {
            var w = new float[from[0].Length];
            foreach (var (v, kk) in stencil)
                for (int i = 0; i < w.Length; i++) w[i] += from[v][i] * kk;
            return w;
        }

        /// <summary>One Catmull-Clark step: each quad becomes four.</summary>
        public Cage Subdivided()
        {
            var edges = Edges();
            int nv = P.Count, nf = F.Count;
            var next = new Cage { Colour = Colour };
            var faceP = new Vector3[nf];
            var faceW = new List<float[]>(nf);
            for (int f = 0; f < nf; f++)
            {
                var (a, b, c, d) = F[f];
                faceP[f] = (P[a] + P[b] + P[c] + P[d]) * 0.25f;
                faceW.Add(Mix([(a, 0.25f), (b, 0.25f), (c, 0.25f), (d, 0.25f)], W));
            }
            var edgeP = new Vector3[edges.Count];
            var edgeW = new float[edges.Count][];
            var sumF = new Vector3[nv];
            var sumR = new Vector3[nv];
            var sumFW = new float[nv][];
            var sumRW = new float[nv][];
            var valence = new int[nv];
            var faceCount = new int[nv];
            int bones = W[0].Length;
            for (int v = 0; v < nv; v++)
            {
                sumFW[v] = new float[bones];
                sumRW[v] = new float[bones];
            }
            foreach (var ((x, y), (i, f0, f1)) in edges)
            {
                edgeP[i] = (P[x] + P[y] + faceP[f0] + faceP[f1]) * 0.25f;
                var w = new float[bones];
                for (int k = 0; k < bones; k++) w[k] = (W[x][k] + W[y][k] + faceW[f0][k] + faceW[f1][k]) * 0.25f;
                edgeW[i] = w;
                var mid = (P[x] + P[y]) * 0.5f;
                foreach (int v in (ReadOnlySpan<int>)[x, y])
                {
                    sumR[v] += mid;
                    valence[v]++;
                    for (int k = 0; k < bones; k++) sumRW[v][k] += (W[x][k] + W[y][k]) * 0.5f;
                }
            }
            for (int f = 0; f < nf; f++)
            {
                var (a, b, c, d) = F[f];
                foreach (int v in (ReadOnlySpan<int>)[a, b, c, d])
                {
                    sumF[v] += faceP[f];
                    faceCount[v]++;
                    for (int k = 0; k < bones; k++) sumFW[v][k] += faceW[f][k];
                }
            }
            for (int v = 0; v < nv; v++)
            {
                float n = valence[v];
                var fAvg = sumF[v] / faceCount[v];
                var rAvg = sumR[v] / n;
                var w = new float[bones];
                for (int k = 0; k < bones; k++) w[k] = (sumFW[v][k] / faceCount[v] + 2 * sumRW[v][k] / n + (n - 3) * W[v][k]) / n;
                next.Add((fAvg + 2 * rAvg + (n - 3) * P[v]) / n, w);
            }
            for (int f = 0; f < nf; f++) next.Add(faceP[f], faceW[f]);
            for (int e = 0; e < edgeP.Length; e++) next.Add(edgeP[e], edgeW[e]);
            int E(int x, int y) => nv + nf + edges[x < y ? (x, y) : (y, x)].Index;
            for (int f = 0; f < nf; f++)
            {
                var (a, b, c, d) = F[f];
                int fp = nv + f;
                next.Face(a, E(a, b), fp, E(d, a));
                next.Face(b, E(b, c), fp, E(a, b));
                next.Face(c, E(c, d), fp, E(b, c));
                next.Face(d, E(d, a), fp, E(c, d));
            }
            return next;
        }

        /// <summary>The same quads with every vertex moved onto the smooth limit surface (and its weights mixed alike).</summary>
        public Cage OnLimit()
        {
            int nv = P.Count;
            var n = new int[nv];
            var edgeSum = new Vector3[nv];
            var diagSum = new Vector3[nv];
            int bones = W[0].Length;
            var edgeW = new float[nv][];
            var diagW = new float[nv][];
            for (int v = 0; v < nv; v++)
            {
                edgeW[v] = new float[bones];
                diagW[v] = new float[bones];
            }
            foreach (var ((x, y), _) in Edges())
            {
                n[x]++;
                n[y]++;
                edgeSum[x] += P[y];
                edgeSum[y] += P[x];
                for (int k = 0; k < bones; k++)
                {
                    edgeW[x][k] += W[y][k];
                    edgeW[y][k] += W[x][k];
                }
            }
            foreach (var (a, b, c, d) in F)
            {
                int[] q = [a, b, c, d];
                for (int i = 0; i < 4; i++)
                {
                    int v = q[i], opposite = q[(i + 2) % 4];
                    diagSum[v] += P[opposite];
                    for (int k = 0; k < bones; k++) diagW[v][k] += W[opposite][k];
                }
            }
            var limit = new Cage { Colour = Colour };
            for (int v = 0; v < nv; v++)
            {
                float nn = n[v], den = nn * (nn + 5);
                var w = new float[bones];
                for (int k = 0; k < bones; k++) w[k] = (nn * nn * W[v][k] + 4 * edgeW[v][k] + diagW[v][k]) / den;
                limit.Add((nn * nn * P[v] + 4 * edgeSum[v] + diagSum[v]) / den, w);
            }
            limit.F.AddRange(F);
            return limit;
        }
    }
}
