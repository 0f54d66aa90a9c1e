// Lays a HUD group out inside the part of the screen no edge arrow covers: the arrows sit exactly where
// their enemies are along lines 5 % inside each edge, so the HUD steps in past them instead of the arrows
// stepping aside. Everything anchored to the group's corners follows at every window shape.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class ClearOfEdgeArrows : Component
{
    /// <summary>The enemy markers whose arrows the group keeps clear of.</summary>
    public EnemyDisplayManager? markers;

    /// <summary>Canvas units kept between an arrow, turned any way, and the group.</summary>
    public float gap = 4f;

    protected override void OnCreated() => Fit();

    protected override void OnStart() => Fit();

    void Fit()
    {
        if (markers == null || GetComponent<RectTransform>() is not { } rt) return;
        float e = EnemyDisplayManager.Edge, r = markers.ArrowReach + gap;
        rt.AnchorMin = new Vector2(e, e);
        rt.AnchorMax = new Vector2(1 - e, 1 - e);
        rt.OffsetMin = new Vector2(r, r);
        rt.OffsetMax = new Vector2(-r, -r);
    }
}
