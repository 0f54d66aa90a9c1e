// The level's countdown, apart from what shows it: a tick (once a second of game time) takes a second off while
// objectives remain and the level is not lost, the last seconds warn, and time runs out once. The "mm:ss" texts are
// made when a level starts, so a tick makes no text.
using System.Globalization;

namespace Splashdown.Game;

public enum ClockState { Running, Warning, RunOut }

public static class LevelClock
{
    /// <summary>The last seconds in which the clock turns red and counts down aloud.</summary>
    public const int WarningSeconds = 15;

    /// <summary>One tick from <paramref name="left"/> seconds: the seconds left after it and what the clock shows.</summary>
    public static (float Left, ClockState State) Tick(float left, bool lost, int objectives)
    {
        bool running = !lost && objectives >= 1;
        if (left >= 0 && running) left -= 1;
        if (left > 0 && left <= WarningSeconds) return (left, ClockState.Warning);
        return (left, left == 0 && running ? ClockState.RunOut : ClockState.Running);
    }

    // "mm:ss" for every second up to 100 minutes; later ones are made when asked.
    static readonly string?[] Texts = new string?[100 * 60];

    /// <summary>Makes the texts of a level of <paramref name="seconds"/> ahead of its ticks.</summary>
    public static void Prepare(int seconds)
    {
        for (int t = 0; t <= seconds && t < Texts.Length; t++) Texts[t] ??= Format(t);
    }

    /// <summary>The clock's text for <paramref name="t"/> seconds ("01:05").</summary>
    public static string Text(int t) => (uint)t < (uint)Texts.Length ? Texts[t] ??= Format(t) : Format(t);

    static string Format(int t) =>
        (t / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", CultureInfo.InvariantCulture);
}
