// The UI's type: DejaVu Sans from the system font folder, rasterised at a few sizes on first use;
// raylib's built-in font when no TTF is found. Drawing picks the nearest size at or above the request.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.Platform;

namespace Splashdown.Desktop;

/// <summary>
/// Hands out a raylib font for a pixel size, and draws or measures text with it. Measure and Draw
/// both go through Get, which loads a size the first time it is needed and keeps it in its slot
/// until Dispose. The TTF path is settled in the constructor, but loading needs an open window,
/// because a font puts a texture on the GPU; for the same reason Dispose must run before that
/// window closes.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>
    /// Must stay ascending: Get takes the first entry that is not below the request.
    /// </summary>
    static readonly int[] Sizes = [16, 20, 24, 28, 34, 42, 52, 64, 96, 128];
    static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// Parallel to Sizes; null means not loaded yet.
    /// </summary>
    readonly Font?[] loaded = new Font?[Sizes.Length];
    readonly string? path;

    public Fonts()
    {
        path = FindFont();
        if (path == null) Log.Info("DejaVu Sans not found in the system font folder; using raylib's built-in font");
    }

    public void Preload(params int[] sizes)
    {
        foreach (var s in sizes) Get(s);
    }

    public Font Get(float size)
    {
        if (path == null) return Raylib.GetFontDefault();
        // A request of 22 stops at index 2, the 24 size; 200 runs to the last slot and scales 128
        // up.
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (loaded[i] is { } f) return f;
        var font = Raylib.LoadFontEx(path, Sizes[i], Codepoints, Codepoints.Length);
        // The fallback is stored in the slot too, so a failed load is not tried again.
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[i] = font;
        return font;
    }

    /// <summary>
    /// Shared by Measure and Draw, so that measured widths match what is drawn.
    /// </summary>
    public static float Spacing(float size) => size / 24f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Get(size), text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Get(size), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);

    static string? FindFont()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/local/share/fonts/DejaVuSans.ttf",
            Path.Combine(home, ".local/share/fonts/DejaVuSans.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "DejaVuSans.ttf"),
            "/Library/Fonts/DejaVuSans.ttf",
        ];
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    static int[] BuildCodepoints()
    {
        // Latin-1 covers the game's texts; a few symbols the UI uses on top.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Starts at 160 because 127 to 159 are control codes.
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2022]);
        return [.. list];
    }

    public void Dispose()
    {
        for (int i = 0; i < loaded.Length; i++)
        {
            // The built-in font belongs to raylib and may fill several slots, so it is not
            // unloaded here.
            if (loaded[i] is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            loaded[i] = null;
        }
    }
}
