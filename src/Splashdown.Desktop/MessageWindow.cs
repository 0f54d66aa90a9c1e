// A small window that shows one line and closes on a key, a click or its close button: what a start that
// cannot run says on screen (the data folder is taken by another game). Reads and writes no file.
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.UI;

namespace Splashdown.Desktop;

public static class MessageWindow
{
    const int Width = 760, Height = 170;

    /// <summary>Shows <paramref name="line"/> until the player dismisses it, for at most <paramref name="seconds"/> (or <paramref name="frames"/>).</summary>
    public static void Show(string line, double seconds = 20, int? frames = null)
    {
        if (!DesktopHost.DisplayAvailable()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(Width, Height, "Splashdown");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var fonts = new Fonts();
        var ink = UIPainter.ToRaylib(UIPalette.Ink);
        var paper = UIPainter.ToRaylib(UIPalette.Paper);
        var clock = Stopwatch.StartNew();
        const float Size = 22, Small = 18;
        const string Hint = "Press any key to close";
        for (int n = 0; !Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds && (frames == null || n < frames); n++)
        {
            if (n > 2 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ink);
            var size = fonts.Measure(line, Size);
            float scale = size.X > Width - 40 ? (Width - 40) / size.X : 1;
            fonts.Draw(line, new Vector2((Width - size.X * scale) / 2, 52), Size * scale, paper);
            var hint = fonts.Measure(Hint, Small);
            fonts.Draw(Hint, new Vector2((Width - hint.X) / 2, 108), Small, paper);
            Raylib.EndDrawing();
        }
        fonts.Dispose(); // while the window's drawing context still exists
        Raylib.CloseWindow();
    }
}
