// The enemy markers: a health bar over every opponent in sight and an arrow at the screen edge towards
// every one out of sight. Runs in the late frame so markers follow characters after they moved. Widgets
// are made one of each per marked character when the character is first counted; one that leaves sight
// is switched off and serves the next character, so a fight allocates nothing. Every arrow sits exactly where
// its character is, so the HUD keeps out of the lanes the arrows run in (ClearArea).
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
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

    /// <summary>The arrows run on the lines this fraction of the screen inside each edge.</summary>
    public const float Edge = 0.05f;

    readonly Dictionary<SceneObject, SceneObject> _bars = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SceneObject, SceneObject> _away = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _keep = [];
    // First in, first out: the widget left longest ago serves the next character.
    readonly Queue<SceneObject> _spareBars = new(8);
    readonly Queue<SceneObject> _spareArrows = new(8);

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
        _crowd.Clear();
        if (ArrowPrototype != null)
        {
            var from = Player != null && !Player.IsDestroyed ? Player.Transform.Position : Camera.Main?.Transform.Position ?? Vector3.Zero;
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
                    (x, y) = OutToTheEdge(x, y);
                }
                _keep.Add(c.Object);
                if (!_away.TryGetValue(c.Object, out var arrow))
                {
                    arrow = Spare(_spareArrows) ?? SceneObject.Instantiate(ArrowPrototype, Transform);
                    _away[c.Object] = arrow;
                }
                var at = EdgeSpot(x, y, w, h);
                Place(arrow, at);
                var e = arrow.Transform.LocalEulerAngles;
                arrow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, ArrowAngle(x, y));
                _crowd.Add(new Crowd { Character = c.Object, Arrow = arrow, At = at, Distance = Vector3.DistanceSquared(from, c.Object.Transform.Position) });
            }
            Fold(ArrowPixels);
        }
        Drop(_away, _spareArrows);
    }

    /// <summary>
    /// A character behind the camera whose mirrored point falls inside the screen would get an arrow in the
    /// middle of the view pointing up, as if it stood ahead: it goes out along the line from the screen's centre
    /// to the border instead, so its arrow waits at the edge like every other and points the way to turn (one
    /// straight behind, down). Points already in the edge bands stay as they are.
    /// </summary>
    public static (float X, float Y) OutToTheEdge(float x, float y)
    {
        if (x < Edge || x > 1 - Edge || y < Edge || y > 1 - Edge) return (x, y);
        float dx = x - 0.5f, dy = y - 0.5f, m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        if (m < 1e-4f) return (0.5f, 0f);
        return (0.5f + dx * 0.5f / m, 0.5f + dy * 0.5f / m);
    }

    struct Crowd
    {
        public SceneObject Character, Arrow;
        public Vector2 At;
        public float Distance;
        public int Count;
    }

    readonly List<Crowd> _crowd = new(8);

    // How far behind the arrow's centre its count badge sits, in arrow heights.
    const float BadgeBack = 0.3f;

    /// <summary>
    /// How many enemies the arrow of <paramref name="character"/> stands for: 1 alone, more when it shows for a crowd
    /// in its direction, 0 when it is folded under a nearer enemy's arrow (or it has none).
    /// </summary>
    public int ArrowStandsFor(SceneObject character)
    {
        foreach (var c in _crowd)
            if (c.Character == character) return c.Count;
        return 0;
    }

    // Enemies in one direction would stack their arrows into one red smudge. The nearest one's arrow shows,
    // with how many it stands for; the arrows it covers keep their exact places but are not drawn.
    void Fold(Vector2 size)
    {
        var row = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_crowd);
        for (int i = 1; i < row.Length; i++)
            for (int j = i; j > 0 && row[j].Distance < row[j - 1].Distance; j--)
                (row[j], row[j - 1]) = (row[j - 1], row[j]);
        for (int i = 0; i < row.Length; i++)
        {
            row[i].Count = 1;
            for (int j = 0; j < i; j++)
            {
                if (row[j].Count == 0 || MathF.Abs(row[j].At.X - row[i].At.X) >= size.X || MathF.Abs(row[j].At.Y - row[i].At.Y) >= size.Y) continue;
                row[j].Count++;
                row[i].Count = 0;
                break;
            }
        }
        for (int i = 0; i < row.Length; i++)
        {
            var arrow = row[i].Arrow;
            if (arrow.GetComponent<Image>() is { } image && image.Enabled != row[i].Count > 0) image.Enabled = row[i].Count > 0;
            if (CountOf(arrow) is not { } count) continue;
            // The number sits on a dark badge in the notch at the arrow's back, so the red head still shows
            // the way and the figure reads whichever way the arrow points.
            bool crowd = row[i].Count > 1;
            count.Value = crowd ? PlayerHud.Number(row[i].Count) : "";
            if (count.Transform.Parent is not { } holder || holder.SceneObject == arrow) continue;
            if (holder.SceneObject.GetComponent<Image>() is { } badge && badge.Enabled != crowd) badge.Enabled = crowd;
            if (crowd && holder.SceneObject.GetComponent<RectTransform>() is { } spot)
            {
                float turn = arrow.Transform.LocalEulerAngles.Z * Transform.Deg2Rad;
                spot.AnchoredPosition = new Vector2(MathF.Sin(turn), -MathF.Cos(turn)) * (ArrowUnits.Y * BadgeBack);
            }
        }
    }

    // The arrow's count text, a child or a grandchild (a search through the children would allocate).
    static Text? CountOf(SceneObject arrow)
    {
        var t = arrow.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.GetComponent<Text>() is { } text) return text;
            for (int j = 0; j < c.ChildCount; j++)
                if (c.GetChild(j).SceneObject.GetComponent<Text>() is { } inner) return inner;
        }
        return null;
    }

    /// <summary>An edge arrow's size on screen, in pixels.</summary>
    public Vector2 ArrowPixels => ArrowUnits * Scale;

    Vector2 ArrowUnits => ArrowPrototype?.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;

    float Scale => SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>
    /// How far an arrow reaches from its centre, turned any way, in canvas units: the HUD keeps this far (and a
    /// little more) inside the lines the arrows run on.
    /// </summary>
    public float ArrowReach => ArrowUnits.Length() * 0.5f;

    /// <summary>
    /// The part of the screen (pixels, y up) no edge arrow ever covers: inside the lines at 5 % of each side the
    /// arrows run on, by an arrow's reach. The HUD lays itself out in here.
    /// </summary>
    public ERect ClearArea
    {
        get
        {
            float w = Application.ScreenWidth, h = Application.ScreenHeight, r = ArrowReach * Scale;
            return new ERect(Edge * w + r, Edge * h + r, (1 - 2 * Edge) * w - 2 * r, (1 - 2 * Edge) * h - 2 * r);
        }
    }

    /// <summary>Where the edge arrow of a character at viewport point (x, y) goes: its centre in screen pixels.</summary>
    public static Vector2 EdgeSpot(float x, float y, float w, float h) =>
        new(Math.Clamp(x, Edge, 1 - Edge) * w, Math.Clamp(y, Edge, 1 - Edge) * h);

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
