// Marks a character on the minimap; removing the component removes the marker. Its shape as well as its
// colour may tell what it marks, for players who cannot tell the colours apart.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public enum MapShape
{
    Square,
    Circle,
    Triangle,
    Diamond,
}

public sealed class MinimapMarker : Component
{
    static RunList<MinimapMarker> live => RuntimeState.Current.Get<RunList<MinimapMarker>>();

    public Color Color = new(1f, 0.25f, 0.2f);
    public float Size = 8f;
    public MapShape Shape = MapShape.Square;

    /// <summary>Fills <paramref name="shape"/> of side <paramref name="size"/> centred on <paramref name="at"/> (pixels, y down).</summary>
    public static void Draw(Overlay overlay, Vector2 at, float size, MapShape shape, Color color)
    {
        float h = size * 0.5f;
        switch (shape)
        {
            case MapShape.Circle:
                overlay.RoundedRect(at - new Vector2(h), new Vector2(size), h, color);
                break;
            case MapShape.Triangle: // pointing up, a touch larger so it weighs as much as a square
                h *= 1.35f;
                overlay.Triangle(at + new Vector2(0, -h), at + new Vector2(h, h * 0.8f), at + new Vector2(-h, h * 0.8f), color);
                break;
            case MapShape.Diamond:
                h *= 1.2f;
                overlay.Triangle(at + new Vector2(0, -h), at + new Vector2(h, 0), at + new Vector2(-h, 0), color);
                overlay.Triangle(at + new Vector2(-h, 0), at + new Vector2(h, 0), at + new Vector2(0, h), color);
                break;
            default:
                overlay.Rect(at - new Vector2(h), new Vector2(size), color);
                break;
        }
    }

    /// <summary>Markers that are on, in the order they came on. Do not hold across frames.</summary>
    public static IReadOnlyList<MinimapMarker> All => live;

    protected override void OnEnabled()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisabled() => live.Remove(this);

    protected override void OnDestroyed() => live.Remove(this);
}
