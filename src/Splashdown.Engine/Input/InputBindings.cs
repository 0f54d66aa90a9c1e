// Which key and which gamepad button do each of the player's actions. Kept in the preference store
// ("Key.Crouch" = "C", "Pad.Crouch" = "East"); a stored name that is no key or a key the menus or the
// window keep for themselves is refused with a warning and the default stays; two actions stored on one key
// are settled so both keep a working key. Reads are cached arrays, so the per-frame queries allocate nothing.
using System.Globalization;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Input;

/// <summary>
/// The numeric value of a member is its index into DefaultKeys, DefaultPads, Labels, keys and pads,
/// so a new action needs an entry at the same place in the three tables. The order also ranks
/// stored bindings: of two that name the same key, the earlier action keeps it. Member names become
/// part of the preference names, so renaming one leaves its stored binding unread.
/// </summary>
public enum InputAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Sprint, Crouch, Cover, Reload, Fire, Aim, NextWeapon, PreviousWeapon,
}

/// <summary>
/// Bound is the only result after which anything has changed; Conflict is the only one that names
/// another action as holder.
/// </summary>
public enum BindResult { Bound, Conflict, Reserved, Unknown }

public static class InputBindings
{
    /// <summary>
    /// Marks an empty slot in the int arrays. It must be tested before a cast to GamepadButton,
    /// since InputState would use it as an array index. Key.None does the same job for keys.
    /// </summary>
    const int NoPad = -1;

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>
    /// By InputAction order. Loading refuses stored bindings, not defaults, so two actions given
    /// the same default key here would both keep it. Fire and Aim have no key, only a trigger.
    /// </summary>
    static readonly Key[] DefaultKeys =
    [
        Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.C, Key.Space, Key.R, Key.None, Key.None, Key.E, Key.Q,
    ];

    static readonly int[] DefaultPads =
    [
        NoPad, NoPad, NoPad, NoPad, (int)GamepadButton.LeftStick, (int)GamepadButton.East, (int)GamepadButton.South,
        (int)GamepadButton.West, (int)GamepadButton.RightTrigger, (int)GamepadButton.LeftTrigger,
        (int)GamepadButton.RightBumper, (int)GamepadButton.LeftBumper,
    ];

    static readonly string[] Labels =
    [
        "Move forward", "Move back", "Move left", "Move right", "Sprint", "Crouch", "Take cover", "Reload", "Fire", "Aim",
        "Next weapon", "Previous weapon",
    ];

    static Key[] keys => RunBindings.Of.keys;
    static int[] pads => RunBindings.Of.pads;
    static int loadedGeneration { get => RunBindings.Of.loadedGeneration; set => RunBindings.Of.loadedGeneration = value; }

    /// <summary>Keys the player cannot take: pause and back, menu keys, weapon numbers, the cursor modifier, window keys.</summary>
    public static bool IsReserved(Key k) =>
        k is Key.Escape or Key.Tab or Key.Enter or Key.LeftAlt or Key.Up or Key.Down or Key.Left or Key.Right
        || (k >= Key.D1 && k <= Key.D6) || (k >= Key.F1 && k <= Key.F12);

    /// <summary>The start button pauses; it is never an action's.</summary>
    public static bool IsReserved(GamepadButton b) => b == GamepadButton.Start;

    public static string Label(InputAction a) => Labels[(int)a];

    public static string KeyPref(InputAction a) => "Key." + a;

    public static string PadPref(InputAction a) => "Pad." + a;

    /// <summary>
    /// Gives Key.None when the action has no key, as Fire does by default.
    /// </summary>
    public static Key KeyFor(InputAction a)
    {
        EnsureLoaded();
        return keys[(int)a];
    }

    /// <summary>The action's gamepad button, or null when it has none (movement is the left stick).</summary>
    public static GamepadButton? PadFor(InputAction a)
    {
        EnsureLoaded();
        int p = pads[(int)a];
        return p == NoPad ? null : (GamepadButton)p;
    }

    /// <summary>
    /// Key and button are alternatives, and either is enough. An empty slot is skipped: with the
    /// defaults, Fire looks only at the right trigger.
    /// </summary>
    public static bool Held(InputState s, InputAction a)
    {
        EnsureLoaded();
        var k = keys[(int)a];
        int p = pads[(int)a];
        return (k != Key.None && s.Key(k)) || (p != NoPad && s.Gamepad((GamepadButton)p));
    }

    /// <summary>
    /// True only in the frame where the key or button goes down. Each is compared with its own
    /// previous state, so pressing the key counts even while the button is already held.
    /// </summary>
    public static bool Pressed(InputState s, InputAction a)
    {
        EnsureLoaded();
        var k = keys[(int)a];
        int p = pads[(int)a];
        return (k != Key.None && s.KeyDown(k)) || (p != NoPad && s.GamepadDown((GamepadButton)p));
    }

    /// <summary>The key held for an action, for code that only wants keys (the axes).</summary>
    internal static bool KeyHeld(InputState s, InputAction a)
    {
        EnsureLoaded();
        var k = keys[(int)a];
        return k != Key.None && s.Key(k);
    }

    /// <summary>
    /// The check comes before any change, so a refusal leaves the binding and the store as they
    /// were. It looks at the bindings of this moment, so swapping takes three calls: with Crouch on
    /// C and Reload on R, set Reload to Key.None, Crouch to R, then Reload to C.
    /// </summary>
    public static BindResult TryBindKey(InputAction a, Key k, out InputAction holder)
    {
        EnsureLoaded();
        var r = CheckKey(a, k, out holder);
        if (r != BindResult.Bound)
        {
            Log.Warning($"Binding \"{KeyPref(a)}\" to {KeyName(k)} refused: {Why(r, holder)}");
            return r;
        }
        keys[(int)a] = k;
        // Stored by member name, the form TryParseKey reads back.
        PreferenceStore.SetString(KeyPref(a), k.ToString());
        // The array already holds the new key, so taking over the store's generation after the
        // write spares the next query a reload.
        loadedGeneration = PreferenceStore.Generation;
        return r;
    }

    public static BindResult TryBindPad(InputAction a, GamepadButton b, out InputAction holder)
    {
        EnsureLoaded();
        var r = CheckPad(a, b, out holder);
        if (r != BindResult.Bound)
        {
            Log.Warning($"Binding \"{PadPref(a)}\" to {b} refused: {Why(r, holder)}");
            return r;
        }
        pads[(int)a] = (int)b;
        PreferenceStore.SetString(PadPref(a), b.ToString());
        loadedGeneration = PreferenceStore.Generation;
        return r;
    }

    /// <summary>Binds by name (a typed or stored key name); a name that is no key is refused with a warning.</summary>
    public static BindResult TryBindKey(InputAction a, string name, out InputAction holder)
    {
        // The out value must be set before the early return; on Unknown it is just the action
        // asked about.
        holder = a;
        if (!TryParseKey(name, out var k))
        {
            Log.Warning($"Binding \"{KeyPref(a)}\" refused: there is no key \"{name}\"");
            return BindResult.Unknown;
        }
        return TryBindKey(a, k, out holder);
    }

    /// <summary>Every action back to its default key and button, stored.</summary>
    public static void ResetToDefaults()
    {
        // No EnsureLoaded is needed first, because both arrays are overwritten whole.
        Array.Copy(DefaultKeys, keys, keys.Length);
        Array.Copy(DefaultPads, pads, pads.Length);
        foreach (var a in Actions)
        {
            // A default is kept as a missing entry: EnsureLoaded leaves the default in place where
            // it finds no stored name.
            PreferenceStore.DeleteKey(KeyPref(a));
            PreferenceStore.DeleteKey(PadPref(a));
        }
        loadedGeneration = PreferenceStore.Generation;
    }

    /// <summary>What a player reads for a key: "Shift", "Space", "1".</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    /// <summary>What a player reads for a gamepad button.</summary>
    public static string PadName(GamepadButton? b) => b switch
    {
        null => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => b.Value.ToString(),
    };

    /// <summary>
    /// Enum.TryParse also accepts numbers, so text starting with a digit or a minus is turned away
    /// first and "5" does not become the key with value 5. Number keys go by their member names,
    /// such as "D1". Case is ignored.
    /// </summary>
    static bool TryParseKey(string? name, out Key k)
    {
        k = Key.None;
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: true, out k) && Enum.IsDefined(k);
    }

    static bool TryParsePad(string? name, out GamepadButton b)
    {
        b = default;
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: true, out b) && Enum.IsDefined(b);
    }

    /// <summary>
    /// Changes nothing. The holder is the action itself unless the result is Conflict.
    /// </summary>
    static BindResult CheckKey(InputAction a, Key k, out InputAction holder)
    {
        holder = a;
        if (!Enum.IsDefined(k)) return BindResult.Unknown;
        // Key.None clears the key. It returns before the conflict search because several actions
        // may be without a key at once.
        if (k == Key.None) return BindResult.Bound;
        if (IsReserved(k)) return BindResult.Reserved;
        // The action's own slot is skipped, so binding it again to the key it has succeeds.
        for (int i = 0; i < keys.Length; i++)
            if (i != (int)a && keys[i] == k)
            {
                holder = (InputAction)i;
                return BindResult.Conflict;
            }
        return BindResult.Bound;
    }

    static BindResult CheckPad(InputAction a, GamepadButton b, out InputAction holder)
    {
        holder = a;
        if (!Enum.IsDefined(b)) return BindResult.Unknown;
        if (IsReserved(b)) return BindResult.Reserved;
        for (int i = 0; i < pads.Length; i++)
            if (i != (int)a && pads[i] == (int)b)
            {
                holder = (InputAction)i;
                return BindResult.Conflict;
            }
        return BindResult.Bound;
    }

    /// <summary>
    /// The holder is read only for Conflict; other callers can pass any action.
    /// </summary>
    static string Why(BindResult r, InputAction holder) => r switch
    {
        BindResult.Conflict => $"it is already bound to {Label(holder)}",
        BindResult.Reserved => "the game keeps that one for itself",
        _ => "there is no such key",
    };

    // Defaults first, then every stored binding over them. Stored bindings that clash are settled so every action
    // keeps a working key: the one stored or its default (see Settle).
    static void EnsureLoaded()
    {
        if (loadedGeneration == PreferenceStore.Generation) return;
        Array.Copy(DefaultKeys, keys, keys.Length);
        Array.Copy(DefaultPads, pads, pads.Length);
        Span<bool> storedKey = stackalloc bool[keys.Length];
        Span<bool> storedPad = stackalloc bool[pads.Length];
        foreach (var a in Actions)
        {
            if (PreferenceStore.TryGetString(KeyPref(a), out var kn))
            {
                if (!TryParseKey(kn, out var k)) Warn(KeyPref(a), $"Binding \"{KeyPref(a)}\" refused: there is no key \"{kn}\"");
                else if (IsReserved(k)) Warn(KeyPref(a), $"Binding \"{KeyPref(a)}\" to {KeyName(k)} refused: {Why(BindResult.Reserved, a)}");
                else (keys[(int)a], storedKey[(int)a]) = (k, true);
            }
            if (PreferenceStore.TryGetString(PadPref(a), out var pn))
            {
                if (!TryParsePad(pn, out var b)) Warn(PadPref(a), $"Binding \"{PadPref(a)}\" refused: there is no gamepad button \"{pn}\"");
                else if (IsReserved(b)) Warn(PadPref(a), $"Binding \"{PadPref(a)}\" to {b} refused: {Why(BindResult.Reserved, a)}");
                else (pads[(int)a], storedPad[(int)a]) = ((int)b, true);
            }
        }
        WarnStrays();

        Span<int> k32 = stackalloc int[keys.Length];
        for (int i = 0; i < keys.Length; i++) k32[i] = (int)keys[i];
        Span<int> defaultKeys = stackalloc int[keys.Length];
        for (int i = 0; i < keys.Length; i++) defaultKeys[i] = (int)DefaultKeys[i];
        Settle(k32, defaultKeys, storedKey, (int)Key.None, (a, holder, was, now) => Warn(KeyPref(a),
            $"Binding \"{KeyPref(a)}\" to {KeyName((Key)was)} refused: {Why(BindResult.Conflict, holder)}; {Label(a)} {Fallback(KeyName((Key)now), now == (int)Key.None)}"));
        for (int i = 0; i < keys.Length; i++) keys[i] = (Key)k32[i];
        Settle(pads, DefaultPads, storedPad, NoPad, (a, holder, was, now) => Warn(PadPref(a),
            $"Binding \"{PadPref(a)}\" to {(GamepadButton)was} refused: {Why(BindResult.Conflict, holder)}; {Label(a)} {Fallback(PadName(now == NoPad ? null : (GamepadButton)now), now == NoPad)}"));
        loadedGeneration = PreferenceStore.Generation; // after the reads: the first read may have loaded the file
    }

    static string Fallback(string name, bool none) => none ? "goes back to its default, none" : "goes back to its default, " + name;

    delegate void Refused(InputAction action, InputAction holder, int was, int now);

    /// <summary>
    /// Until no two actions share a key: of two that do, one goes back to its default. Only a stored binding can go
    /// back; of two stored ones, the later goes, unless only the earlier one's default is free. Defaults never
    /// clash, so this ends with every action on the key it stored or on its default, and none without one it had.
    /// </summary>
    static void Settle(Span<int> current, ReadOnlySpan<int> defaults, Span<bool> stored, int none, Refused refused)
    {
        for (bool clashed = true; clashed;)
        {
            clashed = false;
            for (int i = 0; i < current.Length; i++)
                for (int j = i + 1; j < current.Length; j++)
                {
                    if (current[i] == none || current[i] != current[j] || !(stored[i] || stored[j])) continue;
                    int back = !stored[i] ? j : !stored[j] ? i : IsFree(current, defaults[j], j, none) || !IsFree(current, defaults[i], i, none) ? j : i;
                    int was = current[back];
                    current[back] = defaults[back];
                    stored[back] = false;
                    refused((InputAction)back, (InputAction)(back == i ? j : i), was, current[back]);
                    clashed = true;
                }
        }
    }

    static bool IsFree(ReadOnlySpan<int> current, int value, int self, int none)
    {
        if (value == none) return true;
        for (int k = 0; k < current.Length; k++)
            if (k != self && current[k] == value) return false;
        return true;
    }

    static List<string> stray => RunBindings.Of.stray;

    // Stored keys that name no action, or a binding kept as a number: nothing reads them, so say so once.
    static void WarnStrays()
    {
        foreach (var prefix in (ReadOnlySpan<string>)["Key.", "Pad."])
        {
            stray.Clear();
            PreferenceStore.CollectKeys(prefix, stray);
            foreach (var key in stray)
            {
                if (!Enum.TryParse<InputAction>(key.AsSpan(prefix.Length), out var a) || !Enum.IsDefined(a) || key[prefix.Length..] != a.ToString())
                    Warn(key, $"Binding \"{key}\" names no action the game has; ignored");
                else if (PreferenceStore.TryGetInt(key, out var n))
                    Warn(key, string.Create(CultureInfo.InvariantCulture, $"Binding \"{key}\" is stored as the number {n}, not a key name; ignored"));
            }
        }
    }

    static void Warn(string key, string text) => PreferenceStore.WarnOnce(key, text);

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunBindings
    {
        public static RunBindings Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunBindings>();

        public readonly Key[] keys = new Key[DefaultKeys.Length];
        public readonly int[] pads = new int[DefaultPads.Length];
        public int loadedGeneration = int.MinValue;
        public readonly List<string> stray = [];
    }
}
