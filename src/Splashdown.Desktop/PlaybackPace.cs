// The window's playback keys: Space pauses, minus and equals halve and double the speed (0.25x to 4x), the
// period key steps one frame while paused. Also the short on-screen line after F9. Reads raylib's keys
// directly: during playback the game's input state belongs to the recording.
using Raylib_cs;

namespace Splashdown.Desktop;

sealed class PlaybackPace
{
    double owed;
    bool paused;
    float speed = 1;
    string line = "";
    string lineFor = "";
    float lineSpeed = -1;
    bool linePaused;

    /// <summary>How many recorded frames to run during this drawn one.</summary>
    public int Frames(float dt)
    {
        _ = dt;
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) speed = Math.Max(0.25f, speed / 2);
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) speed = Math.Min(4f, speed * 2);
        if (paused)
        {
            owed = 0;
            return Raylib.IsKeyPressed(KeyboardKey.Period) ? 1 : 0;
        }
        owed += speed;
        int n = (int)owed;
        owed -= n;
        return n;
    }

    /// <summary>The status line; rebuilt only when something in it changed.</summary>
    public string Line(string status)
    {
        if (status != lineFor || speed != lineSpeed || paused != linePaused)
        {
            lineFor = status;
            lineSpeed = speed;
            linePaused = paused;
            line = $"Replay {status}  {speed:0.##}x{(paused ? " paused" : "")}  Space pause, -/= speed, . step";
        }
        return line;
    }
}

sealed class Toast
{
    string text = "";
    float left;

    public void Show(string message)
    {
        text = message;
        left = 3f;
    }

    public void Draw(Fonts fonts, int width, float dt)
    {
        if (left <= 0) return;
        left -= dt;
        int boxWidth = Math.Min(width - 16, 900);
        Raylib.DrawRectangle((width - boxWidth) / 2, 52, boxWidth, 36, new Color(16, 28, 48, 210));
        fonts.Draw(text, new((width - boxWidth) / 2 + 10, 58), 22, Color.White);
    }
}
