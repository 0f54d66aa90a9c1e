// What the layout tests measure on screen, in one place: the window shapes the HUD is held to, and where a
// text's words fall, estimated the way the headless overlay lays them out.
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;
using Xunit;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game.Tests.Presentation;

static class LayoutMeasure
{
    // The width the headless overlay assumes per character, in font sizes: wider than the game's font.
    public const float CharWidth = 0.55f;

    // Width, height, phone mode.
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 1280, 720, false },
        { 1920, 1080, false },
        { 1024, 768, false },
        { 800, 600, false },
        { 1170, 540, false }, // the phone window on the desktop
        { 1170, 540, true }, // phone mode: the touch buttons too, each at least 9 mm
        { 2340, 1080, true }, // a sharper phone: the HUD grows with the window
    };

    // The words of a text drawn at scale k in box r, where its alignment puts them.
    public static ERect Words(Text t, ERect r, float k)
    {
        var lines = t.Value.Split('\n');
        float w = MathF.Min(r.Width, lines.Max(Width) * t.FontSize * k);
        float h = MathF.Min(r.Height, lines.Length * t.FontSize * k);
        var a = t.Alignment.ToString();
        float x = a.EndsWith("Left", StringComparison.Ordinal) ? r.X : a.EndsWith("Right", StringComparison.Ordinal) ? r.X + r.Width - w : r.X + (r.Width - w) / 2;
        return new ERect(x, r.Y + (r.Height - h) / 2, w, h);
    }

    public static float ScaleOf(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c.ScaleFactor;
        return 1f;
    }

    // In font sizes: capitals run wider than the rest.
    public static float Width(string line)
    {
        float w = 0;
        foreach (var c in line) w += char.IsUpper(c) ? 0.72f : CharWidth;
        return w;
    }

    // A full-screen panel's first framed box: what a player reads as the panel.
    public static SceneObject? FirstBox(SceneObject panel)
    {
        foreach (var c in panel.Transform.Children)
            if (c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<RectTransform>() != null && c.SceneObject.GetComponent<Image>() != null)
                return c.SceneObject;
        return null;
    }
}
