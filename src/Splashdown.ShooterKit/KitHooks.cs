// The hook points through which the kit reports back to whatever game uses it. The kit never knows
// the game: a game registers handlers here (in its adapters), and with none registered nothing happens.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public static class KitHooks
{
    /// <summary>An "Enemy" died of damage; receives the enemy, still tagged. What a kill counts for is the game's call.</summary>
    public static Action<SceneObject>? EnemyKilled;

    /// <summary>The player died and the game does not consider the level won.</summary>
    public static Action? PlayerDied;

    /// <summary>True once the game considers the level won; the player's death then fails nothing.</summary>
    public static Func<bool>? IsSuccessSet;

    /// <summary>The weapon number the player starts with (1-based; 0 means none).</summary>
    public static Func<int>? StartingWeapon;

    /// <summary>Multiplies the authored look speeds every frame.</summary>
    public static Func<float>? LookSensitivity;

    /// <summary>Whether automatic fire is on, read every frame.</summary>
    public static Func<bool>? AutoFire;

    /// <summary>Whether the player turned the vertical look round, read every frame.</summary>
    public static Func<bool>? InvertLook;

    /// <summary>Whether a press of aim zooms until the next press instead of while held, read every frame.</summary>
    public static Func<bool>? ToggleAim;

    /// <summary>Whether the view may tremble on shots and hits; it does when no game says otherwise.</summary>
    public static Func<bool>? CameraShake;

    /// <summary>
    /// True while a panel of the game's is open over a running fight (an in-level menu): the panel has the
    /// pointer and keys, so the player neither looks, moves nor fires.
    /// </summary>
    public static Func<bool>? InputHeld;

    /// <summary>Removes every handler (tests; a game that unloads).</summary>
    public static void Clear()
    {
        EnemyKilled = null;
        PlayerDied = null;
        IsSuccessSet = null;
        StartingWeapon = null;
        LookSensitivity = null;
        AutoFire = null;
        InvertLook = null;
        ToggleAim = null;
        CameraShake = null;
        InputHeld = null;
    }
}
