// Marks a character on the minimap; removing the component removes the marker.
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public sealed class MinimapMarker : Component
{
    public Color Color = new(1f, 0.25f, 0.2f);
    public float Size = 8f;
}
