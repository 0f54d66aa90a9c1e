// The objective pointer: a gold diamond over the current objective's place with its distance while the
// place is on screen, and a gold diamond with a pointing chevron inside the screen edge when it is not.
// Enemy markers are red arrow heads pinned to the outer edge lane; this sits further in, is gold and
// carries the distance, so the two never read alike. Objectives without a place (eliminate them all)
// show nothing. Reads the level's objectives and the camera; moves only its own widgets.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class ObjectivePointer : Component
{
    /// <summary>The marker shown over the objective while it is on screen.</summary>
    public SceneObject? Marker;
    public Text? MarkerText;

    /// <summary>The pointer shown inside the screen edge while the objective is off screen, and its chevron.</summary>
    public SceneObject? Edge;
    public SceneObject? EdgeArrow;
    public Text? EdgeText;

    /// <summary>Metres above the objective's place the marker hangs (over its beacon).</summary>
    public float Height = 3.4f;

    /// <summary>How far in from the screen edges the edge pointer stays, as a fraction of the screen:
    /// inside the lane the enemy arrows use.</summary>
    public float Inset = 0.12f;

    /// <summary>Pixels from the edge pointer's centre to its chevron.</summary>
    public float ArrowGap = 30f;

    /// <summary>The marker over the objective is showing.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>The edge pointer is showing.</summary>
    public bool AtEdge { get; private set; }

    /// <summary>Where the showing marker or edge pointer is: its centre in screen pixels, y up.</summary>
    public Vector2 ScreenPoint { get; private set; }

    /// <summary>The direction the edge pointer's chevron points, on screen (x right, y up).</summary>
    public Vector2 Pointing { get; private set; }

    /// <summary>The distance the pointer shows, in whole metres.</summary>
    public int Metres { get; private set; }

    const int MostMetres = 999;
    static string[]? distances;

    Kelo_GameController? controller;
    SceneObject? player;

    protected override void OnStart()
    {
        if (distances == null)
        {
            var d = new string[MostMetres + 1];
            for (int i = 0; i <= MostMetres; i++) d[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
            distances = d;
        }
        Show(false, false);
    }

    /// <summary>The place of the objective now given, or null: the one finish point the level shows.</summary>
    public SceneObject? CurrentPlace()
    {
        if (controller == null || controller.IsDestroyed) controller = SceneObject.FindComponent<Kelo_GameController>();
        var levels = controller?.Levels;
        int n = controller?.currentLevel ?? 0;
        if (levels == null || n < 1 || n > levels.Length || levels[n - 1]?.Objectives is not { } objectives) return null;
        foreach (var o in objectives)
            if (o?.FinishPoint is { } place && !place.IsDestroyed && place.ActiveInHierarchy) return Marks(place) ? place : null;
        return null;
    }

    SceneObject? lastPlace;
    bool lastMarks;

    // Only a finish point drawn on the ground (a ring, a beacon) is a place to go; a kill count is not.
    bool Marks(SceneObject place)
    {
        if (place != lastPlace)
        {
            lastPlace = place;
            lastMarks = place.GetComponentInChildren<MeshRenderer>() != null;
        }
        return lastMarks;
    }

    protected override void OnLateFrame()
    {
        var place = slide.Riding > 0 ? null : CurrentPlace();
        var cam = Camera.Main;
        if (player == null || player.IsDestroyed || !player.ActiveInHierarchy) player = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        if (place == null || cam == null || player == null)
        {
            Show(false, false);
            return;
        }
        float w = Application.ScreenWidth, h = Application.ScreenHeight;
        var at = place.Transform.Position;
        var flat = at - player.Transform.Position;
        flat.Y = 0;
        Metres = Math.Min(MostMetres, (int)MathF.Round(flat.Length()));
        var text = distances![Metres];
        var v = cam.WorldToViewportPoint(at + new Vector3(0, Height, 0));
        const float Margin = 0.03f;
        if (v.Z > 0 && v.X > Margin && v.X < 1 - Margin && v.Y > Margin && v.Y < 1 - Margin)
        {
            Show(true, false);
            ScreenPoint = new Vector2(v.X * w, v.Y * h);
            Pointing = Vector2.Zero;
            Place(Marker, ScreenPoint);
            if (MarkerText != null && !ReferenceEquals(MarkerText.Value, text)) MarkerText.Value = text;
            return;
        }
        // Off screen: from the middle of the screen towards it (mirrored when it is behind the camera), out to
        // the inset frame.
        float x = v.X, y = v.Y;
        if (v.Z <= 0)
        {
            x = 1 - x;
            y = 1 - y;
        }
        var dir = new Vector2((x - 0.5f) * w, (y - 0.5f) * h);
        if (v.Z <= 0 && dir.Y > 0) dir.Y = 0; // behind: point down the sides, not up into the sky
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, -1);
        dir = Vector2.Normalize(dir);
        float hx = (0.5f - Inset) * w, hy = (0.5f - Inset) * h;
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        Show(false, true);
        ScreenPoint = new Vector2(w * 0.5f, h * 0.5f) + dir * t;
        Pointing = dir;
        Place(Edge, ScreenPoint);
        if (EdgeText != null && !ReferenceEquals(EdgeText.Value, text)) EdgeText.Value = text;
        if (EdgeArrow != null)
        {
            Place(EdgeArrow, ScreenPoint + dir * ArrowGap);
            var e = EdgeArrow.Transform.LocalEulerAngles;
            // The chevron's artwork points up at 0; angles turn counter-clockwise.
            EdgeArrow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, MathF.Atan2(-dir.X, dir.Y) / Transform.Deg2Rad);
        }
    }

    void Show(bool marker, bool edge)
    {
        OnScreen = marker;
        AtEdge = edge;
        SetActive(Marker, marker);
        SetActive(Edge, edge);
        SetActive(EdgeArrow, edge);
    }

    static void SetActive(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    // Widgets are anchored at the lower-left corner of this full-screen group: their anchored position is
    // the screen pixel over the canvas scale.
    void Place(SceneObject? widget, Vector2 pixel)
    {
        var rt = widget?.GetComponent<RectTransform>();
        if (rt == null) return;
        float k = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        rt.AnchoredPosition = pixel / k;
    }
}
