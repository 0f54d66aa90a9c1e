// What the player has bought and not yet used, one count per item key, kept in the preference store
// under "Store_<key>". The save file never holds these: its members and digest stay as they are.
// A grant is written before the coins are taken, so a crash in between never costs the player.
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public static class StoreGrants
{
    public const string KeyPrefix = "Store_";

    public const string Bullets = "Bullets";
    public const string Medkit = "Medkit";
    public const string Shield = "Shield";
    public const string QuickReload = "QuickReload";

    /// <summary>The item keys the levels know what to do with, in the order the HUD shows them.</summary>
    public static readonly string[] Known = [Bullets, Medkit, Shield, QuickReload];

    /// <summary>How many of <paramref name="itemKey"/> the player carries; never below 0.</summary>
    public static int Count(string itemKey) => Math.Max(0, PreferenceStore.GetInt(KeyPrefix + itemKey));

    /// <summary>Adds <paramref name="amount"/> (at least 1) and writes it at once; stops at int.MaxValue.</summary>
    public static void Add(string itemKey, int amount)
    {
        long next = (long)Count(itemKey) + Math.Max(1, amount);
        PreferenceStore.SetInt(KeyPrefix + itemKey, (int)Math.Min(int.MaxValue, next));
    }

    /// <summary>Takes one away if there is one; false when none was left.</summary>
    public static bool UseOne(string itemKey)
    {
        int n = Count(itemKey);
        if (n <= 0) return false;
        PreferenceStore.SetInt(KeyPrefix + itemKey, n - 1);
        return true;
    }
}
