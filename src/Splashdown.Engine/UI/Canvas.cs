// The root of a screen-space UI: its rectangle is the whole screen in pixels (origin bottom-left, y up).
// Canvases draw in ascending SortOrder; within one, children draw after (over) their parents. The
// traversal that paints and the one that hit-tests are the same walk, so what is seen is what is hit.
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
    static readonly List<Canvas> LiveList = [];
    static readonly List<Canvas> Sorted = [];

    /// <summary>Canvases with a higher order draw over, and take pointer hits before, lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>With a reference height the canvas scales with the window: its layout is made for that height and
    /// a window of another height shows it larger or smaller. 0 keeps canvas units equal to screen pixels.</summary>
    public float ReferenceHeight { get; set; }

    /// <summary>The player's interface scale, on top of the reference height (1 = as laid out).</summary>
    public static float UserScale
    {
        get => userScale;
        set => userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    static float userScale = 1f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ReferenceHeight > 0 ? Math.Max(0.05f, Application.ScreenHeight / ReferenceHeight * userScale) : 1f;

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

    /// <summary>Live canvases in drawing order (ascending SortOrder, stable); the list is reused.</summary>
    public static List<Canvas> InDrawOrder()
    {
        Sorted.Clear();
        for (int i = 0; i < LiveList.Count; i++) Sorted.Add(LiveList[i]);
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

    static void PaintNode(SceneObject o, Rect parentRect, float alpha, IUIPainter painter, bool isRoot, float k)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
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

    /// <summary>The topmost selectable whose graphic is under <paramref name="screenPoint"/>, over all canvases; null when none.</summary>
    public static Selectable? HitTest(Vector2 screenPoint)
    {
        var list = InDrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            hit = null;
            hitBlocked = false;
            HitNode(list[i].SceneObject, list[i].Area, screenPoint / list[i].ScaleFactor, true);
            if (hit != null || hitBlocked) return hit;
        }
        return null;
    }

    // The last (topmost) raycast target containing the point wins; it may belong to no selectable (a panel
    // that blocks what is under it).
    static Selectable? hit;
    static bool hitBlocked;

    static void HitNode(SceneObject o, Rect parentRect, Vector2 p, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && !isRoot && rect.Contains(p))
            {
                hitBlocked = true;
                hit = SelectableAbove(o);
                break;
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) HitNode(kids[i].SceneObject, rect, p, false);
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

    /// <summary>Every live selectable in drawing order (the Tab order); the list is reused by the caller.</summary>
    public static void CollectSelectables(List<Selectable> into)
    {
        into.Clear();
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
}
