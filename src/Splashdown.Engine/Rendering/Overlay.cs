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

    /// <summary>Size a label would take; backends with real fonts measure, the default estimates.</summary>
    public virtual Vector2 MeasureLabel(string text, float size) => new(text.Length * size * 0.55f, size);
}
