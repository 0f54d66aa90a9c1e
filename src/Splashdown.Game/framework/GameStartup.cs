// The start step every scene controller runs, and the main menu's progress reset. Owns no state of its
// own: the game state and the live save record are where it leaves its results.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public static class GameStartup
{
    /// <summary>
    /// The common scene start: time runs, sound plays and, once per process, the save file is loaded.
    /// </summary>
    public static void OnSceneStart()
    {
        GameTime.Scale = 1f;
        AudioSettings.GlobalPause = false;
        if (!GameManager.Instance.Initialized) InitializeGame();
        SettingsScreen.ApplyAudio();
    }

    /// <summary>A new-game record, the save file loaded over it, and the game state marked initialised.</summary>
    public static void InitializeGame()
    {
        SaveData.Instance = new SaveData();
        try
        {
            Kelo_SaveLoad.LoadProgress();
        }
        catch (Exception e)
        {
            // Loading already turns every file problem into a new game; this only guards the start against the unforeseen.
            Log.Error($"Loading progress failed, playing a new game: {e}");
            SaveData.Instance = new SaveData();
        }
        GameManager.Instance.Initialized = true;
    }

    /// <summary>The main menu's reset: forget the record, delete the file, and load again, which writes a new game.</summary>
    public static void ResetSaveData()
    {
        SaveData.Instance = null;
        Kelo_SaveLoad.DeleteProgress();
        SaveData.Instance = new SaveData();
        Kelo_SaveLoad.LoadProgress();
    }
}
