// The fight played by touch in phone mode: a stick that appears where the left thumb lands (also steering
// the slide ride through "Horizontal"), the view dragged by a finger on the right half, and the fire, zoom,
// reload, cover and weapon buttons under any finger. It writes only the input state (axes, look, screen
// buttons) and the zoom button's own click; the kit reads them like keys. On the desktop it only sets the
// hint and puts the touch-only buttons away (fire, zoom, pause, settings) until a touch is seen.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class TouchControls : Component
{
    const float PhoneDiagonalInches = 6f;
    // The height of the phone window the fight layout is drawn for.
    const float LayoutHeight = 540f;

    /// <summary>The gameplay controller's on-screen controls: look and buttons work while they show.</summary>
    public SceneObject? controls;
    public SceneObject? fire;
    public SceneObject? zoom;
    public SceneObject? reload;
    public SceneObject? cover;
    public SceneObject? weapon;
    /// <summary>The pause and settings buttons: a finger's way to what Escape opens on the desktop.</summary>
    public SceneObject? pause;
    public SceneObject? settings;
    public SceneObject? stickBase;
    public SceneObject? stickKnob;
    public Text? hint;
    public string touchHint = "Left thumb moves, right looks";
    /// <summary>Stick travel from its centre to full speed, in millimetres.</summary>
    public float stickMillimetres = 11f;

    enum Role { None, Stick, Look, Button }

    struct Finger
    {
        public int Id;
        public Role Role;
        public int Button;
        public Vector2 Last;
        public bool Seen;
    }

    readonly Finger[] fingers = new Finger[InputState.MaxTouches];
    readonly SceneObject?[] buttons = new SceneObject?[ButtonCount];
    readonly bool[] held = new bool[ButtonCount];
    int fingerCount;
    Vector2 stickOrigin;
    bool stickShown;

    // Order of the button slots; the first four are the kit's screen buttons.
    const int FireSlot = (int)ScreenButton.Fire, ReloadSlot = (int)ScreenButton.Reload, CoverSlot = (int)ScreenButton.Cover,
        WeaponSlot = (int)ScreenButton.Weapon, ZoomSlot = 4, ButtonCount = 5;

    /// <summary>Screen pixels per millimetre of a 6-inch phone showing this window.</summary>
    public static float PixelsPerMillimetre =>
        MathF.Sqrt(Canvas.ScreenArea.Width * Canvas.ScreenArea.Width + Canvas.ScreenArea.Height * Canvas.ScreenArea.Height) / (PhoneDiagonalInches * 25.4f);

    /// <summary>The smallest button side in screen pixels for this window (the menus' thumb targets are the same).</summary>
    public static float MinButtonPixels => Canvas.MinTouchTargetPixels;

    protected override void OnStart()
    {
        buttons[FireSlot] = fire;
        buttons[ReloadSlot] = reload;
        buttons[CoverSlot] = cover;
        buttons[WeaponSlot] = weapon;
        buttons[ZoomSlot] = zoom;
        ShowStick(false);
        if (!InputState.TouchScreen)
        {
            // Keys play these on the desktop.
            reload?.SetActive(false);
            cover?.SetActive(false);
            weapon?.SetActive(false);
            // The rest are a finger's: put away (still laid out, so they come back where they belong) until a touch is seen.
            foreach (var b in new[] { fire, zoom, pause, settings }) Tuck(b);
            WatchDesktopHint();
            return;
        }
        if (hint != null) hint.Value = touchHint;
        // Fingers press these here, not the pointer: a second finger must reach them too.
        foreach (var b in new[] { fire, zoom })
            if (b?.GetComponent<Button>() is { } button) button.Enabled = false;
        ScaleToWindow();
    }

    /// <summary>The desktop's words for moving and aiming: the bound keys, or the sticks while a gamepad is in.</summary>
    public static string DesktopHint() =>
        GameInput.State.GamepadConnected ? "Sticks: move  -  aim" : PlatformText.WithKeys("{Move} move  -  mouse aim");

    static readonly InputAction[] MoveActions = [InputAction.MoveForward, InputAction.MoveLeft, InputAction.MoveBack, InputAction.MoveRight];
    readonly Key[] hintKeys = new Key[4];
    bool hintShown, hintPad;

    // A rebinding in the pause menu or a gamepad plugged in mid-fight changes the words at once.
    void WatchDesktopHint()
    {
        if (hint == null) return;
        bool same = hintShown && hintPad == GameInput.State.GamepadConnected;
        for (int i = 0; i < MoveActions.Length; i++)
        {
            var k = InputBindings.KeyFor(MoveActions[i]);
            same &= hintKeys[i] == k;
            hintKeys[i] = k;
        }
        if (same) return;
        hintShown = true;
        hintPad = GameInput.State.GamepadConnected;
        hint.Value = DesktopHint();
    }

    // The phone layout is drawn for the phone window's height; a sharper phone shows all of it larger, so
    // the buttons keep their size in millimetres and still clear the rest of the HUD.
    static void ScaleToWindow()
    {
        foreach (var canvas in Canvas.InDrawOrder())
            if (canvas.ReferenceHeight <= 0) canvas.ReferenceHeight = LayoutHeight;
    }

    protected override void OnFrame()
    {
        if (!InputState.TouchScreen)
        {
            if (tucked.Count > 0 && GameInput.State.TouchCount > 0) Untuck();
            WatchDesktopHint();
            return;
        }
        ScaleToWindow(); // the kit's HUD canvas comes with the player, after this start
        var s = GameInput.State;
        bool running = GameTime.Scale > 0 && !Modal.InputHeld;
        bool fight = running && controls != null && controls.ActiveInHierarchy;
        bool ride = running && slide.Riding > 0;
        if (!fight && !ride)
        {
            ReleaseAll(s);
            return;
        }
        for (int i = 0; i < fingerCount; i++) fingers[i].Seen = false;
        for (int t = 0; t < s.TouchCount; t++)
        {
            var touch = s.Touch(t);
            int f = FingerOf(touch.Id);
            if (f < 0) f = Land(touch, fight);
            if (f < 0) continue;
            ref var finger = ref fingers[f];
            finger.Seen = true;
            if (finger.Role == Role.Stick) Steer(s, touch.Position);
            else if (finger.Role == Role.Look && fight) s.AddLook(touch.Position - finger.Last);
            finger.Last = touch.Position;
        }
        for (int i = fingerCount - 1; i >= 0; i--)
            if (!fingers[i].Seen) Lift(s, i);
        if (!fight) ReleaseButtons(s);
    }

    readonly List<CanvasGroup> tucked = [];

    void Tuck(SceneObject? button)
    {
        if (button == null) return;
        var g = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        g.Alpha = 0;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        tucked.Add(g);
    }

    void Untuck()
    {
        foreach (var g in tucked)
        {
            g.Alpha = 1;
            g.Interactable = true;
            g.BlocksRaycasts = true;
        }
        tucked.Clear();
    }

    int FingerOf(int id)
    {
        for (int i = 0; i < fingerCount; i++)
            if (fingers[i].Id == id) return i;
        return -1;
    }

    // A new finger: a fight button under it, else the stick on the left half, the view on the right. One
    // that lands on another widget (pause, settings) is left to it and followed as nothing.
    int Land(TouchPoint touch, bool fight)
    {
        if (fingerCount == fingers.Length) return -1;
        var role = Role.None;
        int slot = -1;
        if (fight) slot = ButtonUnder(touch.Position);
        if (slot >= 0) role = Role.Button;
        else if (Canvas.HitTest(touch.Position) != null) role = Role.None;
        else if (touch.Position.X < Canvas.ScreenArea.Width * 0.5f) role = Has(Role.Stick) ? Role.None : Role.Stick;
        else if (fight) role = Has(Role.Look) ? Role.None : Role.Look;
        int f = fingerCount++;
        fingers[f] = new Finger { Id = touch.Id, Role = role, Button = slot, Last = touch.Position };
        if (role == Role.Stick)
        {
            stickOrigin = touch.Position;
            ShowStick(true);
        }
        else if (role == Role.Button) Press(slot);
        return f;
    }

    bool Has(Role r)
    {
        for (int i = 0; i < fingerCount; i++)
            if (fingers[i].Role == r) return true;
        return false;
    }

    int ButtonUnder(Vector2 p)
    {
        for (int i = 0; i < ButtonCount; i++)
            if (buttons[i] is { ActiveInHierarchy: true } b && b.GetComponent<RectTransform>() is { } rt && rt.ScreenRect.Contains(p)) return i;
        return -1;
    }

    void Press(int slot)
    {
        if (slot == ZoomSlot)
        {
            zoom?.GetComponent<Button>()?.OnClick.Invoke();
            return;
        }
        held[slot] = true;
        GameInput.State.SetScreenButton((ScreenButton)slot, true);
    }

    void Lift(InputState s, int i)
    {
        var finger = fingers[i];
        if (finger.Role == Role.Stick) StopStick(s);
        else if (finger.Role == Role.Button && finger.Button != ZoomSlot && !OtherHolds(finger.Button, i))
        {
            held[finger.Button] = false;
            s.SetScreenButton((ScreenButton)finger.Button, false);
        }
        fingers[i] = fingers[--fingerCount];
    }

    bool OtherHolds(int slot, int except)
    {
        for (int i = 0; i < fingerCount; i++)
            if (i != except && fingers[i].Role == Role.Button && fingers[i].Button == slot) return true;
        return false;
    }

    // The stick's centre follows a thumb that runs past the rim, so turning back answers at once.
    void Steer(InputState s, Vector2 p)
    {
        float radius = stickMillimetres * PixelsPerMillimetre;
        var d = p - stickOrigin;
        float len = d.Length();
        if (len > radius)
        {
            stickOrigin = p - d / len * radius;
            d = p - stickOrigin;
            len = radius;
        }
        var v = len < radius * 0.12f ? Vector2.Zero : d / radius;
        s.SetAxis("Horizontal", v.X);
        s.SetAxis("Vertical", v.Y);
        Place(stickBase, stickOrigin, radius);
        Place(stickKnob, stickOrigin + d, radius * 0.45f);
    }

    void StopStick(InputState s)
    {
        s.ClearAxis("Horizontal");
        s.ClearAxis("Vertical");
        ShowStick(false);
    }

    static void Place(SceneObject? o, Vector2 centre, float radius)
    {
        if (o?.GetComponent<RectTransform>() is not { } rt) return;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.OffsetMin = centre - new Vector2(radius);
        rt.OffsetMax = centre + new Vector2(radius);
    }

    void ShowStick(bool show)
    {
        stickShown = show;
        stickBase?.SetActive(show);
        stickKnob?.SetActive(show);
    }

    void ReleaseButtons(InputState s)
    {
        for (int i = 0; i < 4; i++)
            if (held[i])
            {
                held[i] = false;
                s.SetScreenButton((ScreenButton)i, false);
            }
    }

    // Paused, a panel up or the level over: nothing stays pushed, and fingers still down start afresh later.
    void ReleaseAll(InputState s)
    {
        if (fingerCount == 0 && !stickShown) return;
        for (int i = fingerCount - 1; i >= 0; i--) Lift(s, i);
        ReleaseButtons(s);
        StopStick(s);
    }
}

/// <summary>Where a widget sits in phone mode, when the desktop place is too small for a thumb.</summary>
public sealed class PhoneLayout : Component
{
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    protected override void OnCreated()
    {
        if (!InputState.TouchScreen || GetComponent<RectTransform>() is not { } rt) return;
        rt.OffsetMin = OffsetMin;
        rt.OffsetMax = OffsetMax;
    }
}
