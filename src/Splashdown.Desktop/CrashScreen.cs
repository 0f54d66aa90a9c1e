// What the window shows once an error has stopped the game: where the crash report is, that nothing was sent,
// and how to close. Drawn by the host alone, since the game's own state is what broke.
using System.Runtime.InteropServices;
using Raylib_cs;
using Splashdown.Engine.Platform;

namespace Splashdown.Desktop;

static class CrashScreen
{
    public const string Title = "Splashdown stopped on an error";

    public static void Draw(Fonts fonts, int width, int height, string detail)
    {
        Raylib.ClearBackground(new Color(16, 28, 48, 255));
        float x = Math.Max(16, width * 0.08f), y = Math.Max(16, height * 0.2f);
        float wrap = width - 2 * x;
        fonts.Draw(Title, new(x, y), 42, new Color(255, 252, 245, 255));
        y += 72;
        foreach (var line in Wrap(fonts, detail, 24, wrap))
        {
            fonts.Draw(line, new(x, y), 24, new Color(255, 252, 245, 255));
            y += 34;
        }
        y += 16;
        fonts.Draw("The report stays on this computer: nothing was sent anywhere.", new(x, y), 24, new Color(180, 200, 220, 255));
        y += 34;
        fonts.Draw("Press Escape or close the window to quit.", new(x, y), 24, new Color(180, 200, 220, 255));
        fonts.Draw("Splashdown " + GameVersion.Text, new(x, height - 40), 18, new Color(180, 200, 220, 255));
    }

    /// <summary>True when the player asks to leave the crash screen.</summary>
    public static bool Dismissed() => Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter);

    // A long path has no spaces to break at, so a line is also cut where it runs out of room.
    static IEnumerable<string> Wrap(Fonts fonts, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (fonts.Measure(next, size).X <= width)
            {
                line = next;
                continue;
            }
            if (line.Length > 0) yield return line;
            line = word;
            while (line.Length > 1 && fonts.Measure(line, size).X > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && fonts.Measure(line[..cut], size).X > width) cut--;
                yield return line[..cut];
                line = line[cut..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}

/// <summary>The graphics renderer's name (GL_RENDERER) for crash reports, read once the window's context exists.</summary>
static class GlInfo
{
    const int GlRenderer = 0x1F01, GlVersion = 0x1F02;

    public static unsafe string Describe()
    {
        try
        {
            var get = (delegate* unmanaged<int, byte*>)GlGetString();
            if (get == null) return "unknown (glGetString not found)";
            var renderer = Marshal.PtrToStringUTF8((nint)get(GlRenderer)) ?? "unknown";
            var version = Marshal.PtrToStringUTF8((nint)get(GlVersion));
            return version == null ? renderer : $"{renderer}, OpenGL {version}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"unknown ({e.GetType().Name})";
        }
    }

    // raylib loads its GL functions itself and keeps the pointer in glad_glGetString where it exports it (Linux);
    // elsewhere the system's GL library has the same entry point.
    static unsafe nint GlGetString()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var fn)) return fn;
        return 0;
    }
}
