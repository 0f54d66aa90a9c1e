// How fast a recording plays back in a window: Space pauses, minus and equals halve and double the speed (0.25x
// to 4x), the period key steps one frame while paused. Headless: the host hands in which keys went down, so the
// pacing is tested without a window. Also the status line the window shows.
namespace Splashdown.Engine.Hosting;

/// <summary>The playback keys that went down this drawn frame.</summary>
public readonly record struct PaceKeys(bool Pause = false, bool Slower = false, bool Faster = false, bool Step = false);

public sealed class PlaybackPace
{
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 4f;

    double owed;
    string line = "";
    string lineFor = "";
    float lineSpeed = -1;
    bool linePaused;

    public bool Paused { get; private set; }

    public float Speed { get; private set; } = 1;

    /// <summary>How many recorded frames to run during this drawn one.</summary>
    public int Frames(PaceKeys keys)
    {
        if (keys.Pause) Paused = !Paused;
        if (keys.Slower) Speed = Math.Max(MinSpeed, Speed / 2);
        if (keys.Faster) Speed = Math.Min(MaxSpeed, Speed * 2);
        if (Paused)
        {
            owed = 0;
            return keys.Step ? 1 : 0;
        }
        owed += Speed;
        int n = (int)owed;
        owed -= n;
        return n;
    }

    /// <summary>The status line; rebuilt only when something in it changed.</summary>
    public string Line(string status)
    {
        if (status != lineFor || Speed != lineSpeed || Paused != linePaused)
        {
            lineFor = status;
            lineSpeed = Speed;
            linePaused = Paused;
            line = $"Replay {status}  {Speed:0.##}x{(Paused ? " paused" : "")}  Space pause, -/= speed, . step";
        }
        return line;
    }
}
