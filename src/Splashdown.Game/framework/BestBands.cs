// The best reward band won on each level, kept in the preference store ("BestBand.2" = 1 is the top band
// of level 2), so the level selection can show it. Bands rank by how much time they leave: 1 is the best.
using System.Globalization;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public static class BestBands
{
    public static string Key(int level) => string.Create(CultureInfo.InvariantCulture, $"BestBand.{level}");

    /// <summary>The best rank won on <paramref name="level"/>, 0 when none (or when the stored value is no rank).</summary>
    public static int Best(int level)
    {
        var key = Key(level);
        if (!PreferenceStore.TryGetInt(key, out var r))
        {
            if (PreferenceStore.TryGetString(key, out _)) PreferenceStore.WarnOnce(key, $"Preference \"{key}\" is not a whole number; ignored");
            return 0;
        }
        if (r >= 1 && r <= 100) return r;
        PreferenceStore.WarnOnce(key, string.Create(CultureInfo.InvariantCulture, $"Preference \"{key}\" is out of range ({r}); ignored"));
        return 0;
    }

    /// <summary>Keeps <paramref name="rank"/> if it beats what is stored.</summary>
    public static void Record(int level, int rank)
    {
        if (rank < 1) return;
        int best = Best(level);
        if (best == 0 || rank < best) PreferenceStore.SetInt(Key(level), rank);
    }

    /// <summary>The rank of the best band that <paramref name="percent"/> of time left falls in, 0 when none does.</summary>
    public static int RankOf(Reward_Data?[] bands, int percent)
    {
        int bestMin = int.MinValue;
        bool found = false;
        foreach (var b in bands)
            if (b != null && percent >= b.MinTime && percent <= b.MaxTime && b.MinTime > bestMin)
            {
                bestMin = b.MinTime;
                found = true;
            }
        if (!found) return 0;
        int rank = 1;
        foreach (var b in bands)
            if (b != null && b.MinTime > bestMin) rank++;
        return rank;
    }

    public static string Label(int level) => Best(level) switch
    {
        0 => "",
        1 => "Best: top band",
        int r => string.Create(CultureInfo.InvariantCulture, $"Best: band {r}"),
    };
}
