// The records the probe saves, one per counter value, so a test can tell from a loaded record alone
// whether it is one the probe wrote whole.
using Splashdown.Game;

namespace Splashdown.SaveProbe;

public static class ProbeRecords
{
    /// <summary>The record saved at step <paramref name="i"/>; its coins are <paramref name="i"/>.</summary>
    public static SaveData For(int i)
    {
        uint h = (uint)i * 2654435761u;
        var gun = new bool[6];
        for (int g = 0; g < gun.Length; g++) gun[g] = ((h >> g) & 1) != 0;
        float sensitivity = BitConverter.Int32BitsToSingle((int)(h ^ (h >> 7)));
        if (!float.IsFinite(sensitivity)) sensitivity = i;
        return new SaveData(i % 3 == 0, i % 97 + 1, i, gun, sensitivity, i % 2 == 0);
    }
}
