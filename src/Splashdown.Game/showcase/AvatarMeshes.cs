// The avatar's generated meshes: a body turned on a lathe at any number of sides (the detail levels),
// hair and clothes as separate shells. Texture coordinates wrap the body: u once around (0.5 is the
// face), v up the height, so the plate rig's layout (PlatePoint) lands where the face and eyes are.
using System.Numerics;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game.Showcase;

public static class AvatarMeshes
{
    public const float Height = 1.9f;

    // (height, radius) from the feet up: legs, hips, waist, chest, shoulders, neck, head.
    static readonly (float Y, float R)[] BodyProfile =
    [
        (0f, 0f), (0.02f, 0.1f), (0.12f, 0.1f), (0.5f, 0.12f), (0.85f, 0.17f), (0.95f, 0.2f), (1.1f, 0.17f),
        (1.3f, 0.21f), (1.42f, 0.23f), (1.48f, 0.16f), (1.53f, 0.065f), (1.6f, 0.1f), (1.68f, 0.125f), (1.77f, 0.125f),
        (1.85f, 0.1f), (Height, 0f),
    ];

    static readonly (float Y, float R)[] ArmProfile = [(0.8f, 0f), (0.84f, 0.045f), (0.95f, 0.05f), (1.2f, 0.055f), (1.42f, 0.07f), (1.47f, 0f)];

    static Dictionary<int, Mesh> Bodies => RunAvatars.Of.Bodies;

    /// <summary>Texture v of a height on the body.</summary>
    public static float V(float height) => height / Height;

    /// <summary>Where texture point (u, v) lies on the plate rig (2 wide, 1 high, facing the plate camera).</summary>
    public static Vector3 PlatePoint(float u, float v, float z) => new((u - 0.5f) * 2f, v - 0.5f, z);

    /// <summary>The body with <paramref name="sides"/> sides around; made once per side count.</summary>
    public static Mesh Body(int sides)
    {
        lock (Bodies)
        {
            if (Bodies.TryGetValue(sides, out var m)) return m;
            var b = new MeshBuilder();
            Lathe(b, BodyProfile, sides, Vector3.Zero, true);
            // Arms hang beside the chest at a third of the sides: they are thin.
            foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f]) Lathe(b, ArmProfile, Math.Max(3, sides / 3), new(x, 0, 0), true);
            Bodies[sides] = m = b.ToMesh($"AvatarBody{sides}");
            return m;
        }
    }

    public static int TriangleCount(int lod) => lod switch
    {
        0 => Body(40).TriangleCount,
        1 => Body(14).TriangleCount,
        _ => Body(7).TriangleCount,
    };

    /// <summary>A cap over the back and top of the head.</summary>
    public static Mesh Hair() => Shell("Hair", [(1.775f, 0.135f), (1.83f, 0.13f), (1.88f, 0.105f), (1.935f, 0f)], new(0, 0, -0.01f));

    public static Mesh Shirt() => Shell("Shirt", [(0.9f, 0.215f), (1.1f, 0.185f), (1.3f, 0.225f), (1.42f, 0.245f), (1.49f, 0.17f), (1.52f, 0.08f)], Vector3.Zero);

    public static Mesh Shorts() => Shell("Shorts", [(0.6f, 0.145f), (0.85f, 0.18f), (0.95f, 0.212f), (1.0f, 0.205f)], Vector3.Zero);

    static Mesh Shell(string name, (float Y, float R)[] profile, Vector3 offset)
    {
        var b = new MeshBuilder();
        Lathe(b, profile, 24, offset, false);
        return b.ToMesh(name);
    }

    static void Lathe(MeshBuilder b, (float Y, float R)[] profile, int sides, Vector3 offset, bool uvByHeight)
    {
        sides = Math.Max(3, sides);
        for (int k = 0; k < profile.Length - 1; k++)
        {
            var (y0, r0) = profile[k];
            var (y1, r1) = profile[k + 1];
            for (int s = 0; s < sides; s++)
            {
                float u0 = (float)s / sides, u1 = (float)(s + 1) / sides;
                // Half a turn on: u = 0.5 faces +Z, the way the avatar faces the studio camera.
                Vector3 P(float y, float r, float u)
                {
                    float a = MathF.Tau * u + MathF.PI;
                    return offset + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                }
                float v0 = uvByHeight ? V(y0) : (float)k / (profile.Length - 1);
                float v1 = uvByHeight ? V(y1) : (float)(k + 1) / (profile.Length - 1);
                var p00 = P(y0, r0, u0);
                var p01 = P(y0, r0, u1);
                var p10 = P(y1, r1, u0);
                var p11 = P(y1, r1, u1);
                b.AddTriangle(p00, p01, p11, new(u0, v0), new(u1, v0), new(u1, v1));
                b.AddTriangle(p00, p11, p10, new(u0, v0), new(u1, v1), new(u0, v1));
            }
        }
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunAvatars
    {
        public static RunAvatars Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunAvatars>();

        public readonly Dictionary<int, Mesh> Bodies = [];
    }
}

/// <summary>The eye images the studio ships: two eyes on a see-through strip, one iris colour per style.</summary>
public static class EyeTextures
{
    public const int Width = 192, Height = 34;

    public static readonly (string Name, Color Iris)[] Styles =
    [
        ("eyes_blue", new(0.2f, 0.5f, 0.95f)),
        ("eyes_green", new(0.25f, 0.7f, 0.3f)),
        ("eyes_brown", new(0.45f, 0.27f, 0.12f)),
        ("eyes_violet", new(0.6f, 0.3f, 0.85f)),
    ];

    public static Texture Create(Color iris, string name = "Eyes")
    {
        var t = Texture.Create(Width, Height, Color.Clear, name);
        var ink = new Color(0.12f, 0.1f, 0.1f);
        foreach (float cx in (ReadOnlySpan<float>)[48f, 144f])
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - Height / 2f;
                    float e = dx * dx / (34f * 34f) + dy * dy / (15f * 15f);
                    if (e > 1f) continue;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    var c = e > 0.8f ? ink : Color.White;
                    if (d < 12f) c = iris;
                    if (d < 5f) c = ink;
                    if (MathF.Abs(dx + 4f) < 2f && MathF.Abs(dy + 4f) < 2f) c = Color.White; // the glint
                    t.SetPixel(x, y, c);
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>Writes every style as NAME.tga into <paramref name="folder"/>; returns the paths.</summary>
    public static List<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var (name, iris) in Styles)
        {
            var path = Path.Combine(folder, name + ".tga");
            File.WriteAllBytes(path, TgaImage.Encode(Create(iris, name)));
            paths.Add(path);
        }
        return paths;
    }
}
