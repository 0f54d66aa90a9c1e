// The scene's lighting: one directional sun, ambient light and distance fog. Data only; the backend's
// lit shader reads it every frame.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

/// <summary>The sun: shines along its transform's forward (-Z).</summary>
public sealed class DirectionalLight : Component
{
    static readonly List<DirectionalLight> LiveList = [];

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Asks the backend for sun shadows; it may decline when they do not fit the frame budget.</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled sun; the lit shader has room for one.</summary>
    public static DirectionalLight? Sun => LiveList.Count > 0 ? LiveList[0] : null;

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);
}

/// <summary>Process-wide lighting settings of the active scene; a scene build sets them, <see cref="Reset"/> restores the defaults.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);

    public static bool FogEnabled { get; set; } = true;

    public static Color FogColor { get; set; } = new(0.85f, 0.92f, 1f);

    /// <summary>Linear fog: none before <see cref="FogStart"/>, full at <see cref="FogEnd"/> (world units from the camera).</summary>
    public static float FogStart { get; set; } = 40f;

    public static float FogEnd { get; set; } = 160f;

    public static void Reset()
    {
        AmbientColor = new(0.42f, 0.46f, 0.55f);
        FogEnabled = true;
        FogColor = new(0.85f, 0.92f, 1f);
        FogStart = 40f;
        FogEnd = 160f;
    }
}
