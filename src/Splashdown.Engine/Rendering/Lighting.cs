// The scene's lighting: one directional sun, ambient light and distance fog. Data only; the backend's
// lit shader reads it every frame.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

/// <summary>The sun: shines along its transform's forward (-Z).</summary>
public sealed class DirectionalLight : Component
{
    static List<DirectionalLight> LiveList => RunLights.Of.LiveList;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Asks the backend for sun shadows; it may decline when they do not fit the frame budget.</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled sun; the lit shader has room for one.</summary>
    public static DirectionalLight? Sun => LiveList.Count > 0 ? LiveList[0] : null;

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunLights
    {
        public static RunLights Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunLights>();

        public readonly List<DirectionalLight> LiveList = [];
    }
}

/// <summary>Process-wide lighting settings of the active scene; a scene build sets them, <see cref="Reset"/> restores the defaults.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get => RunLook.Of.AmbientColor; set => RunLook.Of.AmbientColor = value; }

    public static bool FogEnabled { get => RunLook.Of.FogEnabled; set => RunLook.Of.FogEnabled = value; }

    public static Color FogColor { get => RunLook.Of.FogColor; set => RunLook.Of.FogColor = value; }

    /// <summary>Linear fog: none before <see cref="FogStart"/>, full at <see cref="FogEnd"/> (world units from the camera).</summary>
    public static float FogStart { get => RunLook.Of.FogStart; set => RunLook.Of.FogStart = value; }

    public static float FogEnd { get => RunLook.Of.FogEnd; set => RunLook.Of.FogEnd = value; }

    public static void Reset()
    {
        AmbientColor = new(0.42f, 0.46f, 0.55f);
        FogEnabled = true;
        FogColor = new(0.85f, 0.92f, 1f);
        FogStart = 40f;
        FogEnd = 160f;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunLook
    {
        public static RunLook Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunLook>();

        public Color AmbientColor = new(0.42f, 0.46f, 0.55f);
        public bool FogEnabled = true;
        public Color FogColor = new(0.85f, 0.92f, 1f);
        public float FogStart = 40f;
        public float FogEnd = 160f;
    }
}
