// Marks a character on the minimap; removing the component removes the marker.
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public sealed class MinimapMarker : Component
{
    static RunList<MinimapMarker> live => RuntimeState.Current.Get<RunList<MinimapMarker>>();

    public Color Color = new(1f, 0.25f, 0.2f);
    public float Size = 8f;

    /// <summary>Markers that are on, in the order they came on. Do not hold across frames.</summary>
    public static IReadOnlyList<MinimapMarker> All => live;

    protected override void OnEnabled()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisabled() => live.Remove(this);

    protected override void OnDestroyed() => live.Remove(this);
}
