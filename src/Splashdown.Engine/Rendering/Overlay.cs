// The immediate-mode overlay: labels and shapes a component draws over the scene each frame.
// The backend supplies the drawing; headless runs use a recorder.
using System.Numerics;

namespace Splashdown.Engine.Rendering;

public abstract class Overlay
{
    /// <summary>Screen size in pixels.</summary>
    public abstract Vector2 ScreenSize { get; }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (screen pixels, y down).</summary>
    public abstract void Label(Vector2 topLeft, string text, float size, Color color);

    /// <summary>Fills a rectangle given in screen pixels, y down.</summary>
    public abstract void Rect(Vector2 topLeft, Vector2 size, Color color);

    /// <summary>Fills a rectangle with rounded corners; backends that can't round draw it square.</summary>
    public virtual void RoundedRect(Vector2 topLeft, Vector2 size, float radius, Color color) => Rect(topLeft, size, color);

    /// <summary>Fills a triangle (screen pixels, y down, either winding); the default fills it in one-pixel rows.</summary>
    public virtual void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float top = MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), bottom = MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        for (float y = top; y < bottom; y++)
        {
            float mid = y + 0.5f, lo = float.MaxValue, hi = float.MinValue;
            Span(a, b, mid, ref lo, ref hi);
            Span(b, c, mid, ref lo, ref hi);
            Span(c, a, mid, ref lo, ref hi);
            if (hi > lo) Rect(new Vector2(lo, y), new Vector2(hi - lo, 1), color);
        }
    }

    // Where the edge p-q crosses the row at height y, widening [lo, hi] to it.
    static void Span(Vector2 p, Vector2 q, float y, ref float lo, ref float hi)
    {
        if ((y < p.Y) == (y < q.Y)) return;
        float x = p.X + (y - p.Y) / (q.Y - p.Y) * (q.X - p.X);
        lo = MathF.Min(lo, x);
        hi = MathF.Max(hi, x);
    }

    /// <summary>Size a label would take; backends with real fonts measure, the default estimates.</summary>
    public virtual Vector2 MeasureLabel(string text, float size) => new(text.Length * size * 0.55f, size);
}
