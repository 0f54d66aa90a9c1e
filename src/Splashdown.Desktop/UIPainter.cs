// Draws the core's UI widgets with raylib: sprites (simple, nine-sliced, filled horizontally, vertically
// or radially), text in the canvas's alignment, and the keyboard focus mark. Converts the core's
// bottom-left screen space to raylib's top-left.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.UI;
using ERect = Splashdown.Engine.Rendering.Rect;
using Image = Splashdown.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Splashdown.Desktop;

/// <summary>
/// Receives widgets one at a time as a rectangle, a colour and the widget itself, and issues the
/// matching raylib calls at once, keeping nothing of a widget between calls. The three draw methods
/// share one path: count the draw, flip the rectangle through ToScreen using ScreenHeight, convert
/// the colour with ToRaylib, then draw. Images branch further by type and fill method, with partial
/// fills cropped and radial ones built as a fan. The overlay class below uses the same fonts and
/// colour conversion but passes its coordinates on unflipped.
/// </summary>
internal sealed class UIPainter(Fonts fonts, Textures textures) : IUIPainter
{
    /// <summary>
    /// The flip in ToScreen depends on this, so it has to match the surface's height before
    /// drawing; a stale value shifts every widget vertically.
    /// </summary>
    public int ScreenHeight { get; set; }

    /// <summary>
    /// Counts widgets, not raylib calls: a radial fan adds one, and so does a filled image whose
    /// amount is 0. It only grows here, so a per-frame figure needs a reset from outside.
    /// </summary>
    public int DrawCalls { get; set; }

    Rectangle ToScreen(ERect r)
    {
        var f = r.FlipY(ScreenHeight);
        return new(f.X, f.Y, f.Width, f.Height);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 gives 128. The clamp comes before the
    /// byte cast because an overbright 1.2 gives 306, which would otherwise wrap to 50.
    /// </summary>
    public static RColor ToRaylib(Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void DrawImage(Image image, ERect rect, Engine.Rendering.Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        DrawCalls++;
        var dest = ToScreen(rect);
        var tint = ToRaylib(color);
        var sprite = image.Sprite;
        // A filled image without a sprite goes on past this, since its fill fraction must still be
        // applied; the texture lookup then receives null.
        if (sprite == null && image.Type != ImageType.Filled)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var tex = textures.Get(sprite?.Texture);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border > 0:
                {
                    int b = (int)sprite.Border;
                    var info = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
                    Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, tint);
                    return;
                }
            // Has to stand before the plain Filled case, which would otherwise take these bars and
            // crop off their rounded end. At 0.25 a 200 pixel bar is drawn 50 wide with both end
            // caps.
            case ImageType.Filled when sprite != null && sprite.Border > 0 && image.FillMethod == FillMethod.Horizontal:
                {
                    // A rounded bar stays rounded at any fill: draw it sliced, shortened.
                    int b = (int)sprite.Border;
                    var info = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
                    if (image.FillAmount > 0) Raylib.DrawTextureNPatch(tex, info, dest with { Width = dest.Width * image.FillAmount }, Vector2.Zero, 0, tint);
                    return;
                }
            case ImageType.Filled:
                DrawFilled(image, tex, src, dest, tint);
                return;
            default:
                {
                    // Turned about its centre (edge arrows); counter-clockwise on screen is clockwise in raylib's y-down.
                    float turn = image.Transform.LocalEulerAngles.Z;
                    if (turn == 0)
                    {
                        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
                        return;
                    }
                    // raylib places the origin point, not the corner, at the destination's X and
                    // Y, so both move by half the size. A 40 by 20 image at (100, 50) gets origin
                    // (20, 10) and position (120, 60), and so turns in place.
                    var half = new Vector2(dest.Width, dest.Height) * 0.5f;
                    Raylib.DrawTexturePro(tex, src, dest with { X = dest.X + half.X, Y = dest.Y + half.Y }, half, -turn, tint);
                    return;
                }
        }
    }

    static void DrawFilled(Image image, Texture2D tex, Rectangle src, Rectangle dest, RColor tint)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // Source and destination shrink by the same fraction, so the picture is uncovered
                // rather than squeezed.
                Raylib.DrawTexturePro(tex, src with { Width = src.Width * f }, dest with { Width = dest.Width * f }, Vector2.Zero, 0, tint);
                break;
            case FillMethod.Vertical:
                {
                    // Fills from the bottom up.
                    var s = src with { Y = src.Height * (1 - f), Height = src.Height * f };
                    var d = dest with { Y = dest.Y + dest.Height * (1 - f), Height = dest.Height * f };
                    Raylib.DrawTexturePro(tex, s, d, Vector2.Zero, 0, tint);
                    break;
                }
            default:
                DrawRadial(tex, dest, f, image.FillClockwise, tint);
                break;
        }
    }

    // A fan from the centre, starting at the top, over the fraction f of a full turn.
    static void DrawRadial(Texture2D tex, Rectangle dest, float f, bool clockwise, RColor tint)
    {
        const int Steps = 72;
        float cx = dest.X + dest.Width * 0.5f, cy = dest.Y + dest.Height * 0.5f;
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        // Slices span at most 5 degrees: 0.25 gives 18 of them, 0.01 gives a single one of 3.6.
        // Dividing the filled angle evenly by n makes the fan end exactly at the fraction.
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * f));
        // Clockwise and counter-clockwise fans wind opposite ways, so culling would hide one of
        // them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        // Quads with a repeated corner, as raylib draws textured triangles: a triangle batch would drop the texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * f * i / n, a1 = MathF.Tau * f * (i + 1) / n;
            Vertex(cx, cy, hw, hh, 0, 0, center: true);
            Edge(cx, cy, hw, hh, clockwise ? a0 : -a0);
            Edge(cx, cy, hw, hh, clockwise ? a1 : -a1);
            Edge(cx, cy, hw, hh, clockwise ? a1 : -a1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Culling is applied when the batch is drawn, so draw it before switching culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Edge(float cx, float cy, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle); // screen y runs down
        // Stretches the unit direction until it meets the nearer side. With half sizes 50 and 20
        // at 45 degrees the limits are 70.7 and 28.3, so the point is (20, -20), on the top edge.
        // The tests avoid dividing by almost zero; both parts can't be tiny at once.
        float s = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        Vertex(cx, cy, hw, hh, dx * s, dy * s, center: false);
    }

    static void Vertex(float cx, float cy, float hw, float hh, float ox, float oy, bool center)
    {
        // Maps the offset from the centre to 0..1 across the rectangle, so the picture stays still
        // while the fan grows over it.
        float u = center ? 0.5f : 0.5f + ox / (2 * hw), v = center ? 0.5f : 0.5f + oy / (2 * hh);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(cx + ox, cy + oy);
    }

    public void DrawText(Text text, ERect rect, Engine.Rendering.Color color, float scale)
    {
        var s = text.Value;
        if (string.IsNullOrEmpty(s) || color.A <= 0) return;
        DrawCalls++;
        // Rounded to whole pixels, ties to even (18 at 1.25 is 22.5, giving 22), and used for both
        // measuring and drawing so the alignment fits.
        float size = MathF.Round(text.FontSize * scale);
        var m = fonts.Measure(s, size);
        var d = ToScreen(rect);
        // Alignment values run row by row, three to a row: 5 gives column 2, row 1, which is right
        // and middle. Reordering that enum would break this.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float x = col switch { 0 => d.X, 1 => d.X + (d.Width - m.X) * 0.5f, _ => d.X + d.Width - m.X };
        float y = row switch { 0 => d.Y, 1 => d.Y + (d.Height - m.Y) * 0.5f, _ => d.Y + d.Height - m.Y };
        fonts.Draw(s, new Vector2(x, y), size, ToRaylib(color));
    }

    public void DrawFocus(ERect rect)
    {
        DrawCalls++;
        var d = ToScreen(rect);
        var ring = new Rectangle(d.X - 4, d.Y - 4, d.Width + 8, d.Height + 8);
        // raylib takes roundness as a share of half the shorter side, so 40 over that side keeps a
        // 20 pixel radius: a ring 60 high gets 0.67. Below 40 it caps at 1.
        float roundness = Math.Min(1f, 40f / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, 3f, ToRaylib(UIPalette.Sun));
    }
}

/// <summary>The immediate-mode overlay drawn with raylib (y down, as the overlay speaks).</summary>
internal sealed class RaylibOverlay(Fonts fonts) : Engine.Rendering.Overlay
{
    public Vector2 Size { get; set; }

    public override Vector2 ScreenSize => Size;

    public override void Label(Vector2 topLeft, string text, float size, Engine.Rendering.Color color) =>
        fonts.Draw(text, topLeft, size, UIPainter.ToRaylib(color));

    public override void Rect(Vector2 topLeft, Vector2 size, Engine.Rendering.Color color) =>
        Raylib.DrawRectangleV(topLeft, size, UIPainter.ToRaylib(color));

    public override void RoundedRect(Vector2 topLeft, Vector2 size, float radius, Engine.Rendering.Color color)
    {
        float shorter = MathF.Min(size.X, size.Y);
        if (radius <= 0 || shorter <= 0)
        {
            Rect(topLeft, size, color);
            return;
        }
        // A radius of 10 on a 100 by 40 box gives 0.5; 30 would give 1.5 and is capped at fully
        // round ends.
        float roundness = Math.Min(1f, 2f * radius / shorter);
        Raylib.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), roundness, 8, UIPainter.ToRaylib(color));
    }

    // raylib fills only counter-clockwise triangles as seen on screen (y down): turn the others round.
    public override void Triangle(Vector2 a, Vector2 b, Vector2 c, Engine.Rendering.Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, (0,0), (10,0), (0,10) gives 100 and runs clockwise; swapping two corners
        // reverses the winding without changing the shape.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, UIPainter.ToRaylib(color));
    }

    public override Vector2 MeasureLabel(string text, float size) => fonts.Measure(text, size);
}
