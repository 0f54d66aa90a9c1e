// Each material draws with a build of its shader that holds only the parts it uses. Software GL runs both
// sides of a branch for every pixel, even when the branch hangs on a uniform, and a discard anywhere in a
// program turns off its early depth test; so one program for all would make a plain opaque face pay for the
// texture, the cut-out, snow, ripples and all four surfaces. A shader marks its optional parts with #ifdef
// (TEXTURED, CUTOUT, SNOW, RIPPLES, and #if PATTERN for the surface kind); the material's properties pick
// them, and the uniforms still carry the values, so a build draws exactly what the whole program would.
// SHADOWS is the frame's, not the material's: on while the camera drawing samples the sun's shadow map.
using Splashdown.Engine.Rendering;

namespace Splashdown.Desktop;

internal static class ShaderVariants
{
    public const int Textured = 1, Cutout = 2, Snow = 4, Ripples = 8;

    /// <summary>A skinned body's build: the skinning vertex stage, and SKINNED defined for the vertex colours.</summary>
    public const int Skinned = 1 << 8;

    // The surface kind (0 none, 1-4) sits above the switches.
    const int PatternShift = 4, PatternMask = 7 << PatternShift;

    public const int Shadows = 1 << 7;

    /// <summary>The surfaces' looks that the detail switch turns off: the patterns and the water's ripples.</summary>
    public const int Surfaces = PatternMask | Ripples;

    /// <summary>The parts this material needs: a texture when it has one, the cut-out, snow and ripples when it
    /// names their property (whatever the value, so a driven value never changes the build), its surface kind.</summary>
    public static int Of(Material m)
    {
        int f = 0;
        if (m.MainTexture != null) f |= Textured;
        if (m.HasProperty("_Cutoff")) f |= Cutout;
        if (m.HasProperty("_SnowAmount")) f |= Snow;
        if (m.HasProperty("_Ripples")) f |= Ripples;
        return f | PatternOf(m.GetFloat("_Pattern")) << PatternShift;
    }

    // As the whole program read it: above 0.5, rounded; kinds past 4 draw plain.
    static int PatternOf(float p) => p > 0.5f && p < 4.5f ? (int)(p + 0.5f) : 0;

    /// <summary>The parts a fragment shader's source marks; the rest of a material's wishes are dropped, so a
    /// shader without marks is built once.</summary>
    public static int Known(string source)
    {
        int k = 0;
        if (source.Contains("#ifdef TEXTURED", StringComparison.Ordinal)) k |= Textured;
        if (source.Contains("#ifdef CUTOUT", StringComparison.Ordinal)) k |= Cutout;
        if (source.Contains("#ifdef SNOW", StringComparison.Ordinal)) k |= Snow;
        if (source.Contains("#ifdef RIPPLES", StringComparison.Ordinal)) k |= Ripples;
        if (source.Contains("#if PATTERN", StringComparison.Ordinal)) k |= PatternMask;
        if (source.Contains("#ifdef SHADOWS", StringComparison.Ordinal)) k |= Shadows;
        return k;
    }

    /// <summary>The source with the switches defined right after its #version line (GLSL wants that line
    /// first). PATTERN is always defined where it is known: an undefined name in #if is an error in GLSL.</summary>
    public static string WithDefines(string source, int features, int known)
    {
        var defines = new System.Text.StringBuilder();
        if ((features & Textured) != 0) defines.Append("#define TEXTURED\n");
        if ((features & Cutout) != 0) defines.Append("#define CUTOUT\n");
        if ((features & Snow) != 0) defines.Append("#define SNOW\n");
        if ((features & Ripples) != 0) defines.Append("#define RIPPLES\n");
        if ((features & Shadows) != 0) defines.Append("#define SHADOWS\n");
        if ((features & Skinned) != 0) defines.Append("#define SKINNED\n");
        if ((known & PatternMask) != 0) defines.Append("#define PATTERN ").Append((features & PatternMask) >> PatternShift).Append('\n');
        if (defines.Length == 0) return source;
        int at = 0;
        if (source.StartsWith("#version", StringComparison.Ordinal))
        {
            int end = source.IndexOf('\n');
            at = end < 0 ? source.Length : end + 1;
        }
        var head = source[..at];
        if (at == source.Length && !head.EndsWith('\n')) head += "\n";
        return head + defines + source[at..];
    }
}
