// Generated icons of the store's items, in the interface's flat look: a medkit, a shield, a clip of
// bullets and a reload arrow. Drawn once per size from shapes in a unit square (y down), four samples
// a pixel for soft edges; cached, so a scene asks for them by name ("medkit64") as often as it likes.
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public static class ItemIcons
{
    static Dictionary<string, Sprite> Cache => RunIcons.Of.Cache;

    static readonly Color Red = new(0.85f, 0.28f, 0.28f);
    static readonly Color Cream = new(1f, 0.99f, 0.96f);
    static readonly Color Blue = new(0.2f, 0.5f, 0.85f);
    static readonly Color Sky = new(0.55f, 0.8f, 1f);
    static readonly Color Brass = new(0.95f, 0.72f, 0.2f);
    static readonly Color Copper = new(0.8f, 0.42f, 0.2f);
    static readonly Color Green = new(0.17f, 0.6f, 0.3f);

    /// <summary>The icon called <paramref name="kind"/> at <paramref name="size"/> pixels; null for an unknown kind.</summary>
    public static Sprite? Get(string kind, int size)
    {
        Func<float, float, Color?>? shape = kind switch
        {
            "medkit" => Medkit,
            "shield" => Shield,
            "bullets" => Bullets,
            "reload" => Reload,
            _ => null,
        };
        if (shape == null) return null;
        string key = kind + size;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = new Sprite(Paint(size, shape), 0, key);
            return s;
        }
    }

    static Texture Paint(int size, Func<float, float, Color?> shape)
    {
        var t = Texture.Create(size, size, Color.Clear, "ItemIcon");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int s = 0; s < 4; s++)
                {
                    var c = shape((x + 0.25f + 0.5f * (s & 1)) / size, (y + 0.25f + 0.5f * (s >> 1)) / size);
                    if (c is not { } col) continue;
                    r += col.R;
                    g += col.G;
                    b += col.B;
                    a += 1;
                }
                if (a > 0) t.SetPixel(x, y, new Color(r / a, g / a, b / a, a / 4));
            }
        t.Apply();
        return t;
    }

    static bool InRoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius && u >= x0 && u <= x1 && v >= y0 && v <= y1;
    }

    static Color? Medkit(float u, float v)
    {
        if (!InRoundedBox(u, v, 0.08f, 0.14f, 0.92f, 0.9f, 0.14f)) return InRoundedBox(u, v, 0.36f, 0.04f, 0.64f, 0.2f, 0.05f) ? Red : null;
        bool cross = (MathF.Abs(u - 0.5f) < 0.09f && MathF.Abs(v - 0.52f) < 0.26f) || (MathF.Abs(v - 0.52f) < 0.09f && MathF.Abs(u - 0.5f) < 0.26f);
        return cross ? Cream : Red;
    }

    static Color? Shield(float u, float v)
    {
        // Flat top, sides curving to a point at the bottom.
        static float Half(float v) => v < 0.45f ? 0.4f : 0.4f * MathF.Sqrt(Math.Max(0, 1 - (v - 0.45f) / 0.5f));
        if (v < 0.06f || v > 0.95f || MathF.Abs(u - 0.5f) > Half(v)) return null;
        bool inner = v > 0.14f && v < 0.86f && MathF.Abs(u - 0.5f) < Half(v) - 0.09f;
        if (!inner) return Blue;
        return u < 0.5f ? Sky : Cream;
    }

    static Color? Bullets(float u, float v)
    {
        for (int i = 0; i < 3; i++)
        {
            float cx = 0.24f + 0.26f * i;
            float du = MathF.Abs(u - cx);
            if (du > 0.09f) continue;
            if (v > 0.4f && v < 0.92f) return v > 0.84f ? Copper : Brass;
            // The tip: a half ellipse above the case.
            float dv = (0.4f - v) / 0.3f;
            if (v <= 0.4f && v > 0.1f && (du / 0.09f) * (du / 0.09f) + dv * dv <= 1f) return Copper;
        }
        return null;
    }

    static Color? Reload(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx); // 0 to the right, growing clockwise on screen
        bool ring = d > 0.26f && d < 0.4f && !(angle > -1.9f && angle < -1.0f);
        if (ring) return Green;
        // Arrow head at the gap's end, pointing along the turn.
        float hx = u - 0.62f, hy = v - 0.17f;
        if (hy > -0.12f && hy < 0.14f && MathF.Abs(hx) < 0.16f - MathF.Abs(hy) * 1.1f && hx > -0.02f - hy * 0.3f) return Green;
        return null;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunIcons
    {
        public static RunIcons Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunIcons>();

        public readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    }
}
