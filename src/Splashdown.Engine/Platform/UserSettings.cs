// The player's own settings that do not belong in the save file: volumes, view, display. Each is an
// integer in the preference store under its own key, read once and cached; a missing, wrong-typed or
// out-of-range value falls back to its default with one warning naming the key. Knows nothing of
// audio, windows or the game: the game applies a changed value, the window reads its own each frame.
using System.Globalization;

namespace Splashdown.Engine.Platform;

public enum UserSetting
{
    MusicVolume,
    EffectsVolume,
    InvertY,
    CameraShake,
    Fullscreen,
    VSync,
    FrameCap,
    UIScale,
    AimToggle,
    ColourBlindMarkers,
    /// <summary>The sun's shadows, distance fog and the surfaces' patterns: off for weak machines.</summary>
    Detail,
}

public static class UserSettings
{
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>The interface scales offered, in percent.</summary>
    public static readonly int[] UIScales = [75, 90, 100, 110, 125, 150];

    readonly record struct Rule(string Key, int Default, int Min, int Max, int[]? Choices = null);

    static readonly Rule[] Rules =
    [
        new("MusicVolume", 70, 0, 100),
        new("EffectsVolume", 100, 0, 100),
        new("InvertY", 0, 0, 1),
        new("CameraShake", 1, 0, 1),
        new("Fullscreen", 0, 0, 1),
        new("VSync", 1, 0, 1),
        new("FrameCap", 0, 0, 240, FrameCaps),
        new("UIScale", 100, 75, 150, UIScales),
        new("AimToggle", 0, 0, 1),
        new("ColourBlindMarkers", 0, 0, 1),
        new("Detail", 1, 0, 1),
    ];

    static int[] Values => RunSettings.Of.Values;
    static int loadedGeneration { get => RunSettings.Of.loadedGeneration; set => RunSettings.Of.loadedGeneration = value; }

    public static string KeyOf(UserSetting s) => Rules[(int)s].Key;

    public static int Get(UserSetting s)
    {
        EnsureLoaded();
        return Values[(int)s];
    }

    public static bool IsOn(UserSetting s) => Get(s) != 0;

    /// <summary>Stores a new value; one the setting does not accept is refused with a warning. True when accepted.</summary>
    public static bool Set(UserSetting s, int value)
    {
        EnsureLoaded();
        var rule = Rules[(int)s];
        if (!Accepts(rule, value))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting \"{rule.Key}\" does not take {value}; kept {Values[(int)s]}"));
            return false;
        }
        if (Values[(int)s] == value && PreferenceStore.TryGetInt(rule.Key, out _)) return true;
        Values[(int)s] = value;
        PreferenceStore.SetInt(rule.Key, value);
        loadedGeneration = PreferenceStore.Generation;
        return true;
    }

    public static bool Set(UserSetting s, bool on) => Set(s, on ? 1 : 0);

    /// <summary>The next offered choice after the current one (frame cap, interface scale), wrapping round.</summary>
    public static int NextChoice(UserSetting s)
    {
        var choices = Rules[(int)s].Choices;
        if (choices == null) return Get(s);
        int at = Array.IndexOf(choices, Get(s));
        return choices[(at + 1) % choices.Length];
    }

    static bool Accepts(in Rule rule, int value) =>
        rule.Choices != null ? Array.IndexOf(rule.Choices, value) >= 0 : value >= rule.Min && value <= rule.Max;

    static void EnsureLoaded()
    {
        if (loadedGeneration == PreferenceStore.Generation) return;
        for (int i = 0; i < Rules.Length; i++) Values[i] = Read(Rules[i]);
        loadedGeneration = PreferenceStore.Generation;
    }

    static int Read(in Rule rule)
    {
        if (PreferenceStore.TryGetInt(rule.Key, out var v))
        {
            if (Accepts(rule, v)) return v;
            Warn(rule, string.Create(CultureInfo.InvariantCulture, $"is out of range ({v})"));
            return rule.Default;
        }
        if (PreferenceStore.TryGetString(rule.Key, out _)) Warn(rule, "is not a whole number");
        return rule.Default;
    }

    // A bad value is reported once a run, however often the store is read again.
    static void Warn(in Rule rule, string problem) =>
        PreferenceStore.WarnOnce(rule.Key, string.Create(CultureInfo.InvariantCulture, $"Preference \"{rule.Key}\" {problem}; using the default {rule.Default}"));

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSettings
    {
        public static RunSettings Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSettings>();

        public readonly int[] Values = new int[Rules.Length];
        public int loadedGeneration = int.MinValue;
    }
}
