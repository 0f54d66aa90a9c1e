// A small code-built gameplay scene: the controller with its panels, sounds and health marks, a few
// levels with objectives and level scripting, and the tutorial. Stands in for the authored scene so the
// controller's rules can be driven headless; each test gets a fresh data folder from SaveFolderTest.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>What the fixture's levels look like; every level of the scene is built the same way.</summary>
public sealed record LevelShape(
    int Levels = 3,
    bool TimeBased = true,
    int Minutes = 1,
    int Seconds = 0,
    int Objectives = 1,
    int TotalEnemy = 3,
    bool GiveReward = false,
    int PlayableLevels = 6);

/// <summary>
/// Runs the real level controller in a headless driver over a scene assembled in code, so derived
/// tests can check its rules through object paths, the log and the saved data. The constructor only
/// registers the scene; nothing is built until Play loads it, and Build then reads Shape. A test
/// therefore sets Shape first, calls Played to write a save with the tutorial done, then Play, and
/// after that drives frames through Driver. Scene, save, audio log, hooks and time scale are shared
/// process state, which the constructor and Dispose reset between tests.
/// </summary>
public abstract class GameplayTest : SaveFolderTest, IDisposable
{
    public const string SceneName = "GamePlay";
    public static readonly Sprite Active = Named("active");
    public static readonly Sprite Inactive = Named("inactive");
    public static readonly Sprite On = Named("on");
    public static readonly Sprite Off = Named("off");
    public static readonly AnimatorController Victory = Cheer();

    /// <summary>
    /// The scene callback reads Shape when the scene loads, not here, so a test may replace Shape
    /// up to its call of Play. MainMenu is registered as an empty scene because the controller's
    /// PreviousScene points to it.
    /// </summary>
    protected GameplayTest()
    {
        AudioLog.Clear();
        Driver = new GameDriver(new HeadlessHost(modules: [new KitAdapterModule()]));
        Driver.Runtime.Scenes.Register(SceneName, scene => Build(scene, Shape));
        Driver.Runtime.Scenes.Register("MainMenu", _ => { });
    }

    protected GameDriver Driver { get; }

    /// <summary>
    /// Hides the base method, but since the class lists IDisposable again, a call through the
    /// interface lands here and must pass on to the base itself. The time scale goes back to 1
    /// because several tests end with the game frozen at 0, which would stall the next test's
    /// clock.
    /// </summary>
    public new void Dispose()
    {
        Driver.Dispose();
        KitHooks.Clear();
        GameTime.Scale = 1f;
        base.Dispose();
    }

    protected LevelShape Shape { get; set; } = new();

    /// <summary>
    /// Searched anew on each use, so it follows the scene now loaded; before Play there is no
    /// controller to find.
    /// </summary>
    protected Kelo_GameController C => SceneObject.FindComponent<Kelo_GameController>()!;

    protected SceneObject Get(string path) => Driver.Get(path);

    protected string TextOf(string path) => Get(path).GetComponent<Text>()!.Value;

    /// <summary>
    /// Reads the object's own flag and ignores its parents: a child left active under an inactive
    /// root still counts as shown.
    /// </summary>
    protected bool Shown(string path) => Get(path).ActiveSelf;

    /// <summary>A process that has played before: the tutorial is done and the save holds these values.</summary>
    protected void Played(int savedLevel = 1, int coins = 0, bool autoShot = true)
    {
        // The tutorial key is written before the process starts, and the save values after it,
        // because they are set on the SaveData instance that the start provides. SaveProgress then
        // puts them in the file, so a later StartProcess reads them back.
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        StartProcess();
        SaveData.Instance!.Level = savedLevel;
        SaveData.Instance.Coins = coins;
        SaveData.Instance.AutoShot = autoShot;
        Kelo_SaveLoad.SaveProgress();
    }

    /// <summary>Loads the gameplay scene at <paramref name="level"/> and runs its first frames.</summary>
    protected void Play(int level = 1)
    {
        // The level must be chosen before the load, as the controller takes it from GameManager
        // when it starts and writes a corrected number back if that level does not exist.
        GameManager.Instance.CurrentLevel = level;
        Driver.LoadScene(SceneName);
    }

    /// <summary>
    /// Counts captured lines whose whole text equals the argument; a message that merely contains
    /// it is not counted.
    /// </summary>
    protected int Logged(string text)
    {
        int n = 0;
        foreach (var l in Log.Captured) if (l.Text == text) n++;
        return n;
    }

    /// <summary>
    /// The scene has no AdMediation, so this line is the trace each advert request leaves; counting
    /// it tells how often an ending asked for one.
    /// </summary>
    protected const string AdRequest = "Kelo_AdsManager: no AdMediation in the scene; the ad is skipped";

    /// <summary>
    /// One state without a clip, made the default, is enough for an Animator to have something to
    /// enter when a level swaps this controller in.
    /// </summary>
    static AnimatorController Cheer()
    {
        var c = new AnimatorController("victory");
        var state = new AnimatorState("cheer", null);
        c.States.Add(state);
        c.DefaultState = state;
        return c;
    }

    static Sprite Named(string name) => new(Texture.Create(1, 1, Color.White), 0, name);

    /// <summary>
    /// Without a parent the object is a scene root, reached as "/Name"; with one it is reached as
    /// "/Parent/Name". The paths in the tests depend on these names, so renaming an object here
    /// breaks them.
    /// </summary>
    static SceneObject Obj(Scene scene, string name, SceneObject? parent = null, bool active = true, string? tag = null)
    {
        var o = new SceneObject(name, scene);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        if (tag != null) o.Tag = tag;
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The component is added after the active flag is set, so on an inactive object it joins while
    /// the object is already off.
    /// </summary>
    static T With<T>(Scene scene, string name, SceneObject parent, bool active = true) where T : Component, new() =>
        Obj(scene, name, parent, active).AddComponent<T>();

    static void Build(Scene scene, LevelShape shape)
    {
        var ui = Obj(scene, "UI");
        var fx = Obj(scene, "FX_AudioSource");
        fx.AddComponent<AudioSource>();
        var music = Obj(scene, "Music");
        // Starts off, so a test that finds it shown knows the controller switched it on for the
        // last seconds of the timer.
        var countDown = Obj(scene, "CountDown", active: false);
        // The end panels are created active on purpose to the test: LevelFailed is asserted hidden
        // straight after Play, which holds only if the controller puts it away at its start.
        var d = new Game_Dialogues
        {
            LevelComplete = Obj(scene, "LevelComplete", ui),
            FinalComplete = Obj(scene, "FinalComplete", ui),
            LevelFailed = Obj(scene, "LevelFailed", ui),
            ReasonObject = Obj(scene, "ReasonObject", ui, false),
            GameOverLogo = With<Image>(scene, "GameOverLogo", ui),
            GameOverText = With<Text>(scene, "GameOverText", ui),
            GameExit = Obj(scene, "GameExit", ui),
            PauseMenu = Obj(scene, "PauseMenu", ui),
            HelpScreen = Obj(scene, "HelpScreen", ui),
            LoadingScreen = Obj(scene, "LoadingScreen", ui),
            Timer = Obj(scene, "Timer", ui),
            Timer_txt = With<Text>(scene, "TimerText", ui),
            InstructionText = With<Text>(scene, "Instruction", ui),
        };
        var controls = Obj(scene, "Controls", ui);
        var fade = Obj(scene, "Fade", ui, false);
        var health = new Image[3];
        for (int i = 0; i < health.Length; i++) health[i] = With<Image>(scene, "Health" + i, ui);

        // The tutorial: its panels sit outside its root, as they are screen panels.
        var tutorial = Obj(scene, "Tutorial", active: false);
        var t = tutorial.AddComponent<GameTutorial>();
        t.MapPanel = Obj(scene, "MapPanel", ui, false);
        t.SettingPanel = Obj(scene, "SettingPanel", ui, false);
        t.CoverPanel = Obj(scene, "CoverPanel", ui, false);
        t.EnemyKillPanel = Obj(scene, "EnemyKillPanel", ui);
        t.EndPanel = Obj(scene, "EndPanel", ui, false);
        t.Arrow = Obj(scene, "Arrow", tutorial, false);
        t.Point = Obj(scene, "Point", tutorial, false);
        t.Controls = controls;
        var tutorialEnemy = Obj(scene, "Enemy", tutorial, tag: "Enemy");
        tutorialEnemy.AddComponent<CharacterHealth>().MaxHealth = 1;

        var levels = new Level_Data[shape.Levels];
        // Level n sits at index n - 1, so "Level1" is the first entry. With zero levels the loop
        // is skipped and the controller gets an empty array.
        for (int n = 1; n <= shape.Levels; n++) levels[n - 1] = BuildLevel(scene, shape, n, controls, fade);

        // Created last because its fields need the objects above. They are filled in after
        // AddComponent, still inside the scene's build and so before the controller's first frame.
        var c = Obj(scene, "GameController", tag: GameManager.ControllerTag).AddComponent<Kelo_GameController>();
        c.PreviousScene = Scenes.MainMenu;
        c.NextScene = Scenes.GamePlay;
        c.Game_Elements = d;
        c.SFX_Elements = new SFX_Objects
        {
            BGMusicLoops = [music],
            LevelCompleteSFX = AudioClips.Get("success"),
            LevelFailedSFX = AudioClips.Get("failure"),
            CountDown = countDown,
        };
        // The number of the level that ends with the FinalComplete panel: with the default 6,
        // level 2 shows LevelComplete and level 6 FinalComplete.
        c.PlayableLevels = shape.PlayableLevels;
        c.Levels = levels;
        c.ReasonBased = true;
        // The position is the index passed to GameLoose: 0 gives "Time is up", 3 gives "Alarm",
        // and 7 has no entry. Reordering these changes what the tests read.
        c.States = [new GameOver { Reason = "Time is up" }, new GameOver { Reason = "Hostage lost" }, new GameOver { Reason = "Spotted" }, new GameOver { Reason = "Alarm" }];
        // Seconds between the end of a level by GameManager and its panel; the tests probe just
        // around them, for example 1.4 s and 1.6 s for a win.
        c.GameWinDelay = 1.5f;
        c.GameLooseDelay = 2.5f;
        c.cover = Obj(scene, "Cover", active: false);
        c.extraCover = Obj(scene, "ExtraCover", active: false);
        c.coverActivator = Obj(scene, "Blink");
        c.playerHealthImages = health;
        c.activeSprite = Active;
        c.inactiveSprite = Inactive;
        c.coinsText = With<Text>(scene, "Coins", ui);
        c.RewardText = With<Text>(scene, "Reward", ui);
        c.LevelCompleteText = With<Text>(scene, "CompleteCoins", ui);
        c.FailedCoinsText = With<Text>(scene, "FailedCoins", ui);
        c.Controls = controls;
        c.settingMenu = Obj(scene, "Settings", ui, false);
        c.sensivitySlider = With<Slider>(scene, "Sensitivity", ui);
        c.sensivitySlider.MinValue = 0.1f;
        c.sensivitySlider.MaxValue = 3f;
        c.AutoFireButton = With<Image>(scene, "AutoFire", ui);
        c.OnSprite = On;
        c.OffSprite = Off;
        c.fireButton = Obj(scene, "Fire", ui);
        c.GamePlayAudioSource = Obj(scene, "GameAudio").AddComponent<AudioSource>();
        c.tutorialLevel = tutorial;
        c.fadePannel = fade;
    }

    /// <summary>
    /// Builds one level with its root inactive; the controller switches on the chosen one. Enemies
    /// sit under Part2, which is also off at first, so they are not active until the level's script
    /// brings that part in.
    /// </summary>
    static Level_Data BuildLevel(Scene scene, LevelShape shape, int n, SceneObject controls, SceneObject fade)
    {
        var root = Obj(scene, "Level" + n, active: false);
        var objectives = new Objectives_Info[shape.Objectives];
        for (int i = 0; i < objectives.Length; i++)
            objectives[i] = new Objectives_Info { FinishPoint = Obj(scene, "Finish" + i, root), Instruction = $"Objective {i + 1}" };
        var part1 = Obj(scene, "Part1", root, false);
        var part2 = Obj(scene, "Part2", root, false);
        var player = Obj(scene, "Player", root, false, "Player");
        // Three points, matching the three health images on the screen.
        player.AddComponent<CharacterHealth>().MaxHealth = 3;
        player.AddComponent<WeaponHolder>();
        player.AddComponent<PlayerInput>();
        player.AddComponent<Animator>();
        var start = Obj(scene, "Start", root);
        // The x coordinate is the level number, so each level has its own start: level 2 begins at
        // (2, 0, 5).
        start.Transform.Position = new System.Numerics.Vector3(n, 0, 5);
        var script = Obj(scene, "Script", root, tag: Level.Tag);
        var level = script.AddComponent<Level>();
        level.totalEnemy = shape.TotalEnemy;
        level.successAnimator = Victory;
        level.succesAudio = AudioClips.Get("success");
        level.audioSource = script.AddComponent<AudioSource>();
        level.enemyText = With<Text>(scene, "EnemiesLeft", root);
        level.part1 = part1;
        level.part2 = part2;
        level.MainCamera = Obj(scene, "MainCamera", root, false);
        level.LevelCamera = Obj(scene, "LevelCamera", root);
        level.MainPlayer = player;
        level.StartPosition = start;
        level.MiniMap = Obj(scene, "MiniMap", root, false);
        level.FadePanel = fade;
        for (int e = 0; e < shape.TotalEnemy; e++)
            Obj(scene, "Enemy" + e, part2, tag: "Enemy").AddComponent<CharacterHealth>().MaxHealth = 1;
        // The band's limits are percentages of the level's time. In a one-minute level, 45 s left
        // is 75 percent and earns the 40 coins, while 29 s is about 48 percent and earns none.
        return new Level_Data
        {
            LevelObject = root,
            Objectives = objectives,
            isTimeBased = shape.TimeBased,
            Minutes = shape.Minutes,
            Seconds = shape.Seconds,
            GiveReward = shape.GiveReward,
            RewardLevels = shape.GiveReward
                ? [new Reward_Data { MinTime = 50, MaxTime = 100, RewardInfo = [new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = 40 }] }]
                : [],
        };
    }
}
