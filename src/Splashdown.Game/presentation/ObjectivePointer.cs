// The objective pointer: a gold diamond over the current objective's place with its distance while the
// place is on screen, and a gold diamond with a pointing chevron inside the screen edge when it is not.
// Enemy markers are red arrow heads pinned to the outer edge lanes; this stays in the clear area the HUD
// lays itself out in, steps inwards past any HUD piece in its way, is gold and carries the distance, so
// the two never read alike. Objectives without a place (eliminate them all)
// show nothing. Reads the level's objectives and the camera; moves only its own widgets.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using ERect = Splashdown.Engine.Rendering.Rect;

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

    /// <summary>The enemy markers: the pointer keeps to the area their edge arrows leave clear.</summary>
    public EnemyDisplayManager? markers;

    /// <summary>HUD groups whose showing pieces the edge pointer never covers.</summary>
    public SceneObject[] avoid = [];

    /// <summary>Without markers: how far in from the screen edges the pointer stays, as a fraction of the screen.</summary>
    public float Inset = 0.12f;

    /// <summary>Pixels between the spots tried when a HUD piece is in the edge pointer's way.</summary>
    public float Step = 6f;

    /// <summary>Pixels round the screen's centre the edge pointer keeps off: the crosshair.</summary>
    public float CrosshairHalf = 30f;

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
        // On screen the marker hangs over the objective itself, wherever that is, as an enemy's arrow sits
        // exactly where its enemy is; only the edge pointer is laid out.
        const float Margin = 0.03f;
        var clear = ClearArea(w, h);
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
        Show(false, true);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        // The pointer's extent round its centre (diamond, label, chevron), measured where it is laid out.
        Place(Edge, centre);
        Place(EdgeArrow, centre + dir * ArrowGap);
        var box = Bounds(centre);
        float lo = Reach(clear.X - box.X, dir.X, out float a) ? a : float.MaxValue;
        float t = MathF.Min(Reach(clear.XMax - box.XMax, dir.X, out a) ? a : float.MaxValue, lo);
        t = MathF.Min(t, Reach(clear.Y - box.Y, dir.Y, out a) ? a : float.MaxValue);
        t = MathF.Min(t, Reach(clear.YMax - box.YMax, dir.Y, out a) ? a : float.MaxValue);
        if (t == float.MaxValue) t = 0;
        CollectPieces(w, h);
        pieces.Add(new ERect(centre.X - CrosshairHalf, centre.Y - CrosshairHalf, 2 * CrosshairHalf, 2 * CrosshairHalf));
        // The frame the pointer's centre may move in, and the spot where the line towards the objective meets it.
        var rel = Offset(box, -centre);
        var frame = ERect.FromMinMax(clear.Min - rel.Min, clear.Max - rel.Max);
        var spot = centre + dir * MathF.Max(t, 0);
        if (frame.Width > 0 && frame.Height > 0 && Covers(Offset(rel, spot)))
            spot = FreeSpot(rel, frame, spot, dir, centre);
        ScreenPoint = spot;
        Pointing = dir;
        Place(Edge, ScreenPoint);
        if (EdgeArrow != null)
        {
            Place(EdgeArrow, ScreenPoint + dir * ArrowGap);
            var e = EdgeArrow.Transform.LocalEulerAngles;
            // The chevron's artwork points up at 0; angles turn counter-clockwise.
            EdgeArrow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, MathF.Atan2(-dir.X, dir.Y) / Transform.Deg2Rad);
        }
        if (EdgeText != null && !ReferenceEquals(EdgeText.Value, text)) EdgeText.Value = text;
    }

    // A HUD piece is in the way: the nearest free spot in the frame, searched in widening rings round the
    // one on the line, on the objective's side of the screen; the spot on the line when nothing is free.
    Vector2 FreeSpot(ERect rel, ERect frame, Vector2 at, Vector2 dir, Vector2 centre)
    {
        float reach = MathF.Max(frame.Width, frame.Height);
        for (float r = Step; r <= reach; r += Step)
        {
            int n = Math.Max(8, (int)MathF.Ceiling(MathF.Tau * r / Step));
            for (int k = 0; k < n; k++)
            {
                float a = MathF.Tau * k / n;
                var p = at + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (p.X < frame.X || p.X > frame.XMax || p.Y < frame.Y || p.Y > frame.YMax) continue;
                if (Vector2.Dot(p - centre, dir) <= 0 || Covers(Offset(rel, p))) continue;
                return p;
            }
        }
        return at;
    }

    /// <summary>Where the pointer may go on a <paramref name="w"/> x <paramref name="h"/> screen: pixels, y up.</summary>
    public ERect ClearArea(float w, float h)
    {
        if (markers != null && !markers.IsDestroyed) return markers.ClearArea;
        return new ERect(Inset * w, Inset * h, (1 - 2 * Inset) * w, (1 - 2 * Inset) * h);
    }

    /// <summary>The screen rectangle (pixels, y up) the showing edge pointer covers: diamond, label and chevron.</summary>
    public ERect EdgeBounds() => Bounds(ScreenPoint);

    ERect Bounds(Vector2 at)
    {
        float x0 = at.X, y0 = at.Y, x1 = at.X, y1 = at.Y;
        void Grow(SceneObject? o)
        {
            if (o?.GetComponent<RectTransform>() is not { } rt) return;
            var r = rt.ScreenRect;
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.XMax);
            y1 = MathF.Max(y1, r.YMax);
        }
        Grow(Edge);
        Grow(EdgeText?.SceneObject.Transform.Parent?.SceneObject);
        Grow(EdgeArrow);
        return new ERect(x0, y0, x1 - x0, y1 - y0);
    }

    // How far along a direction component the pointer may move before an edge at offset `room` stops it.
    static bool Reach(float room, float d, out float t)
    {
        t = 0;
        if (MathF.Abs(d) < 1e-6f || MathF.Sign(room) != MathF.Sign(d)) return false;
        t = room / d;
        return true;
    }

    static ERect Offset(ERect r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    readonly List<ERect> pieces = [];

    Minimap? map;

    void CollectPieces(float w, float h)
    {
        pieces.Clear();
        foreach (var root in avoid)
            if (root != null && !root.IsDestroyed && root.ActiveInHierarchy)
            {
                var children = root.Transform.Children;
                for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
            }
        if (map == null || map.IsDestroyed) map = SceneObject.FindComponent<Minimap>();
        if (map != null && map.SceneObject.ActiveInHierarchy)
        {
            var (tl, size) = map.ScreenSquare(new(w, h));
            pieces.Add(new ERect(tl.X, h - tl.Y - size.Y, size.X, size.Y));
        }
    }

    // A drawn piece counts on its own; a group counts by its showing pieces, an empty frame by itself.
    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) return;
        if (o.GetComponent<Graphic>() is { } g)
        {
            if (g.Enabled) pieces.Add(rt.ScreenRect);
            return;
        }
        if (o.Transform.ChildCount == 0)
        {
            pieces.Add(rt.ScreenRect);
            return;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }

    bool Covers(ERect r)
    {
        foreach (var p in pieces)
            if (r.X < p.XMax && p.X < r.XMax && r.Y < p.YMax && p.Y < r.YMax) return true;
        return false;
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
