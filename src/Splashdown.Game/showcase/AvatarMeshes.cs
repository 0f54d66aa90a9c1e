// The avatar's meshes: the game's generated body on a rig, at its three detail levels, with hair as a mesh of its
// own on the same bones. The plates that paint it are laid out where the body's texture coordinates look: the face
// region (eyes, mouth) for the front of the head, plain skin around it, and a white strip the clothes sample, so
// their vertex colours show unchanged while the skin follows the palette.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game.Showcase;

public static class AvatarMeshes
{
    /// <summary>The avatar's dress: skin white (the plates colour it), a blue shirt, orange shorts, brown hair apart.</summary>
    public static readonly BodyLook Look = new()
    {
        Skin = Color.White,
        Shirt = new(0.12f, 0.5f, 0.9f),
        Trousers = new(0.98f, 0.62f, 0.16f),
        Boots = new(0.95f, 0.95f, 0.95f),
        Shorts = true,
    };

    public static readonly BodyLook HairLook = new() { Headgear = Headgear.Bun, HeadgearColor = new(0.36f, 0.2f, 0.1f) };

    /// <summary>Where texture point <paramref name="uv"/> lies on the plate rig (2 wide, 1 high, facing the plate camera).</summary>
    public static Vector3 PlatePoint(Vector2 uv, float z) => new((uv.X - 0.5f) * 2f, uv.Y - 0.5f, z);

    /// <summary>The size on the plate rig of a span of texture space.</summary>
    public static Vector2 PlateSize(Vector2 uvSpan) => new(uvSpan.X * 2f, uvSpan.Y);

    /// <summary>The body's detail levels for the rig under <paramref name="root"/>, most detailed first.</summary>
    public static Mesh[] Bodies(Transform root) => BodyGenerator.Levels(BodyGenerator.RestJoints(root)!, Look);

    /// <summary>The hair, rigid on the head.</summary>
    public static Mesh Hair(Transform root) => BodyGenerator.Build(BodyGenerator.RestJoints(root)!, HairLook, 1f, 0.26f, 2, "Hair", wornOnly: true);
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
