// How a level ends: the level timer, the check after every objective report or loss, and the outcome
// sequences that show the end panels, pay the completion reward and record progress. All waits are in
// scaled game time, so a paused level stands still.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public partial class Kelo_GameController
{
    // "mm:ss" for every second of a level, made when the level starts, so the ticking timer makes no text.
    static readonly string?[] clockTexts = new string?[100 * 60];

    static void PrepareClockTexts(int seconds)
    {
        for (int t = 0; t <= seconds && t < clockTexts.Length; t++) clockTexts[t] ??= FormatClock(t);
    }

    static string ClockText(int t) => (uint)t < (uint)clockTexts.Length ? clockTexts[t] ??= FormatClock(t) : FormatClock(t);

    static string FormatClock(int t) =>
        (t / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>One tick of the level timer, once a second of game time.</summary>
    public void GameTimer()
    {
        if (TimerPaused) return;
        var gm = GameManager.Instance;
        bool lost = gm.GameStatus == GameManager.LooseStatus;
        if (LevelTime >= 0 && !lost && gm.Objectives >= 1) LevelTime -= 1;
        int t = (int)LevelTime;
        minutes = t / 60;
        seconds = t % 60;
        time = ClockText(t);
        var text = Game_Elements.Timer_txt;
        if (text != null) text.Value = time;
        var countDown = SFX_Elements.CountDown;
        if (LevelTime > 0 && LevelTime <= 15)
        {
            if (text != null) text.Color = Color.Red;
            Show(countDown);
            if (gm.Objectives <= 0) Hide(countDown);
            return;
        }
        if (LevelTime == 0 && !lost && gm.Objectives >= 1)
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
            DisableAudio();
            if (ReasonBased) SetGameOverReason(reasonIndex);
            PlayOutcomeSound(SFX_Elements.LevelFailedSFX);
            OnLevelStatus();
            return;
        }
        NextObjective(hasObjectives);
        // The last kill often is the last objective too: the direct route already owns the outcome.
        if (finish == FinishRoute.Direct || failed) return;
        finish = FinishRoute.Objectives;
        success = true;
        if (L?.GiveReward == true) GiveRewards();
        DisableAudio();
        PlayOutcomeSound(SFX_Elements.LevelCompleteSFX);
        OnLevelStatus();
    }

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
    public void OnLevelStatus() => StartSequence(LevelStatusSequence());

    IEnumerable<Wait> LevelStatusSequence()
    {
        levelTimer?.Cancel();
        levelTimer = null;
        GameManager.Instance.PauseTimer();
        Hide(SFX_Elements.CountDown);
        if (GameManager.Instance.GameStatus == GameManager.LooseStatus)
        {
            yield return Wait.Seconds(GameLooseDelay);
            Show(Game_Elements.LevelFailed);
        }
        else
        {
            PayCompletion();
            UpdateLevel();
            ShowEarnings();
            yield return Wait.Seconds(GameWinDelay);
            ShowCompletePanel();
        }
        yield return Wait.Seconds(2f);
        GameTime.Scale = 0f;
    }

    /// <summary>Raises the progress level when the highest open level was played, and saves it with the pay.</summary>
    public void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        bool highest = currentLevel == save.Level;
        if (highest && currentLevel < int.MaxValue) save.Level = currentLevel + 1;
        // A replayed lower level raises nothing, but the coins it paid are about to be shown as the player's.
        if (highest || paid) Kelo_SaveLoad.SaveProgress();
    }

    /// <summary>Every enemy is down: the completion sequence, with the coin reward.</summary>
    public void LevelComplete()
    {
        if (finish != FinishRoute.None) return;
        finish = FinishRoute.Direct;
        if (L is { GiveReward: true, isTimeBased: true }) GiveRewards();
        StartSequence(CompletionSequence());
        Hide(Controls);
        if (GamePlayAudioSource != null) GamePlayAudioSource.Mute = true;
    }

    /// <summary>The player died: the failure sequence.</summary>
    public void LevelFailed()
    {
        StartSequence(FailureSequence());
        Hide(Controls);
    }

    IEnumerable<Wait> CompletionSequence()
    {
        yield return Wait.Seconds(3f);
        GameTime.Scale = 0f;
        PayCompletion();
        UpdateLevel();
        ShowEarnings();
        ShowCompletePanel();
        Kelo_AdsManager.ShowInterstitial();
    }

    enum FinishRoute { None, Objectives, Direct }

    // Both routes can finish a level in the same moment; the first owns the outcome, so the level is
    // paid and recorded once.
    FinishRoute finish;
    bool paid;

    /// <summary>Coins of the reward bands that matched the time left, paid with the completion.</summary>
    public int BandCoins { get; private set; }

    /// <summary>Rank of the best band the time left fell in (1 the top), 0 when no band was evaluated.</summary>
    public int BandRank { get; private set; }

    int paidAmount;

    // Paid from the saved progress before this level is recorded, not from the level's number.
    void PayCompletion()
    {
        if (paid) return;
        paid = true;
        var save = SaveData.Instance ?? new SaveData();
        int amount = (int)Math.Clamp(21L * save.Level + 10 + BandCoins, 0, int.MaxValue);
        paidAmount = amount;
        save.AddCoins(amount);
        updateText();
    }

    // Both end panels say what this level paid, the balance after it and, on a clock level, the band won.
    void ShowEarnings()
    {
        string reward = "Reward: " + paidAmount.ToString(CultureInfo.InvariantCulture);
        string coins = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        string band = BandLine();
        SelectionDisplay.SetText(RewardText, reward);
        SelectionDisplay.SetText(FinalRewardText, reward);
        SelectionDisplay.SetText(LevelCompleteText, coins);
        SelectionDisplay.SetText(FinalCoinsText, coins);
        SelectionDisplay.SetText(BandText, band);
        SelectionDisplay.SetText(FinalBandText, band);
    }

    string BandLine()
    {
        if (L is not { isTimeBased: true } level || BandRank < 1) return "";
        string coins = BandCoins.ToString(CultureInfo.InvariantCulture);
        int count = (level.RewardLevels ?? []).Count(b => b != null);
        return BandRank == 1
            ? "Top time band: +" + coins + " coins"
            : string.Create(CultureInfo.InvariantCulture, $"Time band {BandRank} of {count}: +{coins} coins");
    }

    // The last level has no next one: its panel is the final one, whichever route finished it.
    void ShowCompletePanel() =>
        Show(currentLevel >= PlayableLevels && Game_Elements.FinalComplete != null ? Game_Elements.FinalComplete : Game_Elements.LevelComplete);

    IEnumerable<Wait> FailureSequence()
    {
        yield return Wait.Seconds(2f);
        GameTime.Scale = 0f;
        if (FailedCoinsText != null) FailedCoinsText.Value = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        Show(Game_Elements.LevelFailed);
        Kelo_AdsManager.ShowInterstitial();
    }
}
