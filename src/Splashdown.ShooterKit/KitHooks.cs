// The hook points through which the kit reports back to whatever game uses it. The kit never knows
// the game: a game registers handlers here (in its adapters), and with none registered nothing happens.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public static class KitHooks
{
    /// <summary>The handlers of one run (each test's own), kept in the run's state.</summary>
    public sealed class Handlers
    {
        public Action<SceneObject>? EnemyKilled;
        public Action? PlayerDied;
        public Func<bool>? IsSuccessSet;
        public Func<int>? StartingWeapon;
        public Func<float>? LookSensitivity;
        public Func<bool>? AutoFire;
        public Func<bool>? InvertLook;
        public Func<bool>? ToggleAim;
        public Func<bool>? CameraShake;
        public Func<bool>? InputHeld;
    }

    static Handlers H => RuntimeState.Current.Get<Handlers>();

    /// <summary>An "Enemy" died of damage; receives the enemy, still tagged. What a kill counts for is the game's call.</summary>
    public static Action<SceneObject>? EnemyKilled { get => H.EnemyKilled; set => H.EnemyKilled = value; }

    /// <summary>The player died and the game does not consider the level won.</summary>
    public static Action? PlayerDied { get => H.PlayerDied; set => H.PlayerDied = value; }

    /// <summary>True once the game considers the level won; the player's death then fails nothing.</summary>
    public static Func<bool>? IsSuccessSet { get => H.IsSuccessSet; set => H.IsSuccessSet = value; }

    /// <summary>The weapon number the player starts with (1-based; 0 means none).</summary>
    public static Func<int>? StartingWeapon { get => H.StartingWeapon; set => H.StartingWeapon = value; }

    /// <summary>Multiplies the authored look speeds every frame.</summary>
    public static Func<float>? LookSensitivity { get => H.LookSensitivity; set => H.LookSensitivity = value; }

    /// <summary>Whether automatic fire is on, read every frame.</summary>
    public static Func<bool>? AutoFire { get => H.AutoFire; set => H.AutoFire = value; }

    /// <summary>Whether the player turned the vertical look round, read every frame.</summary>
    public static Func<bool>? InvertLook { get => H.InvertLook; set => H.InvertLook = value; }

    /// <summary>Whether a press of aim zooms until the next press instead of while held, read every frame.</summary>
    public static Func<bool>? ToggleAim { get => H.ToggleAim; set => H.ToggleAim = value; }

    /// <summary>Whether the view may tremble on shots and hits; it does when no game says otherwise.</summary>
    public static Func<bool>? CameraShake { get => H.CameraShake; set => H.CameraShake = value; }

    /// <summary>
    /// True while a panel of the game's is open over a running fight (an in-level menu): the panel has the
    /// pointer and keys, so the player neither looks, moves nor fires.
    /// </summary>
    public static Func<bool>? InputHeld { get => H.InputHeld; set => H.InputHeld = value; }

    /// <summary>Removes every handler (tests; a game that unloads).</summary>
    public static void Clear() => RuntimeState.Current.Forget<Handlers>();
}
