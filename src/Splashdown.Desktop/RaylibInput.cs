// Reads the keyboard, mouse (or touches in phone mode) and gamepad from raylib into the game's
// InputState once a frame. Screen y is flipped so the game sees the origin at the bottom left.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.Input;
using GamepadButton = Splashdown.Engine.Input.GamepadButton;
using RKey = Raylib_cs.KeyboardKey;

namespace Splashdown.Desktop;

internal sealed class RaylibInput
{
    /// <summary>
    /// Indexed by the engine's Key; RKey.Null marks a key without a raylib counterpart, which Poll
    /// skips.
    /// </summary>
    static readonly RKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Must stay below KeyMap: static fields initialise in textual order, and building this table
    /// reads that one.
    /// </summary>
    static readonly Key[] ReverseMap = BuildReverseMap();
    /// <summary>
    /// Pairs go by position: South is the lower face button, whatever letter the pad prints on it.
    /// </summary>
    static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] PadMap =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    bool cursorLocked;
    bool cursorWarped;
    bool cursorHidden;
    bool hadFocus = true;

    public void Poll(InputState s, int screenHeight)
    {
        bool focus = Raylib.IsWindowFocused();
        if (!focus && hadFocus) s.ReleaseAll();
        hadFocus = focus;
        s.WindowFocused = focus;

        // "Pressed" as well as "down": a press and release inside one frame (a quick tap, xdotool) still counts
        // as held for this frame, so the game sees it once.
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != RKey.Null) s.SetKey((Key)k, Raylib.IsKeyDown(KeyMap[k]) || Raylib.IsKeyPressed(KeyMap[k]));
        // raylib's queue of presses keeps a key that went down and up between two polls.
        for (int rk = (int)Raylib.GetKeyPressed(); rk != 0; rk = (int)Raylib.GetKeyPressed())
            if ((uint)rk < (uint)ReverseMap.Length && ReverseMap[rk] != Key.None) s.SetKey(ReverseMap[rk], true);

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x10000) s.Type((char)ch);
        }

        var m = Raylib.GetMousePosition();
        var at = Engine.Rendering.Rect.FlipY(m, screenHeight);
        // Capturing or freeing the cursor warps it to the window's centre: that jump is no one's hand moving.
        if (cursorWarped) s.PointerPosition = at;
        else s.MovePointer(at);
        cursorWarped = false;
        s.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        s.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right));
        s.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle) || Raylib.IsMouseButtonPressed(MouseButton.Middle));
        s.ScrollDelta = Raylib.GetMouseWheelMove();
        if (InputState.TouchScreen) PollTouches(s, screenHeight);

        bool pad = Raylib.IsGamepadAvailable(0);
        s.GamepadConnected = pad;
        if (pad)
        {
            // raylib's sticks point down for positive y; the game's y is up.
            s.LeftStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.RightStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            foreach (var (ours, theirs) in PadMap) s.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(0, theirs));
        }
        else s.LeftStick = s.RightStick = Vector2.Zero;
    }

    // Every finger raylib reports; with none (a mouse standing in), the held left button is finger 0.
    static void PollTouches(InputState s, int screenHeight)
    {
        s.ClearTouches();
        int n = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            s.SetTouch(Raylib.GetTouchPointId(i), Engine.Rendering.Rect.FlipY(p, screenHeight));
        }
        if (n == 0 && s.Pointer(0)) s.SetTouch(MouseFinger, s.PointerPosition);
    }

    /// <summary>
    /// The mouse's touch carries this id, while real fingers keep the ids raylib gives them.
    /// </summary>
    const int MouseFinger = -1;

    /// <summary>Applies what the game asked of the cursor during the frame.</summary>
    public void ApplyCursor(InputState s)
    {
        if (s.CursorLocked != cursorLocked)
        {
            cursorLocked = s.CursorLocked;
            cursorWarped = true;
            if (cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        bool hide = !s.CursorVisible && !cursorLocked;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
    }

    static Key[] BuildReverseMap()
    {
        // Indexed by raylib's key code; codes outside the table are skipped here and in Poll.
        var map = new Key[400];
        for (int k = 1; k < KeyMap.Length; k++)
            if ((int)KeyMap[k] > 0 && (int)KeyMap[k] < map.Length) map[(int)KeyMap[k]] = (Key)k;
        return map;
    }

    static RKey[] BuildKeyMap()
    {
        // Key.Slash must be the highest Key value mapped below; a higher one would index past the
        // end.
        var map = new RKey[(int)Key.Slash + 1];
        // The three runs rely on both enums numbering these keys consecutively: i = 2 pairs Key.A
        // + 2 with RKey.A + 2, the C key.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.D0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RKey.F1 + i;
        map[(int)Key.Space] = RKey.Space;
        map[(int)Key.Enter] = RKey.Enter;
        map[(int)Key.Escape] = RKey.Escape;
        map[(int)Key.Tab] = RKey.Tab;
        map[(int)Key.Backspace] = RKey.Backspace;
        map[(int)Key.Delete] = RKey.Delete;
        map[(int)Key.Up] = RKey.Up;
        map[(int)Key.Down] = RKey.Down;
        map[(int)Key.Left] = RKey.Left;
        map[(int)Key.Right] = RKey.Right;
        map[(int)Key.LeftShift] = RKey.LeftShift;
        map[(int)Key.RightShift] = RKey.RightShift;
        map[(int)Key.LeftControl] = RKey.LeftControl;
        map[(int)Key.RightControl] = RKey.RightControl;
        map[(int)Key.LeftAlt] = RKey.LeftAlt;
        map[(int)Key.RightAlt] = RKey.RightAlt;
        map[(int)Key.Minus] = RKey.Minus;
        map[(int)Key.Equal] = RKey.Equal;
        map[(int)Key.Comma] = RKey.Comma;
        map[(int)Key.Period] = RKey.Period;
        map[(int)Key.Slash] = RKey.Slash;
        return map;
    }
}
