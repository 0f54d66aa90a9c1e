// Keeps a panel laid out from its right-hand anchor inside its parent's left edge: in a window too narrow
// for the place the panel was laid out for, it slides right instead of leaving the screen.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class StayInsideParent : Component
{
    Vector2 laidMin, laidMax;
    bool laid;

    protected override void OnLateFrame() => Fit();

    protected override void OnEnabled() => Fit();

    void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || SceneObject.Parent?.GetComponent<RectTransform>() is not { } parent) return;
        if (!laid)
        {
            (laidMin, laidMax, laid) = (rt.OffsetMin, rt.OffsetMax, true);
        }
        rt.OffsetMin = laidMin;
        rt.OffsetMax = laidMax;
        float scale = 1f;
        for (SceneObject? p = SceneObject; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c)
            {
                scale = c.ScaleFactor;
                break;
            }
        float past = (parent.ScreenRect.X - rt.ScreenRect.X) / scale;
        if (past <= 0) return;
        rt.OffsetMin = laidMin + new Vector2(past, 0);
        rt.OffsetMax = laidMax + new Vector2(past, 0);
    }
}
