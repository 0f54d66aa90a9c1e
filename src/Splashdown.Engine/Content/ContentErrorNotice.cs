// Stands in for a scene whose file could not be read: says so on screen and, after a moment, goes to the
// fallback scene so the player is never stuck on a blank screen. Must not depend on any game type.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Content;

public sealed class ContentErrorNotice : Component
{
    public const float ReturnDelay = 3f;

    public string SceneName = "";
    public string? FallbackScene;

    protected override void OnStart() => StartSequence(ReturnLater());

    IEnumerable<Wait> ReturnLater()
    {
        yield return Wait.UnscaledSeconds(ReturnDelay);
        if (FallbackScene != null) Runtime.Current?.Scenes.Load(FallbackScene);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        overlay.Rect(Vector2.Zero, overlay.ScreenSize, new Color(0.1f, 0.1f, 0.15f));
        overlay.Label(new Vector2(40, 40), $"The scene \"{SceneName}\" could not be loaded.", 28, Color.White);
        overlay.Label(new Vector2(40, 80), "The log lists what is wrong with its file.", 22, Color.Gray);
    }
}
