// The F3 frame statistics: frame time and fps averaged over a quarter of a second and the draw calls of the last
// frame, as one line of text. Rebuilt four times a second, so the statistics cost nothing most frames.
using System.Globalization;
using System.Text;

namespace Splashdown.Engine.Hosting;

public sealed class FrameStats
{
    public const double Period = 0.25;

    readonly StringBuilder text = new(64);
    double timer;
    int frames;

    public bool Shown { get; private set; }

    /// <summary>The line to draw; empty until the first period has passed.</summary>
    public string Line { get; private set; } = "";

    public void Toggle()
    {
        Shown = !Shown;
        timer = 0;
        frames = 0;
    }

    /// <summary>Counts one drawn frame of <paramref name="delta"/> seconds; does nothing while hidden.</summary>
    public void Add(double delta, int drawCalls)
    {
        if (!Shown) return;
        timer += delta;
        frames++;
        if (timer < Period) return;
        double average = timer / frames;
        text.Clear().Append("fps ").Append((int)Math.Round(1 / average)).Append("   frame ")
            .Append((average * 1000).ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms   draw calls ").Append(drawCalls);
        Line = text.ToString();
        timer = 0;
        frames = 0;
    }
}

/// <summary>A short line the window shows for a few seconds (what F9 did).</summary>
public sealed class HostNotice
{
    public const float Duration = 3f;

    float left;

    public string Text { get; private set; } = "";

    public bool Visible => left > 0;

    public void Show(string message)
    {
        Text = message;
        left = Duration;
    }

    /// <summary>Counts down one drawn frame; true while the line is still to be drawn.</summary>
    public bool Tick(float delta)
    {
        if (left <= 0) return false;
        left -= delta;
        return true;
    }
}
