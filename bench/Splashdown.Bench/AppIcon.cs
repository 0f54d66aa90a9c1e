// The packages' icon: a slide curving down into a pool, drawn with raylib's image functions (no window needed).
// `-- icon packaging/splashdown.png` writes it again.
using Raylib_cs;

namespace Splashdown.Bench;

static class AppIcon
{
    public static int Write(string path, int size = 256)
    {
        var img = Raylib.GenImageColor(size, size, Color.Blank);
        float s = size / 256f;
        int S(float v) => (int)MathF.Round(v * s);
        var sky = new Color(23, 160, 200, 255);
        var pool = new Color(14, 111, 142, 255);
        var slide = new Color(255, 160, 46, 255);
        var foam = new Color(255, 252, 245, 255);

        // A rounded square of sky.
        int r = S(44);
        Raylib.ImageDrawRectangle(ref img, r, 0, size - 2 * r, size, sky);
        Raylib.ImageDrawRectangle(ref img, 0, r, size, size - 2 * r, sky);
        foreach (var (cx, cy) in new[] { (r, r), (size - r - 1, r), (r, size - r - 1), (size - r - 1, size - r - 1) })
            Raylib.ImageDrawCircle(ref img, cx, cy, r, sky);

        // The pool, its surface a gentle wave, kept inside the rounded corners.
        for (int x = S(12); x < size - S(12); x++)
        {
            int top = S(176 + 6 * MathF.Sin(x / s / 18f));
            int bottom = size - S(x < r || x > size - r ? 44 - MathF.Sqrt(MathF.Max(0, 44 * 44 - MathF.Pow(MathF.Min(x, size - x) / s - 44, 2))) : 0);
            Raylib.ImageDrawRectangle(ref img, x, top, 1, Math.Max(0, bottom - top), pool);
        }

        // The slide: a thick curve from the top left down to the water.
        for (float t = 0; t <= 1; t += 0.004f)
        {
            float x = (1 - t) * (1 - t) * 40 + 2 * (1 - t) * t * 200 + t * t * 150;
            float y = (1 - t) * (1 - t) * 40 + 2 * (1 - t) * t * 40 + t * t * 178;
            Raylib.ImageDrawCircle(ref img, S(x), S(y), S(17), slide);
        }

        // The splash where it meets the pool.
        foreach (var (x, y, rad) in new[] { (150f, 176f, 16f), (124f, 170f, 10f), (178f, 168f, 11f), (110f, 150f, 6f), (192f, 146f, 7f), (150f, 140f, 8f) })
            Raylib.ImageDrawCircle(ref img, S(x), S(y), S(rad), foam);

        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Console.WriteLine(ok ? $"wrote {path}" : $"could not write {path}");
        return ok ? 0 : 1;
    }
}
