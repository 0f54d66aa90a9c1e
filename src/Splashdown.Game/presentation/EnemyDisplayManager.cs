// The enemy markers: a health bar over every opponent in sight and an arrow at the screen edge towards
// every one out of sight. Runs in the late frame so markers follow characters after they moved. Widgets
// are made one of each per marked character when the character is first counted; one that leaves sight
// is switched off and serves the next character, so a fight allocates nothing. An edge arrow never covers
// another HUD piece (the cover prompts, the hearts, the minimap): it slides along its edge to the nearest free spot.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game;

public sealed class EnemyDisplayManager : Component
{
    /// <summary>Template of a bar carrying the kit's health-bar component; without it no bars are shown.</summary>
    public SceneObject? HealthPrototype;

    /// <summary>Template of an arrow whose artwork points up at rotation 0; without it no arrows are shown.</summary>
    public SceneObject? ArrowPrototype;

    /// <summary>The player's actor: its side gets no markers. Without it every living character is marked.</summary>
    public Actor? Player;

    /// <summary>A bar's offset from its character's screen point, both axes in fractions of the screen height.</summary>
    public Vector2 Offset = new(0, 0.1f);

    const float SightHeight = 2f;
    const float Edge = 0.05f;

    readonly Dictionary<SceneObject, SceneObject> _bars = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SceneObject, SceneObject> _away = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _keep = [];
    // First in, first out: the widget left longest ago serves the next character.
    readonly Queue<SceneObject> _spareBars = new(8);
    readonly Queue<SceneObject> _spareArrows = new(8);
    readonly List<ERect> _clear = new(32);
    readonly List<float> _spots = new(64);

    /// <summary>The bar of <paramref name="character"/>, or null.</summary>
    public SceneObject? BarOf(SceneObject character) => _bars.TryGetValue(character, out var w) ? w : null;

    /// <summary>The edge arrow of <paramref name="character"/>, or null.</summary>
    public SceneObject? ArrowOf(SceneObject character) => _away.TryGetValue(character, out var w) ? w : null;

    public int BarCount => _bars.Count;

    public int ArrowCount => _away.Count;

    int held; // bars (and arrows) made so far

    // A bar and an arrow for each marked character, made switched off when the character is first
    // counted (the level's start for its guards): the fight's first sightings clone nothing.
    void HoldEnough(IReadOnlyList<LivingCharacter> living)
    {
        int n = 0;
        for (int i = 0; i < living.Count; i++)
            if (Marked(living[i])) n++;
        if (n <= held) return;
        _bars.EnsureCapacity(n);
        _away.EnsureCapacity(n);
        _keep.EnsureCapacity(n);
        _spareBars.EnsureCapacity(n);
        _spareArrows.EnsureCapacity(n);
        for (; held < n; held++)
        {
            MakeSpare(HealthPrototype, _spareBars);
            MakeSpare(ArrowPrototype, _spareArrows);
        }
    }

    void MakeSpare(SceneObject? prototype, Queue<SceneObject> spare)
    {
        if (prototype == null) return;
        var widget = SceneObject.Instantiate(prototype, Transform);
        widget.SetActive(false);
        spare.Enqueue(widget);
    }

    protected override void OnLateFrame()
    {
        float w = Application.ScreenWidth, h = Application.ScreenHeight;
        var living = CharacterRegistry.Living;
        HoldEnough(living);
        _keep.Clear();
        if (HealthPrototype != null)
        {
            for (int i = 0; i < living.Count; i++)
            {
                var c = living[i];
                if (!Marked(c)) continue;
                var p = CharacterView.ViewportPoint(c.Object);
                if (!CharacterView.InSight(CharacterView.ViewportPoint(c.Object, SightHeight))) continue;
                _keep.Add(c.Object);
                if (!_bars.TryGetValue(c.Object, out var bar))
                {
                    bar = Spare(_spareBars) ?? SceneObject.Instantiate(HealthPrototype, Transform);
                    var hb = bar.GetComponentInChildren<HealthBar>(includeInactive: true);
                    if (hb != null) hb.Target = c.Object;
                    _bars[c.Object] = bar;
                }
                Place(bar, new Vector2(p.X * w + Offset.X * h, p.Y * h + Offset.Y * h));
            }
        }
        Drop(_bars, _spareBars);
        _keep.Clear();
        if (ArrowPrototype != null)
        {
            CollectPieces(w, h);
            for (int i = 0; i < living.Count; i++)
            {
                var c = living[i];
                if (!Marked(c) || _bars.ContainsKey(c.Object)) continue;
                var p = CharacterView.ViewportPoint(c.Object);
                float x = p.X, y = p.Y;
                if (p.Z < 0)
                {
                    x = 1 - x;
                    y = 1 - y;
                }
                _keep.Add(c.Object);
                if (!_away.TryGetValue(c.Object, out var arrow))
                {
                    arrow = Spare(_spareArrows) ?? SceneObject.Instantiate(ArrowPrototype, Transform);
                    _away[c.Object] = arrow;
                }
                Place(arrow, EdgeSpot(x, y));
                var e = arrow.Transform.LocalEulerAngles;
                arrow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, ArrowAngle(x, y));
            }
        }
        Drop(_away, _spareArrows);
    }

    /// <summary>The screen rectangles (pixels, y up) of the HUD pieces showing now: what an arrow keeps clear of.</summary>
    public IReadOnlyList<ERect> Pieces => _clear;

    void CollectPieces(float w, float h)
    {
        _clear.Clear();
        // The other groups on the markers' canvas (the HUD, the touch controls): each visible piece.
        var parent = Transform.Parent;
        if (parent != null)
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var group = parent.GetChild(i);
                if (group == Transform || !group.SceneObject.ActiveInHierarchy) continue;
                for (int j = 0; j < group.ChildCount; j++) AddPiece(group.GetChild(j).SceneObject, w * h);
            }
        // The kit's own HUD and minimap sit on canvases of their own.
        if (hud == null || hud.IsDestroyed) hud = SceneObject.FindComponent<PlayerHud>();
        if (hud != null)
        {
            if (hud.Ammo?.Transform.Parent is { } box) AddPiece(box.SceneObject, w * h);
            if (hud.PlayerBar != null) AddPiece(hud.PlayerBar.SceneObject, w * h);
            if (hud.TargetBar != null) AddPiece(hud.TargetBar.SceneObject, w * h);
        }
        if (map == null || map.IsDestroyed) map = SceneObject.FindComponent<Minimap>();
        if (map != null && map.SceneObject.ActiveInHierarchy && map.Enabled)
        {
            var (tl, size) = map.ScreenSquare(new Vector2(w, h));
            _clear.Add(new ERect(tl.X, h - tl.Y - size.Y, size.X, size.Y));
        }
    }

    PlayerHud? hud;
    Minimap? map;

    void AddPiece(SceneObject o, float screenArea)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        // A panel or a dim over the screen is no HUD piece: nothing could keep clear of it.
        if (r.Width * r.Height < screenArea * 0.25f) _clear.Add(r);
    }

    /// <summary>An edge arrow's size on screen, in pixels.</summary>
    public Vector2 ArrowPixels
    {
        get
        {
            var rt = ArrowPrototype?.GetComponent<RectTransform>();
            float k = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            return rt == null ? Vector2.Zero : rt.SizeDelta * k;
        }
    }

    /// <summary>Where the edge arrow of a character at viewport point (x, y) goes now: its centre in screen pixels.</summary>
    public Vector2 EdgeSpot(float x, float y)
    {
        float w = Application.ScreenWidth, h = Application.ScreenHeight;
        var at = new Vector2(Math.Clamp(x, Edge, 1 - Edge) * w, Math.Clamp(y, Edge, 1 - Edge) * h);
        return ClearSpot(at, ArrowPixels, new Vector2(w, h), _clear, _spots);
    }

    const float Gap = 6;

    /// <summary>
    /// Where an arrow of <paramref name="size"/> wanted at <paramref name="at"/> (pixels, y up) goes: there when it
    /// covers none of <paramref name="pieces"/>, else the nearest free spot along the edge it is pinned to, else
    /// pushed inwards past the pieces in its way.
    /// </summary>
    static Vector2 ClearSpot(Vector2 at, Vector2 size, Vector2 screen, IReadOnlyList<ERect> pieces, List<float> spots)
    {
        if (Free(at, size, pieces)) return at;
        // Pinned to a side edge, it slides up and down; to the top or bottom, sideways.
        float ex = Math.Min(at.X, screen.X - at.X), ey = Math.Min(at.Y, screen.Y - at.Y);
        bool vertical = ex / screen.X <= ey / screen.Y;
        int axis = vertical ? 1 : 0;
        float lo = Edge * (vertical ? screen.Y : screen.X), hi = (vertical ? screen.Y : screen.X) - lo;
        float half = (vertical ? size.Y : size.X) * 0.5f + Gap;
        spots.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i];
            spots.Add((vertical ? r.Y : r.X) - half);
            spots.Add((vertical ? r.YMax : r.XMax) + half);
        }
        float best = float.NaN, along = axis == 1 ? at.Y : at.X;
        for (int i = 0; i < spots.Count; i++)
        {
            float v = spots[i];
            if (v < lo || v > hi || (!float.IsNaN(best) && Math.Abs(v - along) >= Math.Abs(best - along))) continue;
            var p = vertical ? new Vector2(at.X, v) : new Vector2(v, at.Y);
            if (Free(p, size, pieces)) best = v;
        }
        if (!float.IsNaN(best)) return vertical ? new Vector2(at.X, best) : new Vector2(best, at.Y);
        // No free spot on the edge (a crowded small window): step inwards past each piece in the way.
        var q = at;
        var inward = vertical ? new Vector2(at.X < screen.X / 2 ? 1 : -1, 0) : new Vector2(0, at.Y < screen.Y / 2 ? 1 : -1);
        for (int n = 0; n < 8; n++)
        {
            int hit = Hit(q, size, pieces);
            if (hit < 0) return q;
            var r = pieces[hit];
            if (vertical) q.X = inward.X > 0 ? r.XMax + size.X * 0.5f + Gap : r.X - size.X * 0.5f - Gap;
            else q.Y = inward.Y > 0 ? r.YMax + size.Y * 0.5f + Gap : r.Y - size.Y * 0.5f - Gap;
        }
        return q;
    }

    static bool Free(Vector2 at, Vector2 size, IReadOnlyList<ERect> pieces) => Hit(at, size, pieces) < 0;

    static int Hit(Vector2 at, Vector2 size, IReadOnlyList<ERect> pieces)
    {
        float x0 = at.X - size.X * 0.5f, y0 = at.Y - size.Y * 0.5f, x1 = x0 + size.X, y1 = y0 + size.Y;
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i];
            if (x0 < r.XMax && r.X < x1 && y0 < r.YMax && r.Y < y1) return i;
        }
        return -1;
    }

    bool Marked(in LivingCharacter c) =>
        c.Actor != null && !c.Object.IsDestroyed && (Player == null || Player.IsDestroyed || c.Actor.Side != Player.Side);

    /// <summary>Degrees counter-clockwise: an arrow pinned to an edge or corner points out towards its character.</summary>
    public static float ArrowAngle(float x, float y)
    {
        int col = x < Edge ? 0 : x > 1 - Edge ? 2 : 1;
        int row = y > 1 - Edge ? 0 : y < Edge ? 2 : 1;
        return (row, col) switch
        {
            (0, 0) => 45,
            (0, 2) => -45,
            (1, 0) => 90,
            (1, 2) => -90,
            (2, 0) => 135,
            (2, 1) => 180,
            (2, 2) => -135,
            _ => 0,
        };
    }

    // Widgets sit in this object's rectangle, which spans the screen: anchored at its lower-left corner,
    // a widget's anchored position is its screen pixel over the canvas scale.
    void Place(SceneObject widget, Vector2 pixel)
    {
        if (!widget.ActiveSelf) widget.SetActive(true);
        var rt = widget.GetComponent<RectTransform>();
        if (rt == null) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            var size = rt.SizeDelta;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = size;
        }
        rt.AnchoredPosition = pixel / k;
    }

    void Drop(Dictionary<SceneObject, SceneObject> markers, Queue<SceneObject> spare)
    {
        foreach (var (character, widget) in markers)
        {
            if (_keep.Contains(character)) continue;
            if (!widget.IsDestroyed)
            {
                widget.SetActive(false);
                spare.Enqueue(widget);
            }
            markers.Remove(character);
        }
    }

    static SceneObject? Spare(Queue<SceneObject> spare)
    {
        while (spare.TryDequeue(out var w))
            if (!w.IsDestroyed) return w;
        return null;
    }

    protected override void OnDestroyed()
    {
        _bars.Clear();
        _away.Clear();
        _spareBars.Clear();
        _spareArrows.Clear();
        held = 0;
    }
}
