// How a level ends: the level timer's tick (the countdown itself is LevelClock's), the check after every
// objective report or loss, and the outcome sequences that show the end panels, pay the completion reward and
// record progress. All waits are in scaled game time, so a paused level stands still.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public partial class Kelo_GameController
{
    /// <summary>One tick of the level timer, once a second of game time.</summary>
    public void GameTimer()
    {
        if (TimerPaused) return;
        var gm = GameManager.Instance;
        (LevelTime, var state) = LevelClock.Tick(LevelTime, gm.GameStatus == GameManager.LooseStatus, gm.Objectives);
        int t = (int)LevelTime;
        minutes = t / 60;
        seconds = t % 60;
        time = LevelClock.Text(t);
        var text = Game_Elements.Timer_txt;
        if (text != null) text.Value = time;
        var countDown = SFX_Elements.CountDown;
        if (state == ClockState.Warning)
        {
            if (text != null) text.Color = Color.Red;
            Show(countDown);
            if (gm.Objectives <= 0) Hide(countDown);
        }
        else if (state == ClockState.RunOut)
        {
            Hide(countDown);
            gm.GameLoose(0);
        }
    }

    /// <summary>After an objective report or a loss: the next objective, or the outcome.</summary>
    public void OnLevelCheck(int reasonIndex)
    {
        var gm = GameManager.Instance;
        int n = gm.Objectives;
        ObjectivesLeft = n;
        bool lost = gm.GameStatus == GameManager.LooseStatus;
        bool hasObjectives = CurrentObjectives.Length > 0;
        if (n >= 1 && !lost)
        {
            NextObjective(hasObjectives);
            return;
        }
        if (n != 0 && !lost) return;
        if (n != 0)
        {
            LoseByObjectives(gm, reasonIndex);
            return;
        }
        NextObjective(hasObjectives);
        WinByObjectives();
    }

    // A scripted loss or a time-out claims the outcome like the player's death does: the last kill, the
    // death hook and the pause key leave a lost level alone. A level already won or lost stays as it is.
    void LoseByObjectives(GameManager gm, int reasonIndex)
    {
        if (Won)
        {
            gm.GameStatus = null;
            Log.Info("The level is already won; the loss is ignored");
            return;
        }
        if (failed) return;
        failed = true;
        DisableAudio();
        if (ReasonBased) SetGameOverReason(reasonIndex);
        PlayOutcomeSound(SFX_Elements.LevelFailedSFX);
        StartSequence(LevelStatusSequence(lost: true));
    }

    // The objective route's win: no coins, no reward texts, no advert, the controls left as they are. The
    // last kill may come in the same moment; its own completion steps still run.
    void WinByObjectives()
    {
        if (objectivesWon || failed) return;
        objectivesWon = true;
        if (L?.GiveReward == true) EvaluateBands();
        DisableAudio();
        PlayOutcomeSound(SFX_Elements.LevelCompleteSFX);
        StartSequence(LevelStatusSequence(lost: false));
    }

    /// <summary>The level is won by either route: the player's death, the pause key and a loss no longer count.</summary>
    public bool Won => success || objectivesWon;

    bool objectivesWon;

    void NextObjective(bool hasObjectives)
    {
        if (hasObjectives) ActivateFinishPoint();
        else Log.Warning("No Objectives have been defined in the inspector !");
    }

    /// <summary>Shows game-over reason number <paramref name="reasonIndex"/> in the failure panel's box.</summary>
    public void SetGameOverReason(int reasonIndex)
    {
        if (reasonIndex < 0 || reasonIndex >= States.Length || States[reasonIndex] == null)
        {
            Log.Error($"Game over reason for index {reasonIndex} does not exist !");
            return;
        }
        var state = States[reasonIndex];
        Show(Game_Elements.ReasonObject);
        if (Game_Elements.GameOverLogo != null) Game_Elements.GameOverLogo.Sprite = state.Icon;
        if (Game_Elements.GameOverText != null) Game_Elements.GameOverText.Value = state.Reason;
    }

    /// <summary>Hides every background music player.</summary>
    public void DisableAudio()
    {
        foreach (var music in SFX_Elements.BGMusicLoops ?? []) Hide(music);
    }

    void PlayOutcomeSound(AudioClip? clip)
    {
        var source = FX_AudioSource?.GetComponent<AudioSource>();
        if (source != null && clip != null) source.PlayOneShot(clip);
    }

    /// <summary>Starts the outcome sequence of the objective route.</summary>
    public void OnLevelStatus() => StartSequence(LevelStatusSequence(GameManager.Instance.GameStatus == GameManager.LooseStatus));

    IEnumerable<Wait> LevelStatusSequence(bool lost)
    {
        levelTimer?.Cancel();
        levelTimer = null;
        GameManager.Instance.PauseTimer();
        Hide(SFX_Elements.CountDown);
        if (lost)
        {
            yield return Wait.Seconds(GameLooseDelay);
            // The panel shows the balance whichever way the level was lost.
            ShowFailedCoins();
            Show(Game_Elements.LevelFailed);
        }
        else
        {
            UpdateLevel();
            yield return Wait.Seconds(GameWinDelay);
            ShowCompletePanel();
        }
        yield return Wait.Seconds(2f);
        // The last kill's completion still has to pay and show its panel; it stops the time itself.
        if (!completionPending) GameTime.Scale = 0f;
    }

    /// <summary>Raises the progress level when the highest open level was played, and saves it with the pay.</summary>
    public void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        levelBeforeRecord ??= save.Level;
        bool highest = currentLevel == save.Level;
        if (highest && currentLevel < int.MaxValue) save.Level = currentLevel + 1;
        // A replayed lower level raises nothing, but the coins it paid are about to be shown as the player's.
        if (highest || paid) Kelo_SaveLoad.SaveProgress();
    }

    /// <summary>Every enemy is down: the completion sequence, with the coin reward.</summary>
    public void LevelComplete()
    {
        // Once a level, and never for a lost one.
        if (completionStarted || failed) return;
        completionStarted = true;
        completionPending = true;
        if (L is { GiveReward: true, isTimeBased: true }) EvaluateBands();
        StartSequence(CompletionSequence());
        Hide(Controls);
        if (GamePlayAudioSource != null) GamePlayAudioSource.Mute = true;
    }

    /// <summary>The player died: the failure sequence.</summary>
    public void LevelFailed()
    {
        // A level already lost by a scripted loss or a time-out shows its one failure panel.
        if (failed) return;
        StartSequence(FailureSequence());
        Hide(Controls);
    }

    IEnumerable<Wait> CompletionSequence()
    {
        yield return Wait.Seconds(3f);
        GameTime.Scale = 0f;
        completionPending = false;
        int amount = CompletionAmount();
        SetRewardTexts("Reward: " + amount.ToString(CultureInfo.InvariantCulture));
        PayCompletion(amount);
        // Saves the pay, also when the objectives recorded the level a moment ago.
        UpdateLevel();
        SetCoinTexts((SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture));
        ShowCompletePanel();
        Kelo_AdsManager.ShowInterstitial();
    }

    bool completionStarted, completionPending, bandsEvaluated;

    // The saved progress level before this level was recorded, whichever route recorded it first.
    int? levelBeforeRecord;
    bool paid;

    /// <summary>Rank of the best band the time left fell in (1 the top), 0 when no band was evaluated.</summary>
    public int BandRank { get; private set; }

    /// <summary>What finishing this level pays: 21 x the saved progress level before it was recorded, + 10.</summary>
    public int CompletionAmount()
    {
        long level = levelBeforeRecord ?? SaveData.Instance?.Level ?? 1;
        return (int)Math.Clamp(21L * level + 10, 0, int.MaxValue);
    }

    void PayCompletion(int amount)
    {
        if (paid) return;
        paid = true;
        (SaveData.Instance ?? new SaveData()).AddCoins(amount);
        updateText();
    }

    void SetRewardTexts(string reward)
    {
        SelectionDisplay.SetText(RewardText, reward);
        SelectionDisplay.SetText(FinalRewardText, reward);
    }

    void SetCoinTexts(string coins)
    {
        SelectionDisplay.SetText(LevelCompleteText, coins);
        SelectionDisplay.SetText(FinalCoinsText, coins);
    }

    void ShowFailedCoins()
    {
        if (FailedCoinsText != null) FailedCoinsText.Value = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // The bands are a time rating: evaluated once a level, whichever route ends it, and shown on the end panels.
    void EvaluateBands()
    {
        if (bandsEvaluated) return;
        bandsEvaluated = true;
        GiveRewards();
        string band = BandLine();
        SelectionDisplay.SetText(BandText, band);
        SelectionDisplay.SetText(FinalBandText, band);
    }

    string BandLine()
    {
        if (L is not { } level || BandRank < 1) return "";
        int count = (level.RewardLevels ?? []).Count(b => b != null);
        return BandRank == 1
            ? "Top time band"
            : string.Create(CultureInfo.InvariantCulture, $"Time band {BandRank} of {count}");
    }

    // The last level has no next one: its panel is the final one, whichever route finished it.
    void ShowCompletePanel() =>
        Show(currentLevel >= PlayableLevels && Game_Elements.FinalComplete != null ? Game_Elements.FinalComplete : Game_Elements.LevelComplete);

    /// <summary>The game-over reason the player's death shows ("You were hit too often").</summary>
    public const int DeathReason = 1;

    IEnumerable<Wait> FailureSequence()
    {
        yield return Wait.Seconds(2f);
        GameTime.Scale = 0f;
        if (ReasonBased) SetGameOverReason(DeathReason);
        ShowFailedCoins();
        Show(Game_Elements.LevelFailed);
        Kelo_AdsManager.ShowInterstitial();
    }
}
