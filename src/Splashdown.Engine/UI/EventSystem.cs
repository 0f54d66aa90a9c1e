// Pointer, touch and keyboard handling for every canvas: hover, press, click, drag, focus (Tab and the
// arrow keys move it, Enter activates). It reads only GameInput, so a headless test's scripted pointer
// and the real window's mouse go through the very same steps. Runs once a frame from the first canvas tick.
using System.Numerics;
using Splashdown.Engine.Input;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.UI;

public static class EventSystem
{
    static List<Selectable> Scratch => RunEvents.Of.Scratch;
    static long lastFrame { get => RunEvents.Of.lastFrame; set => RunEvents.Of.lastFrame = value; }
    static Core.Runtime? lastRuntime { get => RunEvents.Of.lastRuntime; set => RunEvents.Of.lastRuntime = value; }
    static Selectable? pressed { get => RunEvents.Of.pressed; set => RunEvents.Of.pressed = value; }
    static Selectable? hovered { get => RunEvents.Of.hovered; set => RunEvents.Of.hovered = value; }

    /// <summary>The widget with keyboard focus, if any.</summary>
    public static Selectable? Focused { get => RunEvents.Of.Focused; private set => RunEvents.Of.Focused = value; }

    /// <summary>The focus mark is shown once the keyboard has moved the focus (a click alone does not show it).</summary>
    public static bool ShowFocus { get => RunEvents.Of.ShowFocus; private set => RunEvents.Of.ShowFocus = value; }

    public static void SetFocus(Selectable? s, bool fromKeyboard = false)
    {
        if (s != null && !s.IsActiveAndEnabled) s = null;
        var old = Focused;
        Focused = s;
        ShowFocus = s != null && fromKeyboard;
        if (old != s)
        {
            if (old is InputField a) a.ShowValue();
            if (s is InputField b) b.ShowValue();
            old?.RefreshLook();
            s?.RefreshLook();
        }
    }

    internal static void Forget(Selectable s)
    {
        if (pressed == s) pressed = null;
        if (hovered == s) hovered = null;
        if (Focused == s) Focused = null;
    }

    internal static void ProcessOncePerFrame()
    {
        var rt = Core.Runtime.Current;
        if (lastFrame == GameTime.FrameCount && lastRuntime == rt) return;
        lastFrame = GameTime.FrameCount;
        lastRuntime = rt;
        Process();
    }

    /// <summary>One frame of UI input. Public so a host without canvases ticking (or a test) can drive it.</summary>
    public static void Process()
    {
        var state = GameInput.State;
        var pos = state.PointerPosition;

        var over = state.CursorLocked ? null : Canvas.HitTest(pos);
        if (over != hovered)
        {
            var old = hovered;
            hovered = over;
            if (old != null) { old.IsHovered = false; old.RefreshLook(); }
            if (over != null) { over.IsHovered = true; over.RefreshLook(); }
        }

        if (Modal.LayerUp)
        {
            // A press on an advert is the advert's; one begun on a widget before it came up is dropped.
            if (pressed != null)
            {
                pressed.IsPressed = false;
                pressed.RefreshLook();
                pressed = null;
            }
        }
        else if (state.PointerDown(0))
        {
            pressed = over != null && over.IsInteractable ? over : null;
            if (pressed != null)
            {
                pressed.IsPressed = true;
                pressed.Drag(pos);
                pressed.RefreshLook();
            }
            SetFocus(pressed);
        }
        else if (state.Pointer(0) && pressed != null)
        {
            pressed.Drag(pos);
        }
        if (state.PointerUp(0) && pressed != null)
        {
            var p = pressed;
            pressed = null;
            p.IsPressed = false;
            p.RefreshLook();
            if (p == over && p.IsInteractable) p.Submit();
        }

        Keyboard(state);
    }

    static void Keyboard(InputState state)
    {
        // An advert or a consent screen over the canvases answers its own keys; a modal panel keeps the focus inside it.
        if (Modal.LayerUp)
        {
            stickBefore = Key.None;
            return;
        }
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Modal.Admits(Focused.SceneObject))) SetFocus(null);
        if (state.KeyDown(Key.Tab))
        {
            bool back = state.Key(Key.LeftShift) || state.Key(Key.RightShift);
            MoveFocusInOrder(back ? -1 : 1);
            return;
        }
        var pad = Gamepad(state);
        var f = Focused;
        if (f == null)
        {
            // A gamepad has no pointer: its first move or press puts the focus on the first widget.
            if (pad != Key.None) MoveFocusInOrder(1);
            return;
        }
        f.FocusedFrame();
        if (state.KeyDown(Key.Enter) || pad == Key.Enter)
        {
            if (f.IsInteractable) f.Submit();
            return;
        }
        var dir = state.KeyDown(Key.Up) ? Key.Up : state.KeyDown(Key.Down) ? Key.Down : state.KeyDown(Key.Left) ? Key.Left
            : state.KeyDown(Key.Right) ? Key.Right : pad;
        if (dir == Key.Up) Navigate(f, Key.Up, new Vector2(0, 1));
        else if (dir == Key.Down) Navigate(f, Key.Down, new Vector2(0, -1));
        else if (dir == Key.Left) Navigate(f, Key.Left, new Vector2(-1, 0));
        else if (dir == Key.Right) Navigate(f, Key.Right, new Vector2(1, 0));
    }

    static Key stickBefore { get => RunEvents.Of.stickBefore; set => RunEvents.Of.stickBefore = value; }

    // The gamepad on menus, as the keys it stands for: the d-pad or the left stick (one step per push), A to press.
    // Not while the cursor is captured: then the pad plays the game.
    static Key Gamepad(InputState state)
    {
        if (state.CursorLocked) return stickBefore = Key.None;
        var st = state.LeftStick;
        var stick = st.Y > 0.6f ? Key.Up : st.Y < -0.6f ? Key.Down : st.X < -0.6f ? Key.Left : st.X > 0.6f ? Key.Right : Key.None;
        bool pushed = stick != Key.None && stick != stickBefore;
        stickBefore = stick;
        if (state.GamepadDown(GamepadButton.South)) return Key.Enter;
        if (state.GamepadDown(GamepadButton.DpadUp)) return Key.Up;
        if (state.GamepadDown(GamepadButton.DpadDown)) return Key.Down;
        if (state.GamepadDown(GamepadButton.DpadLeft)) return Key.Left;
        if (state.GamepadDown(GamepadButton.DpadRight)) return Key.Right;
        return pushed ? stick : Key.None;
    }

    static void MoveFocusInOrder(int step)
    {
        Canvas.CollectSelectables(Scratch);
        int n = Scratch.Count;
        if (n == 0) return;
        int at = Focused == null ? (step > 0 ? -1 : n) : Scratch.IndexOf(Focused);
        for (int k = 1; k <= n; k++)
        {
            var s = Scratch[(((at + step * k) % n) + n) % n];
            if (s.IsInteractable)
            {
                SetFocus(s, fromKeyboard: true);
                return;
            }
        }
    }

    // Arrow keys: the widget may use the key itself (a slider's value); otherwise the focus moves to the nearest
    // interactable widget whose centre lies in that direction, weighing sideways distance double.
    static void Navigate(Selectable from, Key key, Vector2 dir)
    {
        if (from.HandleKey(key)) return;
        var fr = from.RectTransform;
        if (fr == null) return;
        var c = fr.ScreenRect.Center;
        Canvas.CollectSelectables(Scratch);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Scratch.Count; i++)
        {
            var s = Scratch[i];
            if (s == from || !s.IsInteractable || s.RectTransform is not { } rt) continue;
            var d = rt.ScreenRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + side * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null) SetFocus(best, fromKeyboard: true);
    }

    /// <summary>Forgets hover, press and focus (tests between cases).</summary>
    public static void Reset()
    {
        pressed = hovered = null;
        Focused = null;
        ShowFocus = false;
        lastFrame = -1;
        stickBefore = Key.None;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunEvents
    {
        public static RunEvents Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunEvents>();

        public readonly List<Selectable> Scratch = [];
        public long lastFrame = -1;
        public Core.Runtime? lastRuntime;
        public Selectable? pressed;
        public Selectable? hovered;
        public Selectable? Focused;
        public bool ShowFocus;
        public Key stickBefore;
    }
}
