// The enemy markers: a health bar over every opponent in sight and an arrow at the screen edge towards
// every one out of sight. Runs in the late frame so markers follow characters after they moved. Widgets
// are made one of each per marked character when the character is first counted; one that leaves sight
// is switched off and serves the next character, so a fight allocates nothing.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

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
                Place(arrow, new Vector2(Math.Clamp(x, Edge, 1 - Edge) * w, Math.Clamp(y, Edge, 1 - Edge) * h));
                var e = arrow.Transform.LocalEulerAngles;
                arrow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, ArrowAngle(x, y));
            }
        }
        Drop(_away, _spareArrows);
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
