// A panel that takes all of the player's input while it is up: pointer, touch, keys and gamepad reach only
// the topmost modal and what is drawn inside it, never the screen beneath. Layers drawn outside the canvases
// (a full-screen advert, a consent screen) join as IModalLayer and, while up, hold the input from every canvas.
// The frame a modal closes and the one after still count as held, so the press that closed it does nothing else.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.UI;

/// <summary>Something drawn over every canvas that may take the input: an advert, a consent screen.</summary>
public interface IModalLayer
{
    /// <summary>True while it holds all input (pointer, keys, gamepad) from the canvases and the game.</summary>
    bool HoldsInput { get; }

    /// <summary>True when the pointer (pixels, origin bottom-left) lands on it, though it holds no other input (a banner).</summary>
    bool Covers(Vector2 screenPoint);
}

public sealed class Modal : Component
{
    static List<Modal> Up => RunModals.Of.Up;
    static List<IModalLayer> Layers => RunModals.Of.Layers;
    static long releasedFrame { get => RunModals.Of.releasedFrame; set => RunModals.Of.releasedFrame = value; }
    static long openedFrame { get => RunModals.Of.openedFrame; set => RunModals.Of.openedFrame = value; }
    static Runtime? releasedIn { get => RunModals.Of.releasedIn; set => RunModals.Of.releasedIn = value; }
    static Runtime? openedIn { get => RunModals.Of.openedIn; set => RunModals.Of.openedIn = value; }

    protected override void OnEnabled()
    {
        Up.Add(this);
        openedFrame = GameTime.FrameCount;
        openedIn = Runtime.Current;
    }

    protected override void OnDisabled()
    {
        Up.Remove(this);
        releasedFrame = GameTime.FrameCount;
        releasedIn = Runtime.Current;
    }

    public static void AddLayer(IModalLayer layer)
    {
        if (!Layers.Contains(layer)) Layers.Add(layer);
    }

    /// <summary>A layer outside the canvases holds the input now.</summary>
    public static bool LayerUp
    {
        get
        {
            for (int i = 0; i < Layers.Count; i++)
                if (Layers[i].HoldsInput) return true;
            return false;
        }
    }

    /// <summary>The pointer lands on a layer outside the canvases (one that holds the input, or a banner under it).</summary>
    public static bool LayerCovers(Vector2 screenPoint)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].HoldsInput || Layers[i].Covers(screenPoint)) return true;
        return false;
    }

    /// <summary>The modal drawn over every other one, or null when none is up.</summary>
    public static Modal? Top
    {
        get
        {
            Modal? top = null;
            for (int i = 0; i < Up.Count; i++)
            {
                var m = Up[i];
                if (!m.IsActiveAndEnabled) continue;
                if (top == null || DrawnOver(m.SceneObject, top.SceneObject)) top = m;
            }
            return top;
        }
    }

    /// <summary>A modal is up, or closed this frame or the last: the game world and the screens beneath take no input.</summary>
    public static bool InputHeld => LayerUp || Top != null || JustClosed;

    /// <summary>A modal closed this frame or the one before.</summary>
    public static bool JustClosed => releasedIn == Runtime.Current && GameTime.FrameCount <= releasedFrame + 1;

    /// <summary>A modal opened this frame: the press that opened it is spent.</summary>
    public static bool JustOpened => openedIn == Runtime.Current && GameTime.FrameCount == openedFrame;

    /// <summary>True when <paramref name="o"/> may take input now: no layer holds it, and no modal is up or
    /// <paramref name="o"/> lies inside the topmost one.</summary>
    public static bool Admits(SceneObject o)
    {
        if (LayerUp) return false;
        var top = Top;
        return top == null || IsInside(o, top.SceneObject);
    }

    static bool IsInside(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // Canvases draw in ascending sort order; within one, later siblings and children draw over what precedes them.
    static bool DrawnOver(SceneObject a, SceneObject b)
    {
        int ca = CanvasOrder(a), cb = CanvasOrder(b);
        if (ca != cb) return ca > cb;
        if (IsInside(a, b)) return true;
        if (IsInside(b, a)) return false;
        int da = Depth(a), db = Depth(b);
        SceneObject? x = a, y = b;
        while (da > db) { x = x!.Parent; da--; }
        while (db > da) { y = y!.Parent; db--; }
        while (x!.Parent != y!.Parent)
        {
            x = x.Parent;
            y = y.Parent;
        }
        if (x.Parent == null) return false; // different roots: keep the first found
        var kids = x.Parent.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].SceneObject == x) return false;
            if (kids[i].SceneObject == y) return true;
        }
        return false;
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // The outermost canvas sets the order: a nested one draws in its place inside it.
    static int CanvasOrder(SceneObject o)
    {
        int order = int.MinValue;
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) order = c.SortOrder;
        return order;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunModals
    {
        public static RunModals Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunModals>();

        public readonly List<Modal> Up = [];
        public readonly List<IModalLayer> Layers = [];
        public long releasedFrame = -1;
        public long openedFrame = -1;
        public Runtime? releasedIn;
        public Runtime? openedIn;
    }
}
