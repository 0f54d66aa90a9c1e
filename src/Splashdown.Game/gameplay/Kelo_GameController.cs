// The gameplay scene's controller: sets the chosen level up when the scene starts, runs its timer and
// outcome, pays rewards and serves the end panels and in-level menus. Found through the tag
// "GameController" or as the scene's single controller. Touches the save file only through
// Kelo_SaveLoad, and reaches the shooter kit only for the player's controller.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

public partial class Kelo_GameController : Component
{
    public const string TutorialKey = "Tutorial";
    public const string FxAudioSourceName = "FX_AudioSource";
    public const string PlayerTag = "Player";

    public Scenes PreviousScene;
    public Scenes NextScene;
    public Player_Attributes[] Players = [];
    public GunAttributes[] Guns = [];
    public Game_Dialogues Game_Elements = new();
    public SFX_Objects SFX_Elements = new();
    public int PlayableLevels = 6;
    public Level_Data[] Levels = [];
    public bool ReasonBased;
    public GameOver[] States = [];
    public float GameWinDelay;
    public float GameLooseDelay;
    public int SequenceID;
    public SceneObject? PlayerMain;
    public SceneObject? AudioSource_Parent;
    public SceneObject? FX_AudioSource;
    public int minutes;
    public int seconds;
    public string time = "";
    public int currentLevel;
    public int currentPlayer;
    public int FinishCount;
    public bool isTimerEnabled;
    public int Rewardamount;
    public bool TimerPaused;
    public int StartLevel = 1;
    public int StartPlayer = 1;
    public int ObjectivesLeft;
    public float LevelTime;
    public SceneObject? cover;
    public SceneObject? extraCover;
    public Image[] playerHealthImages = [];
    public Sprite? activeSprite;
    public Sprite? inactiveSprite;
    public int playerDemage;
    public Text? coinsText;
    public Text? RewardText;
    public Text? LevelCompleteText;
    public Text? BandText;
    // The last level's panel says what was earned the same way.
    public Text? FinalRewardText;
    public Text? FinalCoinsText;
    public Text? FinalBandText;
    public Text? FailedCoinsText;
    public SceneObject? Controls;
    public static bool pause { get => LevelRun.Current.Pause; set => LevelRun.Current.Pause = value; }
    public static bool failed { get => LevelRun.Current.Failed; set => LevelRun.Current.Failed = value; }
    public static bool success { get => LevelRun.Current.Success; set => LevelRun.Current.Success = value; }

    /// <summary>The settings menu is open over the running fight: it has the player's pointer and keys.</summary>
    public static bool SettingsShown { get => GameRun.Current.SettingsShown; private set => GameRun.Current.SettingsShown = value; }

    public Slider? sensivitySlider;
    public bool setting;
    public SceneObject? settingMenu;
    public PlayerInput? controller;
    public SceneObject? coverActivator;
    public Image? AutoFireButton;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public AudioSource? GamePlayAudioSource;
    public SceneObject? tutorialLevel;
    public SceneObject? fadePannel;
    public int reward;
    public float TimePerct;
    public SceneObject? fireButton;

    RepeatingTimer? levelTimer;

    /// <summary>The level being played, or none when no level is authored.</summary>
    Level_Data? L => currentLevel >= 1 && currentLevel <= Levels.Length ? Levels[currentLevel - 1] : null;

    Objectives_Info[] CurrentObjectives => L?.Objectives ?? [];

    protected override void OnStart()
    {
        setting = false;
        SettingsShown = false;
        pause = false;
        failed = false;
        success = false;
        Hide(Controls);
        var gm = GameManager.Instance;
        gm.GameStatus = null;
        GameTime.Scale = 1f;
        AudioSettings.GlobalPause = false;
        currentLevel = StartLevel = ChooseLevel(gm);
        currentPlayer = StartPlayer = gm.CurrentPlayer;
        isTimerEnabled = L?.isTimeBased == true;
        Game_Elements.Timer?.SetActive(isTimerEnabled);
        if (!gm.Initialized) InitializeGame();
        InitializeLevel();
        FX_AudioSource = SceneObject.FindByName(FxAudioSourceName);
        ActivateLevel();
        var look = GetComponent<ChosenLook>();
        look?.Dress(L?.LevelObject, currentPlayer);
        look?.Dress(tutorialLevel, currentPlayer);
        MoveRatings.Apply(L?.LevelObject, gm.PlayerSpeed, gm.PlayerHandling);
        if (tutorialLevel != L?.LevelObject) MoveRatings.Apply(tutorialLevel, gm.PlayerSpeed, gm.PlayerHandling);
        if (CurrentObjectives.Length > 0) ActivateFinishPoint();
        if (isTimerEnabled) levelTimer = StartRepeating(GameTimer, 0f, 1f);
        StartSequence(CoverSequence());
        foreach (var image in playerHealthImages)
            if (image != null) image.Sprite = activeSprite;
        updateText();
        var save = SaveData.Instance;
        if (sensivitySlider != null && save != null) sensivitySlider.Value = save.Sensivity;
        if (save?.AutoShot == true)
        {
            Hide(fireButton);
            if (AutoFireButton != null) AutoFireButton.Sprite = OnSprite;
        }
        else if (AutoFireButton != null) AutoFireButton.Sprite = OffSprite;
        controller = SceneObject.FindWithTag(PlayerTag)?.GetComponent<PlayerInput>();
        StartSequence(BlinkingSequence());
    }

    // A level number from outside the authored list would leave nothing to play: fall back to the
    // nearest authored level and carry that on, so "next level" counts from what is really played.
    int ChooseLevel(GameManager gm)
    {
        int n = gm.CurrentLevel;
        if (Levels.Length == 0)
        {
            Log.Error("No levels have been defined in the inspector !");
            return n;
        }
        if (n >= 1 && n <= Levels.Length) return n;
        int fallback = Math.Clamp(n, 1, Levels.Length);
        Log.Error($"Level {n} does not exist, playing level {fallback} instead !");
        gm.CurrentLevel = fallback;
        return fallback;
    }

    /// <summary>The common start-up step: a new-game record, the save file loaded over it, the game state marked initialised.</summary>
    public void InitializeGame() => GameStartup.InitializeGame();

    /// <summary>Hides the end panels and finish points, checks the instructions and places the items.</summary>
    public void InitializeLevel()
    {
        GameTime.Scale = 1f;
        var d = Game_Elements;
        Hide(d.LevelComplete);
        Hide(d.FinalComplete);
        Hide(d.LevelFailed);
        Hide(d.GameExit);
        Hide(d.LoadingScreen);
        Hide(d.PauseMenu);
        Hide(d.HelpScreen);
        var level = L;
        var objectives = CurrentObjectives;
        if (objectives.Length > 0)
        {
            for (int i = 0; i < objectives.Length; i++)
            {
                var o = objectives[i];
                if (o == null) continue;
                Hide(o.FinishPoint);
                if (o.Instruction == "")
                    Log.Warning($"Please write insctruction for Level->{GameManager.Instance.CurrentLevel} Objective->{i + 1} in the inspector !");
            }
        }
        else Log.Error("No Objectives have been defined in the inspector !");
        if (level == null) return;
        foreach (var item in level.Items ?? [])
            if (item?.Item != null && item.SpawnPoint != null) SetPlayerPosition(item.Item, item.SpawnPoint);
        if (level.GiveReward && (level.RewardLevels ?? []).Length == 0) Log.Error("No Rewards have been defined in the inspector !");
    }

    /// <summary>The tutorial until it has been finished once, otherwise the level's content, objective count and time limit.</summary>
    public void ActivateLevel()
    {
        if (PreferenceStore.GetString(TutorialKey) != "false" && !GameManager.Instance.SkipTutorial)
        {
            Show(fadePannel);
            StartSequence(TutorialOpening());
            return;
        }
        Hide(tutorialLevel);
        var level = L;
        level?.LevelObject?.SetActive(true);
        GameManager.Instance.Objectives = CurrentObjectives.Length;
        ObjectivesLeft = GameManager.Instance.Objectives;
        if (level != null)
        {
            LevelTime = level.Minutes * 60 + level.Seconds;
            LevelClock.Prepare((int)LevelTime);
        }
    }

    /// <summary>Moves on to the next objective: its marker and its instruction.</summary>
    public void ActivateFinishPoint()
    {
        var o = CurrentObjectives;
        if (o.Length == 0) return;
        int k = FinishCount;
        if (k == 0)
        {
            Show(o[0]?.FinishPoint);
            ShowInstruction();
        }
        else if (k >= o.Length)
        {
            Hide(o[^1]?.FinishPoint);
        }
        else
        {
            Hide(o[k - 1]?.FinishPoint);
            Show(o[k]?.FinishPoint);
            ShowInstruction();
        }
    }

    /// <summary>Shows the next objective's instruction and counts it as shown.</summary>
    public void ShowInstruction()
    {
        var o = CurrentObjectives;
        if (FinishCount < 0 || FinishCount >= o.Length) return;
        if (Game_Elements.InstructionText != null) Game_Elements.InstructionText.Value = o[FinishCount]?.Instruction ?? "";
        FinishCount++;
    }

    /// <summary>Copies the position and rotation of <paramref name="Position"/> to <paramref name="Player"/>.</summary>
    public void SetPlayerPosition(SceneObject Player, Transform Position) =>
        Player.Transform.SetPositionAndRotation(Position.Position, Position.Rotation);

    /// <summary>Shows the coin balance.</summary>
    public void updateText()
    {
        if (coinsText != null) coinsText.Value = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    IEnumerable<Wait> CoverSequence()
    {
        yield return Wait.Seconds(0.5f);
        Show(cover);
        yield return Wait.Seconds(0.5f);
        Show(extraCover);
    }

    IEnumerable<Wait> BlinkingSequence()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            Hide(coverActivator);
            yield return Wait.Seconds(2f);
            Show(coverActivator);
        }
    }

    IEnumerable<Wait> TutorialOpening()
    {
        yield return Wait.Seconds(2f);
        Show(tutorialLevel);
    }

    static void Show(SceneObject? o) => o?.SetActive(true);

    static void Hide(SceneObject? o) => o?.SetActive(false);
}
