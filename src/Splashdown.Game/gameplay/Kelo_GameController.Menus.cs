// The player's actions in a level: reward bands, the end-panel and pause-menu buttons, the settings menu
// (sensitivity saved as it changes, automatic fire), zoom and the health marks. Buttons reach these
// through authored bindings; the frame tick only watches the window focus and the sensitivity and must
// not allocate.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public partial class Kelo_GameController
{
    bool hadFocus = true;

    /// <summary>Evaluates every reward band of the level by the share of time left: a time rating, no coins.</summary>
    public void GiveRewards()
    {
        var bands = L?.RewardLevels ?? [];
        if (bands.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector !");
            return;
        }
        for (int i = 0; i < bands.Length; i++) CalculateRewardAmount(i);
        BandRank = float.IsFinite(TimePerct) ? BestBands.RankOf(bands, (int)TimePerct) : 0;
        BestBands.Record(currentLevel, BandRank);
    }

    /// <summary>Logs the rewards of band <paramref name="index"/> when the time left falls inside it; pays nothing.</summary>
    public void CalculateRewardAmount(int index)
    {
        var level = L;
        if (level == null || index < 0 || index >= level.RewardLevels.Length || level.RewardLevels[index] == null) return;
        int limit = level.Minutes * 60 + level.Seconds;
        // A level without a time limit has used none of it; 0 / 0 would leave the share undefined.
        TimePerct = limit == 0 ? 100f : LevelTime / limit * 100f;
        int p = float.IsFinite(TimePerct) ? (int)TimePerct : 100;
        var band = level.RewardLevels[index];
        if (p < band.MinTime || p > band.MaxTime) return;
        var entries = band.RewardInfo ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] == null) continue;
            reward = entries[i].RewardAmount;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Reward # {i}-> {reward} {entries[i].RewardType}"));
        }
    }

    /// <summary>Pause menu: time and sound stop, the controls go, an interstitial is requested.</summary>
    public void PauseGame()
    {
        GameTime.Scale = 0f;
        AudioSettings.GlobalPause = true;
        Show(Game_Elements.PauseMenu);
        Hide(Controls);
        pause = true;
        Kelo_AdsManager.ShowInterstitial();
    }

    /// <summary>Back to play from the pause menu.</summary>
    public void ResumeGame()
    {
        GameTime.Scale = 1f;
        AudioSettings.GlobalPause = false;
        Show(Controls);
        Hide(Game_Elements.PauseMenu);
        pause = false;
    }

    /// <summary>Escape and the gamepad's start button: pause, or resume from the pause menu. Not over the end panels.</summary>
    public void TogglePause()
    {
        if (Won || failed) return;
        if (pause) ResumeGame();
        else if (GameTime.Scale > 0) PauseAndFocus();
    }

    void PauseAndFocus()
    {
        PauseGame();
        var menu = Game_Elements.PauseMenu?.GetComponent<PanelToggle>();
        if (menu?.focus != null) EventSystem.SetFocus(menu.focus, fromKeyboard: true);
    }

    // A window that loses the focus pauses the level, so the player comes back to the pause menu, not a lost fight.
    void WatchFocus()
    {
        bool focused = GameInput.State.WindowFocused;
        if (!focused && hadFocus && !pause && !Won && !failed && GameTime.Scale > 0) PauseAndFocus();
        hadFocus = focused;
    }

    /// <summary>Reloads the scene that is loaded now.</summary>
    public void RetryLevel()
    {
        Show(Game_Elements.LoadingScreen);
        var scenes = Runtime.Current?.Scenes;
        scenes?.Load(scenes.Active.Name);
    }

    /// <summary>The next level, unless this is the last one.</summary>
    public void NextLevel()
    {
        // Past the last authored level there is nothing to load.
        if (currentLevel >= PlayableLevels || currentLevel >= Levels.Length) return;
        GameManager.Instance.CurrentLevel++;
        Show(Game_Elements.LoadingScreen);
        Runtime.Current?.Scenes.Load(NextScene.ToString());
    }

    /// <summary>Leaves to the authored previous scene.</summary>
    public void MainMenu()
    {
        Show(Game_Elements.LoadingScreen);
        Runtime.Current?.Scenes.Load(PreviousScene.ToString());
    }

    /// <summary>Opens or closes the settings menu; time keeps running while it is open.</summary>
    public void SettingButton()
    {
        if (setting)
        {
            setting = false;
            Hide(settingMenu);
            Show(Controls);
        }
        else
        {
            Show(settingMenu);
            setting = true;
            Hide(Controls);
        }
        SettingsShown = setting;
    }

    // The sensitivity is saved on every frame it differs, so a dragged slider lasts even if the game is killed.
    protected override void OnFrame()
    {
        WatchFocus();
        if (!setting || sensivitySlider == null) return;
        var save = SaveData.Instance;
        if (save == null) return;
        float value = sensivitySlider.Value;
        if (value == save.Sensivity) return;
        save.Sensivity = value;
        Kelo_SaveLoad.SaveProgress();
        Log.Info("Value change");
    }

    /// <summary>Switches automatic fire and saves it.</summary>
    public void AutoShot()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        if (save.AutoShot)
        {
            save.AutoShot = false;
            Show(fireButton);
            if (AutoFireButton != null) AutoFireButton.Sprite = OffSprite;
        }
        else
        {
            Hide(fireButton);
            save.AutoShot = true;
            if (AutoFireButton != null) AutoFireButton.Sprite = OnSprite;
        }
        Kelo_SaveLoad.SaveProgress();
    }

    /// <summary>Flips the player's zoomed view.</summary>
    public void Zoom() => SceneObject.FindWithTag(PlayerTag)?.GetComponent<PlayerInput>()?.ToggleZoom();

    /// <summary>One hit taken: the last mark still held turns grey.</summary>
    public void updatePlayerImages()
    {
        playerDemage++;
        int i = playerHealthImages.Length - playerDemage;
        if (i >= 0 && i < playerHealthImages.Length && playerHealthImages[i] != null) playerHealthImages[i].Sprite = inactiveSprite;
    }

    /// <summary>Kept for an authored button; does nothing.</summary>
    public void ShowAds(int id) { }
}

/// <summary>Lets authored bindings (buttons, animation events, triggers) reach the game state's reports.</summary>
public sealed class KeloDemo : Component
{
    public void TaskComplete() => GameManager.Instance.TaskComplete();

    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);

    public void PauseTimer() => GameManager.Instance.PauseTimer();

    public void ResumeTimer() => GameManager.Instance.ResumeTimer();

    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);
}
