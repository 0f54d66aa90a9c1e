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
}

public static class UserSettings
{
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>The interface scales offered, in percent.</summary>
    public static readonly int[] UIScales = [75, 90, 100, 110, 125, 150];

    readonly record struct Spec(string Key, int Default, int Min, int Max, int[]? Choices = null);

    static readonly Spec[] Specs =
    [
        new("MusicVolume", 70, 0, 100),
        new("EffectsVolume", 100, 0, 100),
        new("InvertY", 0, 0, 1),
        new("CameraShake", 1, 0, 1),
        new("Fullscreen", 0, 0, 1),
        new("VSync", 1, 0, 1),
        new("FrameCap", 0, 0, 240, FrameCaps),
        new("UIScale", 100, 75, 150, UIScales),
    ];

    static readonly int[] Values = new int[Specs.Length];
    static int loadedGeneration = int.MinValue;

    public static string KeyOf(UserSetting s) => Specs[(int)s].Key;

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
        var spec = Specs[(int)s];
        if (!Accepts(spec, value))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting \"{spec.Key}\" does not take {value}; kept {Values[(int)s]}"));
            return false;
        }
        if (Values[(int)s] == value && PreferenceStore.TryGetInt(spec.Key, out _)) return true;
        Values[(int)s] = value;
        PreferenceStore.SetInt(spec.Key, value);
        loadedGeneration = PreferenceStore.Generation;
        return true;
    }

    public static bool Set(UserSetting s, bool on) => Set(s, on ? 1 : 0);

    /// <summary>Every setting back to its default, stored.</summary>
    public static void ResetAll()
    {
        for (int i = 0; i < Specs.Length; i++) Set((UserSetting)i, Specs[i].Default);
    }

    /// <summary>The next offered choice after the current one (frame cap, interface scale), wrapping round.</summary>
    public static int NextChoice(UserSetting s)
    {
        var choices = Specs[(int)s].Choices;
        if (choices == null) return Get(s);
        int at = Array.IndexOf(choices, Get(s));
        return choices[(at + 1) % choices.Length];
    }

    static bool Accepts(in Spec spec, int value) =>
        spec.Choices != null ? Array.IndexOf(spec.Choices, value) >= 0 : value >= spec.Min && value <= spec.Max;

    static void EnsureLoaded()
    {
        if (loadedGeneration == PreferenceStore.Generation) return;
        for (int i = 0; i < Specs.Length; i++) Values[i] = Read(Specs[i]);
        loadedGeneration = PreferenceStore.Generation;
    }

    static int Read(in Spec spec)
    {
        if (PreferenceStore.TryGetInt(spec.Key, out var v))
        {
            if (Accepts(spec, v)) return v;
            Warn(spec, string.Create(CultureInfo.InvariantCulture, $"is out of range ({v})"));
            return spec.Default;
        }
        if (PreferenceStore.TryGetString(spec.Key, out _)) Warn(spec, "is not a whole number");
        return spec.Default;
    }

    // Each stored value is read once per load of the store, so each bad one is reported once.
    static void Warn(in Spec spec, string problem) =>
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preference \"{spec.Key}\" {problem}; using the default {spec.Default}"));
}
