// The clip library: every sound of the game by name, synthesised from its recipe on first use and kept.
// Content may register its own clips. Safe to call from a loading thread; never touches a device.
using System.Diagnostics;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Audio;

public static class AudioClips
{
    static readonly object Gate = new();
    static readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Names of the recipes, the stock ones and those a game added (aliases not included).</summary>
    public static IReadOnlyList<string> Names => [.. ClipRecipes.Names];

    /// <summary>Adds a sound recipe, synthesised on first use like the stock ones (a game's own sounds).</summary>
    public static void AddRecipe(string name, int rate, bool loop, Func<float[]> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        ClipRecipes.AddRecipe(name, rate, loop, build);
        lock (Gate) Loaded.Remove(name);
    }

    /// <summary>True when <paramref name="name"/> is a recipe, an alias or a registered clip.</summary>
    public static bool Exists(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (Gate) return Loaded.ContainsKey(name) || ClipRecipes.Has(Resolve(name));
    }

    /// <summary>The clip called <paramref name="name"/>; null, with one warning line per name, when there is none.</summary>
    public static AudioClip? Get(string? name)
    {
        if (TryGet(name, out var clip)) return clip;
        lock (Gate)
        {
            var key = name ?? "";
            if (Reported.Add(key)) Log.Warning($"Audio clip \"{key}\" does not exist");
        }
        return null;
    }

    public static bool TryGet(string? name, out AudioClip clip)
    {
        clip = null!;
        if (string.IsNullOrEmpty(name)) return false;
        lock (Gate)
        {
            if (Loaded.TryGetValue(name, out var found))
            {
                clip = found;
                return true;
            }
            var recipe = Resolve(name);
            if (!ClipRecipes.Has(recipe)) return false;
            if (!Loaded.TryGetValue(recipe, out found))
            {
                found = ClipRecipes.Build(recipe);
                Loaded[recipe] = found;
            }
            if (recipe != name) Loaded[name] = found;
            clip = found;
            return true;
        }
    }

    /// <summary>Adds or replaces a clip under its own name (content-made sounds).</summary>
    public static void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (Gate) Loaded[clip.Name] = clip;
    }

    /// <summary>Forgets every built and registered clip (tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Loaded.Clear();
            Reported.Clear();
        }
    }

    static string Resolve(string name) => ClipRecipes.Aliases.TryGetValue(name, out var target) ? target : name;
}
