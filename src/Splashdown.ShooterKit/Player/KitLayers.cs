// Physics layers the kit relies on. The player's body sits on its own layer so its camera and its
// shots never stop on it.
namespace Splashdown.ShooterKit;

public static class KitLayers
{
    public const int Default = 0;
    public const int Player = 8;
}
