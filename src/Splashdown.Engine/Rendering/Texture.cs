// Textures, render textures and sprites. A texture holds RGBA8 pixels, top row first; a render texture
// holds only a size (the backend owns its pixels). Sprites are a texture plus a nine-slice border;
// SpriteFactory generates the UI's images (rounded panels, circles, icons, bars) until art exists.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

public class Texture : IAsset
{
    public Texture(int width, int height, string name = "Texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>RGBA bytes, row by row from the top; null for render textures.</summary>
    public byte[]? Pixels { get; protected set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads the pixels on change.</summary>
    public int Version { get; private set; }

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> filled with <paramref name="fill"/>.</summary>
    public static Texture Create(int width, int height, Color fill, string name = "Texture")
    {
        var t = new Texture(width, height, name) { Pixels = new byte[Math.Max(1, width) * Math.Max(1, height) * 4] };
        t.Fill(fill);
        return t;
    }

    public void Fill(Color c)
    {
        if (Pixels == null) return;
        for (int i = 0; i < Pixels.Length; i += 4) Write(i, c);
        Apply();
    }

    /// <summary>Sets a pixel; (0, 0) is the top-left corner. Call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write((y * Width + x) * 4, c);
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Apply() => Version++;

    /// <summary>Replaces every pixel from RGBA bytes of the same size; rows top first unless <paramref name="bottomRowFirst"/>
    /// (how a GPU reads a target back). Gives the texture pixels if it had none. False when the size does not match.</summary>
    public bool SetPixels(ReadOnlySpan<byte> rgba, bool bottomRowFirst = false)
    {
        int row = Width * 4;
        if (rgba.Length != row * Height || this is RenderTexture) return false;
        Pixels ??= new byte[row * Height];
        for (int y = 0; y < Height; y++)
            rgba.Slice((bottomRowFirst ? Height - 1 - y : y) * row, row).CopyTo(Pixels.AsSpan(y * row, row));
        Apply();
        return true;
    }

    void Write(int i, Color c)
    {
        Pixels![i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera draws into; materials can show it like any texture. Colour is 8 bits a channel.</summary>
public sealed class RenderTexture(int width, int height, string name = "RenderTexture", int depthBits = 24) : Texture(width, height, name)
{
    /// <summary>Bits of the depth buffer (0 for none); the backend gives at least this many.</summary>
    public int DepthBits { get; } = Math.Clamp(depthBits, 0, 32);
}

/// <summary>An image for the UI: a texture and, for panels that stretch, the nine-slice border in pixels.</summary>
public sealed class Sprite(Texture texture, float border = 0, string name = "Sprite") : IAsset
{
    public Texture Texture { get; } = texture;

    /// <summary>Corner size kept unstretched when the sprite is drawn sliced (left, bottom, right and top alike).</summary>
    public float Border { get; } = Math.Max(0, border);

    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>Generated UI images. Sprites are white so an image's colour tints them.</summary>
public static class SpriteFactory
{
    static Dictionary<string, Sprite> Cache => RunSprites.Of.Cache;

    /// <summary>A white rounded rectangle for sliced panels and buttons.</summary>
    public static Sprite RoundedPanel(int radius = 16) => Cached($"panel{radius}", () =>
    {
        radius = Math.Clamp(radius, 1, 128);
        int size = radius * 2 + 4;
        return new Sprite(Shape(size, size, (x, y) => RoundedCoverage(x, y, size, size, radius)), radius, $"RoundedPanel{radius}");
    });

    /// <summary>A white disc (radial fills, knobs, dots).</summary>
    public static Sprite Circle(int diameter = 64) => Cached($"circle{diameter}", () =>
    {
        float r = diameter * 0.5f;
        return new Sprite(Shape(diameter, diameter, (x, y) => Edge(r - Dist(x, y, r, r))), 0, "Circle");
    });

    /// <summary>A coin: a gold disc with a darker rim and a lighter face.</summary>
    public static Sprite CoinIcon(int size = 64) => Cached($"coin{size}", () =>
    {
        var t = Texture.Create(size, size, Color.Clear, "CoinIcon");
        float r = size * 0.5f;
        var rim = new Color(0.86f, 0.6f, 0.1f);
        var face = new Color(1f, 0.84f, 0.25f);
        var mark = new Color(0.95f, 0.7f, 0.15f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Dist(x, y, r, r);
                float a = Edge(r - d);
                if (a <= 0) continue;
                var c = d > r * 0.78f ? rim : face;
                if (MathF.Abs(x + 0.5f - r) < r * 0.12f && MathF.Abs(y + 0.5f - r) < r * 0.45f) c = mark;
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return new Sprite(t, 0, "CoinIcon");
    });

    /// <summary>A white heart for health.</summary>
    public static Sprite HeartIcon(int size = 64) => Cached($"heart{size}", () =>
        new Sprite(Shape(size, size, (x, y) =>
        {
            // Implicit heart curve in -1.3..1.3, y up.
            float u = ((x + 0.5f) / size - 0.5f) * 2.6f;
            float v = (0.5f - (y + 0.5f) / size) * 2.6f + 0.25f;
            float f = MathF.Pow(u * u + v * v - 1f, 3f) - u * u * v * v * v;
            return f <= 0 ? 1f : 0f;
        }), 0, "HeartIcon"));

    /// <summary>A white arrow head pointing up with a dark rim, so it reads on sand and sky alike.</summary>
    public static Sprite Arrow(int size = 64) => Cached($"arrow{size}", () =>
    {
        var t = Texture.Create(size, size, Color.Clear, "Arrow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texture rows run top-down; the tip is at the top centre.
                float px = (x + 0.5f) / size, py = (y + 0.5f) / size;
                float half = 0.46f * (py - 0.08f) / 0.84f;
                float inside = Math.Min(Math.Min(py - 0.08f, 0.92f - py), half - MathF.Abs(px - 0.5f)) * size;
                float notch = (py - 0.62f - MathF.Abs(px - 0.5f) * 0.6f) * size;
                inside = Math.Min(inside, -notch);
                float a = Edge(inside);
                if (a <= 0) continue;
                var c = inside > size * 0.06f ? Color.White : new Color(0.1f, 0.1f, 0.14f);
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return new Sprite(t, 0, "Arrow");
    });

    /// <summary>A white diamond with a dark rim: the objective's marker, a shape no enemy marker has.</summary>
    public static Sprite Diamond(int size = 48) => Cached($"diamond{size}", () =>
    {
        var t = Texture.Create(size, size, Color.Clear, "Diamond");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size - 0.5f, py = (y + 0.5f) / size - 0.5f;
                float inside = (0.46f - MathF.Abs(px) - MathF.Abs(py)) * size * 0.7071f;
                float a = Edge(inside);
                if (a <= 0) continue;
                var c = inside > size * 0.07f ? Color.White : new Color(0.1f, 0.1f, 0.14f);
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return new Sprite(t, 0, "Diamond");
    });

    /// <summary>A white rounded bar with a nine-slice border for fill bars and slider tracks.</summary>
    public static Sprite Bar(int height = 24) => RoundedPanel(Math.Max(2, height / 2));

    /// <summary>A white check mark for toggles.</summary>
    public static Sprite CheckIcon(int size = 48) => Cached($"check{size}", () =>
        new Sprite(Shape(size, size, (x, y) =>
        {
            float px = (x + 0.5f) / size, py = 1f - (y + 0.5f) / size;
            float d1 = SegmentDistance(px, py, 0.18f, 0.52f, 0.42f, 0.28f);
            float d2 = SegmentDistance(px, py, 0.42f, 0.28f, 0.84f, 0.76f);
            return Edge((0.09f - Math.Min(d1, d2)) * size);
        }), 0, "CheckIcon"));

    /// <summary>A white padlock for what is not open yet.</summary>
    public static Sprite LockIcon(int size = 48) => Cached($"lock{size}", () =>
        new Sprite(Shape(size, size, (x, y) =>
        {
            float px = (x + 0.5f) / size, py = 1f - (y + 0.5f) / size;
            float body = Math.Min(Math.Min(px - 0.16f, 0.84f - px), Math.Min(py - 0.06f, 0.56f - py));
            float ring = py >= 0.56f ? 0.075f - MathF.Abs(MathF.Sqrt((px - 0.5f) * (px - 0.5f) + (py - 0.56f) * (py - 0.56f)) - 0.22f) : -1f;
            return Edge(Math.Max(body, ring) * size);
        }), 0, "LockIcon"));

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    static Texture Shape(int w, int h, Func<int, int, float> coverage)
    {
        var t = Texture.Create(w, h, Color.Clear);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = coverage(x, y);
                if (a > 0) t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        t.Apply();
        return t;
    }

    static float RoundedCoverage(int x, int y, int w, int h, float r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        return Edge(r - Dist(x, y, cx, cy));
    }

    static float Dist(int x, int y, float cx, float cy)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // Signed distance in pixels to coverage, one pixel of anti-aliasing.
    static float Edge(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + vx * t), dy = py - (ay + vy * t);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSprites
    {
        public static RunSprites Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSprites>();

        public readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    }
}
