// Connects the shooter kit's hooks to the game: kills to the level's count or the tutorial's end, the
// player's death to the failure sequence, the weapon, sensitivity and automatic fire the kit reads, and
// whether a pause or an in-level menu has the player's input.
// The only place that wires the kit to the game; the handlers capture nothing, so the per-frame reads
// allocate nothing.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public static class KitAdapter
{
    /// <summary>Sets every kit hook to the game's handler; connecting again changes nothing.</summary>
    public static void Connect()
    {
        KitHooks.EnemyKilled = static _ => EnemyKilled();
        KitHooks.PlayerDied = static () =>
        {
            SceneObject.FindComponent<Kelo_GameController>()?.LevelFailed();
            Kelo_GameController.failed = true;
        };
        // A level won by its objectives is won too: the player's death no longer fails it.
        KitHooks.IsSuccessSet = static () => Kelo_GameController.success || SceneObject.FindComponent<Kelo_GameController>()?.Won == true;
        KitHooks.StartingWeapon = static () => GameManager.Instance.CurrentGun;
        KitHooks.LookSensitivity = static () => SaveData.Instance?.Sensivity ?? 1f;
        KitHooks.AutoFire = static () => SaveData.Instance?.AutoShot ?? false;
        KitHooks.InvertLook = static () => UserSettings.IsOn(UserSetting.InvertY);
        KitHooks.ToggleAim = static () => UserSettings.IsOn(UserSetting.AimToggle);
        KitHooks.CameraShake = static () => UserSettings.IsOn(UserSetting.CameraShake);
        KitHooks.InputHeld = static () => Kelo_GameController.pause || Kelo_GameController.SettingsShown;
    }

    /// <summary>The level's object (tagged "Level") counts the kill; without one the kill ends the tutorial.</summary>
    static void EnemyKilled()
    {
        var level = SceneObject.FindWithTag(LevelTag);
        if (level != null) level.GetComponent<Level>()?.KillUpdate();
        else SceneObject.FindComponent<GameTutorial>()?.EndTutorial();
    }

    public const string LevelTag = "Level";
}

/// <summary>Connects the kit's hooks when a host starts; add it to the host's modules once.</summary>
public sealed class KitAdapterModule : IHostModule
{
    public void Attach(Runtime runtime) => KitAdapter.Connect();
}
