// The UI layout: a rectangle anchored to its parent's rectangle (or the canvas, which is the screen).
// Anchors are fractions of the parent, offsets are pixels from those anchor points, so a layout follows
// the window size. Screen space has its origin at the bottom left and y up. Pure maths, no drawing.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.UI;

public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point (fractions of this rectangle) that AnchoredPosition places; also the centre of scaling.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels from the lower-left anchor point to the lower-left corner.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -50);

    /// <summary>Pixels from the upper-right anchor point to the upper-right corner.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    /// <summary>Size beyond the anchors' span (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pos = AnchoredPosition;
            OffsetMin = pos - value * Pivot;
            OffsetMax = pos + value * (Vector2.One - Pivot);
        }
    }

    /// <summary>Where the pivot sits relative to the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var size = OffsetMax - OffsetMin;
            OffsetMin = value - size * Pivot;
            OffsetMax = value + size * (Vector2.One - Pivot);
        }
    }

    /// <summary>Sets everything at once: anchors, pivot, the pivot's position and the size delta.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        OffsetMin = anchoredPosition - sizeDelta * pivot;
        OffsetMax = anchoredPosition + sizeDelta * (Vector2.One - pivot);
        return this;
    }

    /// <summary>Fills the parent, keeping <paramref name="inset"/> pixels clear on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new(inset, inset);
        OffsetMax = new(-inset, -inset);
        return this;
    }

    /// <summary>The rectangle this layout gives inside <paramref name="parent"/>.</summary>
    public Rect Resolve(Rect parent)
    {
        var pMin = parent.Min;
        var pSize = parent.Size;
        var min = pMin + pSize * AnchorMin + OffsetMin;
        var max = pMin + pSize * AnchorMax + OffsetMax;
        // A layout squeezed past zero (window made tiny) collapses instead of turning inside out.
        if (max.X < min.X) max.X = min.X = (min.X + max.X) * 0.5f;
        if (max.Y < min.Y) max.Y = min.Y = (min.Y + max.Y) * 0.5f;
        return Rect.FromMinMax(min, max);
    }

    /// <summary>This rectangle on screen (pixels, origin bottom-left), through every parent up to the canvas.</summary>
    public Rect ScreenRect
    {
        get
        {
            var (r, k) = CanvasRect();
            return Canvas.Scaled(r, k);
        }
    }

    // The rectangle in its canvas's units, and the canvas's pixels per unit.
    (Rect Rect, float Scale) CanvasRect()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) return (canvas.Area, canvas.ScaleFactor);
        var parent = SceneObject.Parent?.GetComponent<RectTransform>();
        if (parent == null) return (Resolve(Canvas.ScreenArea), 1f);
        var (pr, k) = parent.CanvasRect();
        return (Resolve(pr), k);
    }
}
