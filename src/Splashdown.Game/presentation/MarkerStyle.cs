// The colours and shapes of the fight's markers. The usual palette tells enemies (red), the player (blue)
// and the objective (gold) apart by colour, and an enemy's bar turns gold as it weakens. The colour-blind
// palette, a setting, uses colours that stay apart under the common colour blindnesses and gives every kind
// its own shape as well: an enemy is an arrow head (its edge arrow, a tag on its health bar, a triangle on
// the minimap), the player a circle on the minimap, the objective a diamond. Restyles only when the setting
// or the set of markers changes; what it changed goes back to the authored look when the setting goes off.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public sealed class MarkerStyle : Component
{
    // A deep red, a sky blue and a yellow: they differ in lightness as well as hue, so they stay apart from
    // each other and from the minimap's ground under red-green and blue-yellow colour blindness alike (the
    // usual red and gold come close for deuteranopes, and a weak enemy's bar is the objective's very gold).
    // The objective's and the arrows' sprites carry a dark rim for the sand and the sky.
    public static readonly Color SafeEnemy = Color.FromBytes(200, 55, 45);
    public static readonly Color SafePlayer = Color.FromBytes(86, 180, 233);
    public static readonly Color SafeObjective = Color.FromBytes(240, 228, 66);

    public const MapShape EnemyShape = MapShape.Triangle, PlayerShape = MapShape.Circle;

    public static bool ColourBlind => UserSettings.IsOn(UserSetting.ColourBlindMarkers);

    // What was authored, by the object restyled: restored when the setting goes off.
    readonly Dictionary<object, (Color A, Color B, MapShape Shape)> authored = new(ReferenceEqualityComparer.Instance);
    readonly List<Image> images = [];
    readonly List<Text> texts = [];
    bool applied;
    int seenWidgets = -1, seenMarkers = -1;
    Minimap? seenMap;
    EnemyDisplayManager? display;
    ObjectivePointer? pointer;

    protected override void OnLateFrame()
    {
        bool on = ColourBlind;
        if (display == null || display.IsDestroyed) display = SceneObject.FindComponent<EnemyDisplayManager>();
        if (pointer == null || pointer.IsDestroyed) pointer = SceneObject.FindComponent<ObjectivePointer>();
        var map = SceneObject.FindComponent<Minimap>();
        int widgets = display?.Transform.ChildCount ?? 0, markers = MinimapMarker.All.Count;
        if (on == applied && widgets == seenWidgets && markers == seenMarkers && map == seenMap) return;
        applied = on;
        seenWidgets = widgets;
        seenMarkers = markers;
        seenMap = map;
        if (display != null) StyleWidgets(display, on);
        if (pointer != null) StyleObjective(pointer, on);
        if (map != null) Style(map, on);
        foreach (var m in MinimapMarker.All) Style(m, on);
    }

    void StyleWidgets(EnemyDisplayManager d, bool on)
    {
        for (int i = 0; i < d.Transform.ChildCount; i++)
        {
            var w = d.Transform.GetChild(i).SceneObject;
            if (w.GetComponent<HealthBar>() is { } bar)
            {
                Remember(bar, bar.Full, bar.Low);
                var (full, low, _) = authored[bar];
                // One colour whatever the health: the fill's length tells it, and no bar turns the objective's gold.
                bar.Full = on ? SafeEnemy : full;
                bar.Low = on ? SafeEnemy : low;
                bar.Refresh();
                Tag(w, on);
            }
            else if (w.GetComponent<Image>() is { } arrow) Recolour(arrow, on, SafeEnemy);
        }
    }

    // An arrow head to the bar's left: the enemy's shape, as on its edge arrow and the minimap.
    static void Tag(SceneObject bar, bool on)
    {
        var tag = bar.Find("Tag");
        if (tag == null)
        {
            if (!on) return;
            var rt = UIBuilder.Child(bar.GetComponent<RectTransform>()!, "Tag", new(0, 0.5f), new(-3, 0), new(16, 16));
            rt.Set(new(0, 0.5f), new(0, 0.5f), new(1, 0.5f), new(-3, 0), new(16, 16));
            var icon = rt.SceneObject.AddComponent<Image>();
            icon.Sprite = SpriteFactory.Arrow(32);
            icon.Color = SafeEnemy;
            icon.RaycastTarget = false;
            tag = rt.SceneObject;
        }
        tag.SetActive(on);
    }

    void StyleObjective(ObjectivePointer p, bool on)
    {
        images.Clear();
        texts.Clear();
        p.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        p.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
        // The distance labels' dark plates keep their colour; the diamonds, the chevron and the distances turn yellow.
        foreach (var img in images)
            if (img.SceneObject.Name != "Label") Recolour(img, on, SafeObjective);
        foreach (var t in texts) Recolour(t, on, SafeObjective);
    }

    void Recolour(Graphic g, bool on, Color safe)
    {
        Remember(g, g.Color, g.Color);
        var was = authored[g].A;
        g.Color = on ? safe.WithAlpha(was.A) : was;
    }

    void Style(Minimap map, bool on)
    {
        Remember(map, map.PlayerColor, map.PlayerColor, map.PlayerShape);
        var (colour, _, shape) = authored[map];
        map.PlayerColor = on ? SafePlayer : colour;
        map.PlayerShape = on ? PlayerShape : shape;
    }

    void Style(MinimapMarker m, bool on)
    {
        Remember(m, m.Color, m.Color, m.Shape);
        var (colour, _, shape) = authored[m];
        bool player = m.GetComponent<Actor>()?.Side == Sides.Player;
        m.Color = on ? (player ? SafePlayer : SafeEnemy) : colour;
        m.Shape = on ? (player ? PlayerShape : EnemyShape) : shape;
    }

    void Remember(object o, Color a, Color b, MapShape shape = MapShape.Square) => authored.TryAdd(o, (a, b, shape));

    protected override void OnDestroyed() => authored.Clear();
}
