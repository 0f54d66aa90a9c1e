// The touch input layer: what the player did this frame. A backend (window or test script) writes it
// at the start of each frame; the game only reads it through <see cref="GameInput"/>.
using System.Numerics;
using System.Text;

namespace Splashdown.Engine.Input;

public sealed class InputState
{
    const int KeyCount = (int)Input.Key.Slash + 1;
    const int ButtonCount = (int)GamepadButton.DpadRight + 1;

    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] keysBefore = new bool[KeyCount];
    readonly bool[] pointer = new bool[3];
    readonly bool[] pointerBefore = new bool[3];
    readonly bool[] pad = new bool[ButtonCount];
    readonly bool[] padBefore = new bool[ButtonCount];
    readonly StringBuilder typedPending = new();
    readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    readonly TouchPoint[] touches = new TouchPoint[MaxTouches];
    readonly bool[] screenButtons = new bool[(int)Input.ScreenButton.Weapon + 1];
    int touchCount;

    /// <summary>Most fingers followed at once; more are ignored.</summary>
    public const int MaxTouches = 10;

    /// <summary>The pointer is a finger (phone mode): it presses on-screen controls and never aims or fires itself.</summary>
    public static bool TouchScreen => Platform.AppPlatform.IsAndroid;

    /// <summary>Fingers on the screen now, in the order they were reported.</summary>
    public int TouchCount => touchCount;

    public TouchPoint Touch(int index) => touches[index];

    /// <summary>View turn asked by an on-screen control this frame, in screen pixels (y up); restarts each frame.</summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>How far the pointer moved this frame (pixels, y up); also filled while the cursor is locked.</summary>
    public Vector2 PointerDelta { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>Characters typed during the current frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    public bool GamepadConnected { get; set; }

    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public bool WindowFocused { get; set; } = true;

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    bool ended = true;

    /// <summary>
    /// Marks the start of a frame. "Before" is the state at the end of the previous frame, so a press made
    /// between frames (scripted input) shows as a press in this one. A backend that polls after this call and
    /// never calls <see cref="EndFrame"/> gets the same result: "before" is then taken here.
    /// </summary>
    public void BeginFrame()
    {
        if (!ended) Snapshot();
        ended = false;
        TypedText = typedPending.Length == 0 ? "" : typedPending.ToString();
        typedPending.Clear();
    }

    /// <summary>Marks the end of a frame: what is held now is "before" for the next one; movement deltas restart.</summary>
    public void EndFrame()
    {
        Snapshot();
        ended = true;
    }

    void Snapshot()
    {
        Array.Copy(keys, keysBefore, KeyCount);
        Array.Copy(pointer, pointerBefore, pointer.Length);
        Array.Copy(pad, padBefore, ButtonCount);
        PointerDelta = Vector2.Zero;
        LookDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void SetKey(Input.Key key, bool down) => keys[(int)key] = down;

    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button < pointer.Length) pointer[button] = down;
    }

    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;

    /// <summary>Moves the pointer and accumulates the movement into this frame's delta.</summary>
    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>Text typed now arrives in the next frame's <see cref="TypedText"/>.</summary>
    public void Type(string text) => typedPending.Append(text);

    /// <summary>One typed character (the window feeds them one by one without making strings).</summary>
    public void Type(char c) => typedPending.Append(c);

    /// <summary>An on-screen control feeding an axis (a virtual stick); cleared with <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value) => axisOverrides[name] = Math.Clamp(value, -1f, 1f);

    public void ClearAxis(string name) => axisOverrides.Remove(name);

    /// <summary>Adds to this frame's look turn (a finger dragging the view).</summary>
    public void AddLook(Vector2 pixels) => LookDelta += pixels;

    /// <summary>Puts finger <paramref name="id"/> at <paramref name="position"/>; it stays until lifted.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].Id == id)
            {
                touches[i] = new(id, position);
                return;
            }
        if (touchCount < MaxTouches) touches[touchCount++] = new(id, position);
    }

    public void LiftTouch(int id)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].Id == id)
            {
                Array.Copy(touches, i + 1, touches, i, touchCount - i - 1);
                touchCount--;
                return;
            }
    }

    public void ClearTouches() => touchCount = 0;

    /// <summary>An on-screen action button held (its consumer finds the press itself).</summary>
    public void SetScreenButton(ScreenButton b, bool down) => screenButtons[(int)b] = down;

    public bool ScreenButton(ScreenButton b) => screenButtons[(int)b];

    public bool Key(Input.Key key) => keys[(int)key];
    public bool KeyDown(Input.Key key) => keys[(int)key] && !keysBefore[(int)key];
    public bool KeyUp(Input.Key key) => !keys[(int)key] && keysBefore[(int)key];

    public bool Pointer(int button) => (uint)button < pointer.Length && pointer[button];
    public bool PointerDown(int button) => (uint)button < pointer.Length && pointer[button] && !pointerBefore[button];
    public bool PointerUp(int button) => (uint)button < pointer.Length && !pointer[button] && pointerBefore[button];

    public bool Gamepad(GamepadButton b) => pad[(int)b];
    public bool GamepadDown(GamepadButton b) => pad[(int)b] && !padBefore[(int)b];

    /// <summary>An axis in -1..1: "Horizontal" and "Vertical" from the bound movement keys and the arrows, the left stick or an on-screen control.</summary>
    public float Axis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var v) && v != 0) return v;
        switch (name)
        {
            case "Horizontal":
                {
                    float k = (InputBindings.KeyHeld(this, InputAction.MoveRight) || keys[(int)Input.Key.Right] ? 1 : 0) - (InputBindings.KeyHeld(this, InputAction.MoveLeft) || keys[(int)Input.Key.Left] ? 1 : 0);
                    return k != 0 ? k : DeadZone(LeftStick.X);
                }
            case "Vertical":
                {
                    float k = (InputBindings.KeyHeld(this, InputAction.MoveForward) || keys[(int)Input.Key.Up] ? 1 : 0) - (InputBindings.KeyHeld(this, InputAction.MoveBack) || keys[(int)Input.Key.Down] ? 1 : 0);
                    return k != 0 ? k : DeadZone(LeftStick.Y);
                }
            case "Look X": return DeadZone(RightStick.X);
            case "Look Y": return DeadZone(RightStick.Y);
            default: return 0;
        }
    }

    static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0 : v;

    /// <summary>Releases everything (window lost focus, scene reset in tests).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(pointer);
        Array.Clear(pad);
        axisOverrides.Clear();
        Array.Clear(screenButtons);
        touchCount = 0;
        LeftStick = RightStick = Vector2.Zero;
    }

    /// <summary>
    /// Everything a frame's input holds, as bytes (recordings): keys, buttons, pointer, sticks, axes, typed text.
    /// The "before" state is left out: it follows from the previous frame. A field added to this class belongs here
    /// and in <see cref="ReadSnapshot"/> (a test lists the fields).
    /// </summary>
    public void WriteSnapshot(Replay.ByteWriter w)
    {
        w.Bits(keys);
        w.Bits(pointer);
        w.Bits(pad);
        w.Vector(PointerPosition);
        w.Vector(PointerDelta);
        w.Float(ScrollDelta);
        w.Text(TypedText);
        w.Bool(GamepadConnected);
        w.Bool(WindowFocused);
        w.Bits(screenButtons);
        w.Vector(LookDelta);
        w.VarInt(touchCount);
        for (int i = 0; i < touchCount; i++)
        {
            w.VarInt(touches[i].Id);
            w.Vector(touches[i].Position);
        }
        w.Vector(LeftStick);
        w.Vector(RightStick);
        w.VarInt(axisOverrides.Count);
        foreach (var name in SortedAxes())
        {
            w.Text(name);
            w.Float(axisOverrides[name]);
        }
    }

    /// <summary>Replaces this frame's input with a snapshot; call after <see cref="BeginFrame"/>.</summary>
    public void ReadSnapshot(ref Replay.ByteReader r)
    {
        r.Bits(keys);
        r.Bits(pointer);
        r.Bits(pad);
        PointerPosition = r.Vector();
        PointerDelta = r.Vector();
        ScrollDelta = r.Float();
        TypedText = r.Text();
        GamepadConnected = r.Bool();
        WindowFocused = r.Bool();
        r.Bits(screenButtons);
        LookDelta = r.Vector();
        touchCount = r.Count(MaxTouches);
        for (int i = 0; i < touchCount; i++) touches[i] = new((int)r.VarInt(), r.Vector());
        LeftStick = r.Vector();
        RightStick = r.Vector();
        axisOverrides.Clear();
        int n = r.Count(64);
        for (int i = 0; i < n; i++)
        {
            var name = r.Text();
            axisOverrides[name] = Math.Clamp(r.Float(), -1f, 1f);
        }
    }

    readonly List<string> axisOrder = [];

    // Hash order must not reach the bytes: the same input always encodes the same way.
    List<string> SortedAxes()
    {
        axisOrder.Clear();
        foreach (var k in axisOverrides.Keys) axisOrder.Add(k);
        if (axisOrder.Count > 1) axisOrder.Sort(StringComparer.Ordinal);
        return axisOrder;
    }
}

/// <summary>One finger on the screen: an id that stays while it is down, and its position (pixels, origin bottom-left).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>The on-screen buttons of the fight that stand for keys: fire is held, the others act when pressed.</summary>
public enum ScreenButton { Fire, Reload, Cover, Weapon }

/// <summary>Static access for gameplay code; the host swaps the state it points at.</summary>
public static class GameInput
{
    public static InputState State { get => RunInput.Of.State; set => RunInput.Of.State = value; }

    /// <summary>The back key (Escape; the phone's back button maps to it).</summary>
    public const Key BackKey = Key.Escape;

    /// <summary>The modifier key (left Alt).</summary>
    public const Key ModifierKey = Key.LeftAlt;

    public static bool GetKey(Key k) => State.Key(k);
    public static bool GetKeyDown(Key k) => State.KeyDown(k);
    public static bool GetKeyUp(Key k) => State.KeyUp(k);
    public static float GetAxis(string name) => State.Axis(name);
    public static bool GetPointer(int button) => State.Pointer(button);
    public static bool GetPointerDown(int button) => State.PointerDown(button);
    public static bool GetPointerUp(int button) => State.PointerUp(button);
    public static Vector2 PointerPosition => State.PointerPosition;
    public static Vector2 PointerDelta => State.PointerDelta;
    public static string TypedText => State.TypedText;

    public static bool CursorLocked
    {
        get => State.CursorLocked;
        set => State.CursorLocked = value;
    }

    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => State.CursorVisible = value;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunInput
    {
        public static RunInput Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunInput>();

        public InputState State = new();
    }
}
