// The corner map: the player in the middle, facing up, and every marked living character around it.
// Shown or hidden as a whole by switching its object; reads the registry and the markers, owns neither.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.ShooterKit;

public sealed class Minimap : Component
{
    /// <summary>Side of the square in pixels, and its gap to the top-right corner of the screen.</summary>
    public float SizePixels = 180f;
    public float Margin = 12f;

    /// <summary>A rectangle of the game's HUD the map fills instead (its largest square, at its top right), so
    /// the map takes part in the HUD's layout and grows with its canvas.</summary>
    public RectTransform? Frame;

    /// <summary>World metres from the centre to the edge.</summary>
    public float Radius = 30f;
    public Color Background = new(0.05f, 0.08f, 0.12f, 0.6f);
    public Color PlayerColor = new(0.3f, 0.8f, 1f);
    public MapShape PlayerShape = MapShape.Square;

    /// <summary>Brightness while the game stands still: the map is drawn over the canvases, so pause, end
    /// panels, adverts and consent cannot dim it themselves.</summary>
    public float DimmedBrightness = 0.3f;

    float shade = 1f;

    /// <summary>The object in the middle; the object tagged "Player" when unset.</summary>
    public SceneObject? Center;

    /// <summary>How many markers the last draw showed (tests, the HUD).</summary>
    public int DrawnMarkers { get; private set; }

    /// <summary>Map position in 0..1 of a world point, or null when it falls outside the map.</summary>
    public Vector2? MapPoint(Vector3 world)
    {
        var c = CenterObject();
        if (c == null) return null;
        var rel = world - c.Transform.Position;
        var f = c.Transform.Forward;
        float yaw = MathF.Atan2(-f.X, -f.Z);
        // Turn so the centre's facing points up the map.
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        float right = rel.X * cos - rel.Z * sin;
        float ahead = -rel.X * sin - rel.Z * cos;
        var p = new Vector2(0.5f + right / (2 * Radius), 0.5f + ahead / (2 * Radius));
        if (p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1) return null;
        return p;
    }

    /// <summary>The world point (on the centre's ground) at map position <paramref name="map"/>: MapPoint turned back.</summary>
    public Vector3? WorldPoint(Vector2 map)
    {
        var c = CenterObject();
        if (c == null) return null;
        var f = c.Transform.Forward;
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        float right = (map.X - 0.5f) * 2 * Radius, ahead = (map.Y - 0.5f) * 2 * Radius;
        var p = c.Transform.Position;
        return new Vector3(p.X + right * cos - ahead * sin, p.Y, p.Z - right * sin - ahead * cos);
    }

    /// <summary>
    /// The map positions of the markers the map shows now (nothing while it is hidden), into <paramref name="into"/>
    /// after clearing it: what a player reads off the corner of the screen.
    /// </summary>
    public void Shown(List<Vector2> into)
    {
        into.Clear();
        if (!IsActiveAndEnabled) return;
        var centre = CenterObject();
        if (centre == null) return;
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
            if (Marked(living[i].Object, centre, out _, out var m)) into.Add(m);
    }

    // One rule for what the map shows, so what it draws and what it reports cannot differ.
    bool Marked(SceneObject obj, SceneObject centre, out MinimapMarker marker, out Vector2 map)
    {
        map = default;
        marker = null!;
        if (obj == centre) return false;
        var found = obj.GetComponent<MinimapMarker>();
        if (found == null || !found.IsActiveAndEnabled) return false;
        if (MapPoint(obj.Transform.Position) is not Vector2 m) return false;
        marker = found;
        map = m;
        return true;
    }

    SceneObject? CenterObject()
    {
        if (Center != null && !Center.IsDestroyed) return Center;
        return SceneObject.FindWithTag(CharacterHealth.PlayerTag);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        // Drawn over the canvases: a panel up (pause, settings, an end panel), an advert or the consent
        // screen would sit under it.
        if (Modal.Top != null || Modal.LayerUp) return;
        var (topLeft, square) = ScreenSquare(overlay.ScreenSize);
        side = square.X;
        shade = GameTime.Scale > 0 ? 1f : Math.Clamp(DimmedBrightness, 0, 1);
        overlay.Rect(topLeft, square, Shade(Background));
        DrawnMarkers = 0;
        var centre = CenterObject();
        if (centre == null) return;
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
        {
            if (!Marked(living[i].Object, centre, out var marker, out var m)) continue;
            Dot(overlay, topLeft, m, marker.Size, marker.Color, marker.Shape);
            DrawnMarkers++;
        }
        Dot(overlay, topLeft, new Vector2(0.5f), 10, PlayerColor, PlayerShape);
        Dot(overlay, topLeft, new Vector2(0.5f, 0.5f + 8 / side), 4, PlayerColor, MapShape.Square); // the facing tick
    }

    void Dot(Overlay overlay, Vector2 topLeft, Vector2 map, float size, Color color, MapShape shape)
    {
        // Map y runs up; the overlay's runs down.
        var at = topLeft + new Vector2(map.X * side, (1 - map.Y) * side);
        MinimapMarker.Draw(overlay, at, size, shape, Shade(color));
    }

    Color Shade(Color c) => shade >= 1f ? c : new Color(c.R * shade, c.G * shade, c.B * shade, c.A);

    float side = 180f;

    /// <summary>The map's square on screen, pixels from the top-left (the HUD lays out around it).</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenSquare(Vector2 screen)
    {
        if (Frame == null || Frame.IsDestroyed) return (new Vector2(screen.X - SizePixels - Margin, Margin), new Vector2(SizePixels));
        var r = Frame.ScreenRect;
        float s = Math.Max(1, Math.Min(r.Width, r.Height));
        return (new Vector2(r.X + r.Width - s, screen.Y - r.Y - r.Height), new Vector2(s));
    }
}
