// The one game-state object of the process: the player's choices carried from scene to scene and the
// status of the level in play. Lives until the process ends; nothing resets it between levels.
namespace Splashdown.Game;

public sealed class GameManager
{
    static GameManager? instance;

    public bool Initialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int CurrentGun = 1;
    public string? GameStatus;
    public int Objectives;
    public int SessionStatus;
    public bool SessionAd;

    /// <summary>The single instance, created with its defaults on first use.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Kept for authored bindings; changes nothing.</summary>
    public void SwitchPlayer(int index, bool active) { }

    /// <summary>Called by the coin store after a purchase; changes nothing.</summary>
    public void UpdateInventory() { }

    /// <summary>Forgets the instance so a test starts from a new process's state.</summary>
    internal static void ResetForTests() => instance = null;
}
