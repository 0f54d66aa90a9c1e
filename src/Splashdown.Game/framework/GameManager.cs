// The one game-state object of the run: the player's choices carried from scene to scene and the
// status of the level in play. Kept in the run's state (a recording keeps it whole); nothing resets it between levels.
// A plain object, not a component: it must not hold on to anything of a scene.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class GameManager : IRecordedState
{
    public bool Initialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int CurrentGun = 1;

    /// <summary>The Speed and Handling ratings of the character played (60 plays as authored).</summary>
    public int PlayerSpeed = MoveRatings.Neutral;
    public int PlayerHandling = MoveRatings.Neutral;
    public string? GameStatus;
    public int Objectives;
    public int SessionStatus;
    public bool SessionAd;

    /// <summary>Plays the chosen level even before the tutorial was finished, without storing that (a development aid).</summary>
    public bool SkipTutorial;

    /// <summary>The run's instance, created with its defaults on first use.</summary>
    public static GameManager Instance => RuntimeState.Current.Get<GameManager>();

    /// <summary>Kept for authored bindings; changes nothing.</summary>
    public void SwitchPlayer(int index, bool active) { }

    /// <summary>Called by the coin store after a purchase; changes nothing.</summary>
    public void UpdateInventory() { }

    /// <summary>One objective of the current level is done; the level check runs even when none was left.</summary>
    public void TaskComplete()
    {
        if (Objectives > 0) Objectives--;
        FindController()?.OnLevelCheck(0);
    }

    /// <summary>The current level is lost for the reason at <paramref name="reasonIndex"/>; only the first report counts.</summary>
    public void GameLoose(int reasonIndex)
    {
        if (GameStatus == LooseStatus)
        {
            Log.Warning("Game loose being called multiple times !");
            return;
        }
        GameStatus = LooseStatus;
        FindController()?.OnLevelCheck(reasonIndex);
    }

    /// <summary>Stops the level timer from counting.</summary>
    public void PauseTimer()
    {
        var controller = FindController();
        if (controller != null) controller.TimerPaused = true;
    }

    /// <summary>Lets the level timer count again.</summary>
    public void ResumeTimer()
    {
        var controller = FindController();
        if (controller != null) controller.TimerPaused = false;
    }

    public const string LooseStatus = "Loose";
    public const string ControllerTag = "GameController";

    // Looked up on every call, never kept: after a scene change the reports must reach the new scene's controller.
    static Kelo_GameController? FindController() =>
        SceneObject.FindWithTag(ControllerTag)?.GetComponent<Kelo_GameController>();

    /// <summary>Forgets the instance so a test starts from a new process's state.</summary>
    internal static void ResetForTests() => RuntimeState.Current.Forget<GameManager>();
}
