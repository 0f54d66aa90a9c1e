// Keeps a HUD group invisible while a rider is on the opening slide: the fight HUD and the cover
// prompts mean nothing until the player lands in the pool. Only writes its own canvas group's alpha.
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class HideDuringRide : Component
{
    CanvasGroup? group;

    protected override void OnStart() => group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnLateFrame()
    {
        if (group != null) group.Alpha = slide.Riding > 0 ? 0 : 1;
    }
}
