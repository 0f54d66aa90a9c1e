// Which side a character fights on. Characters of one side don't mark or target each other.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public static class Sides
{
    public const int Player = 0;
    public const int Enemy = 1;
}

public sealed class Actor : Component
{
    public int Side = Sides.Enemy;
}
