// A projectile the enemy brain may keep in its pool: switched off after a hit instead of removed, and
// switched on again for the next shot. The brain sets the owner; nothing else here.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public interface IPooledShot
{
    /// <summary>The shooter whose pool holds the shot; null for a one-off shot that removes itself.</summary>
    SceneObject? Owner { get; set; }
}
