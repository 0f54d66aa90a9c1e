// The root of a screen-space UI: its rectangle is the whole screen in pixels (origin bottom-left, y up).
// Canvases draw in ascending SortOrder; within one, children draw after (over) their parents. The
// traversal that paints and the one that hit-tests are the same walk, so what is seen is what is hit.
// A canvas inside another one is drawn in its place in the outer one's walk (its SortOrder unused) but
// with a scale of its own: a panel too big for a small window shrinks to fit it while the HUD around it
// keeps its sizes.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.UI;

/// <summary>Draws UI widgets; the window supplies one, tests a recorder. Rectangles are screen pixels, origin bottom-left.</summary>
public interface IUIPainter
{
    void DrawImage(Image image, Rect rect, Color color);

    /// <summary>Draws text in <paramref name="rect"/>; its font size is in canvas units, times <paramref name="scale"/> in pixels.</summary>
    void DrawText(Text text, Rect rect, Color color, float scale);

    /// <summary>Marks the widget that has keyboard focus.</summary>
    void DrawFocus(Rect rect);
}

public sealed class Canvas : Component
{
    static List<Canvas> LiveList => RunCanvases.Of.LiveList;
    static List<Canvas> Sorted => RunCanvases.Of.Sorted;

    /// <summary>Canvases with a higher order draw over, and take pointer hits before, lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>With a reference height the canvas scales with the window: its layout is made for that height and
    /// a window of another height shows it larger or smaller. 0 keeps canvas units equal to screen pixels.
    /// On a nested canvas: the height its content needs (see <see cref="ScaleFactor"/>).</summary>
    public float ReferenceHeight { get; set; }

    /// <summary>The player's interface scale, on top of the reference height (1 = as laid out).</summary>
    public static float UserScale
    {
        get => userScale;
        set => userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    static float userScale { get => RunCanvases.Of.userScale; set => RunCanvases.Of.userScale = value; }

    /// <summary>With a reference width too, a window narrower than the layout's shape (4:3, 800x600) shows the whole
    /// layout smaller instead of cutting into it: the canvas is then as wide as the reference and taller.
    /// On a nested canvas: the width its content needs.</summary>
    public float ReferenceWidth { get; set; }

    /// <summary>Screen pixels per canvas unit. A nested canvas takes the scale of the one holding it, shrunk
    /// where needed so that its reference size (what its content needs) fits the window.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Outer() is { } outer)
            {
                float o = outer.ScaleFactor;
                if (ReferenceWidth > 0) o = MathF.Min(o, Application.ScreenWidth / ReferenceWidth);
                if (ReferenceHeight > 0) o = MathF.Min(o, Application.ScreenHeight / ReferenceHeight);
                return Math.Max(0.05f, o);
            }
            if (ReferenceHeight <= 0) return 1f;
            float k = Application.ScreenHeight / ReferenceHeight;
            if (ReferenceWidth > 0) k = MathF.Min(k, Application.ScreenWidth / ReferenceWidth);
            return Math.Max(0.05f, k * userScale);
        }
    }

    /// <summary>The whole screen in this canvas's units.</summary>
    public Rect Area
    {
        get
        {
            float k = ScaleFactor;
            var s = ScreenArea;
            return new(0, 0, s.Width / k, s.Height / k);
        }
    }

    internal static Rect Scaled(Rect r, float k) => k == 1f ? r : new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    /// <summary>The whole screen in pixels.</summary>
    public static Rect ScreenArea => new(0, 0, Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));

    public static int Count => LiveList.Count;

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);

    protected override void OnFrame() => EventSystem.ProcessOncePerFrame();

    /// <summary>True when another canvas holds this one: it is drawn and hit inside that one's walk.</summary>
    public bool IsNested => Outer() != null;

    Canvas? Outer()
    {
        for (var p = SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Live outermost canvases in drawing order (ascending SortOrder, stable); the list is reused.
    /// A nested canvas is left out: it draws with the canvas that holds it.</summary>
    public static List<Canvas> InDrawOrder()
    {
        Sorted.Clear();
        // As much room as the live list has: more canvases shown at once than ever before (a level's markers)
        // find it made already, rather than growing the list in the middle of a frame's drawing.
        if (Sorted.Capacity < LiveList.Capacity) Sorted.Capacity = LiveList.Capacity;
        for (int i = 0; i < LiveList.Count; i++)
            if (!LiveList[i].IsNested) Sorted.Add(LiveList[i]);
        for (int i = 1; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            int j = i - 1;
            while (j >= 0 && Sorted[j].SortOrder > c.SortOrder)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }
            Sorted[j + 1] = c;
        }
        return Sorted;
    }

    /// <summary>Paints every live canvas, lowest order first.</summary>
    public static void PaintAll(IUIPainter painter)
    {
        var list = InDrawOrder();
        for (int i = 0; i < list.Count; i++) list[i].Paint(painter);
    }

    public void Paint(IUIPainter painter) => PaintNode(SceneObject, Area, 1f, painter, true, ScaleFactor);

    // A canvas met below the root starts its own units: the whole screen at its own scale.
    static Canvas? NestedAt(SceneObject o, bool isRoot) => isRoot ? null : o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c ? c : null;

    static void PaintNode(SceneObject o, Rect parentRect, float alpha, IUIPainter painter, bool isRoot, float k)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        if (NestedAt(o, isRoot) is { } inner)
        {
            rect = inner.Area;
            k = inner.ScaleFactor;
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is Image img) painter.DrawImage(img, Scaled(rect, k), Tint(img, alpha));
            else if (comps[i] is Text txt) painter.DrawText(txt, Scaled(rect, k), Tint(txt, alpha), k);
            else if (comps[i] is Selectable s && s.IsFocused && EventSystem.ShowFocus) painter.DrawFocus(Scaled(rect, k));
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) PaintNode(kids[i].SceneObject, rect, alpha, painter, false, k);
    }

    static Color Tint(Graphic g, float alpha)
    {
        var c = g.Color * g.StateTint;
        return c.WithAlpha(c.A * alpha);
    }

    /// <summary>The topmost selectable whose graphic is under <paramref name="screenPoint"/>, over all canvases; null when none.
    /// On a touch screen a press that lands on nothing pressable takes the nearest button whose thumb-sized target
    /// (<see cref="MinTouchTargetPixels"/>, centred on it) holds the point, among those over what the press landed on.
    /// While a modal is up only it and what lies inside it can be hit; a layer drawn over the canvases takes every hit.</summary>
    public static Selectable? HitTest(Vector2 screenPoint)
    {
        if (Modal.LayerCovers(screenPoint)) return null;
        modalTop = Modal.Top?.SceneObject;
        var found = HitUnfiltered(screenPoint);
        return found == null || modalTop == null || Within(found.SceneObject, modalTop) ? found : null;
    }

    static SceneObject? modalTop { get => RunCanvases.Of.modalTop; set => RunCanvases.Of.modalTop = value; }

    static bool Within(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    static Selectable? HitUnfiltered(Vector2 screenPoint)
    {
        var list = InDrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            hit = null;
            hitBlocked = false;
            blocker = null;
            HitNode(list[i].SceneObject, list[i].Area, screenPoint, list[i].ScaleFactor, true);
            if (hit == null && Input.InputState.TouchScreen)
            {
                best = null;
                bestDistance = float.MaxValue;
                passedBlocker = blocker == null;
                NearNode(list[i].SceneObject, list[i].Area, screenPoint, list[i].ScaleFactor, true);
                if (best != null) return best;
            }
            if (hit != null || hitBlocked) return hit;
        }
        return null;
    }

    /// <summary>Side of the smallest press target on a touch screen: 9 mm on a 6-inch phone showing this window.</summary>
    public static float MinTouchTargetPixels
    {
        get
        {
            var s = ScreenArea;
            return 9f * MathF.Sqrt(s.Width * s.Width + s.Height * s.Height) / (6f * 25.4f);
        }
    }

    // The last (topmost) raycast target containing the point wins; it may belong to no selectable (a panel
    // that blocks what is under it).
    static Selectable? hit { get => RunCanvases.Of.hit; set => RunCanvases.Of.hit = value; }
    static bool hitBlocked { get => RunCanvases.Of.hitBlocked; set => RunCanvases.Of.hitBlocked = value; }
    static SceneObject? blocker { get => RunCanvases.Of.blocker; set => RunCanvases.Of.blocker = value; }
    static bool passedBlocker { get => RunCanvases.Of.passedBlocker; set => RunCanvases.Of.passedBlocker = value; }
    static Selectable? best { get => RunCanvases.Of.best; set => RunCanvases.Of.best = value; }
    static float bestDistance { get => RunCanvases.Of.bestDistance; set => RunCanvases.Of.bestDistance = value; }

    static void HitNode(SceneObject o, Rect parentRect, Vector2 screenPoint, float k, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        if (NestedAt(o, isRoot) is { } inner)
        {
            rect = inner.Area;
            k = inner.ScaleFactor;
        }
        var p = screenPoint / k;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && !isRoot && rect.Contains(p))
            {
                hitBlocked = true;
                blocker = o;
                hit = SelectableAbove(o);
                break;
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) HitNode(kids[i].SceneObject, rect, screenPoint, k, false);
    }

    // Interactable widgets drawn over the graphic the press landed on (a modal panel's own buttons, never those
    // under it), nearest centre first.
    static void NearNode(SceneObject o, Rect rect, Vector2 screenPoint, float k, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (NestedAt(o, isRoot) is { } inner)
        {
            rect = inner.Area;
            k = inner.ScaleFactor;
        }
        var p = screenPoint / k;
        float half = MinTouchTargetPixels / k * 0.5f;
        if (o == blocker) passedBlocker = true;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return;
        var comps = o.Components;
        if (!isRoot && passedBlocker)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled && s.IsInteractable && (modalTop == null || Within(o, modalTop)))
                {
                    var c = rect.Center;
                    float hw = MathF.Max(rect.Width * 0.5f, half), hh = MathF.Max(rect.Height * 0.5f, half);
                    var d = p - c;
                    float pixels = (d * k).LengthSquared(); // nested canvases differ in scale
                    if (MathF.Abs(d.X) <= hw && MathF.Abs(d.Y) <= hh && pixels < bestDistance)
                    {
                        bestDistance = pixels;
                        best = s;
                    }
                    break;
                }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i].SceneObject;
            var krt = kid.GetComponent<RectTransform>();
            NearNode(kid, krt == null ? rect : krt.Resolve(rect), screenPoint, k, false);
        }
    }

    static Selectable? SelectableAbove(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Every live selectable in drawing order (the Tab order); the list is reused by the caller.
    /// While a modal is up, only those inside the topmost one; none while a layer over the canvases holds the input.</summary>
    public static void CollectSelectables(List<Selectable> into)
    {
        into.Clear();
        if (Modal.LayerUp) return;
        if (Modal.Top is { } top)
        {
            CollectNode(top.SceneObject, into);
            return;
        }
        var list = InDrawOrder();
        for (int i = 0; i < list.Count; i++) CollectNode(list[i].SceneObject, into);
    }

    static void CollectNode(SceneObject o, List<Selectable> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.IsActiveAndEnabled) into.Add(s);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) CollectNode(kids[i].SceneObject, into);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunCanvases
    {
        public static RunCanvases Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunCanvases>();

        public readonly List<Canvas> LiveList = [];
        public readonly List<Canvas> Sorted = [];
        public float userScale = 1f;
        public SceneObject? modalTop;
        public Selectable? hit;
        public bool hitBlocked;
        public SceneObject? blocker;
        public bool passedBlocker;
        public Selectable? best;
        public float bestDistance;
    }
}
