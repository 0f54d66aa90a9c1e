// The authored description of the gameplay scene: levels, objectives, spawns, end-screen panels, sounds
// and reward bands. Plain records filled by content; the code only reads them, never changes them.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

/// <summary>
/// Holds the gameplay scene's setup as nested data without behaviour. A Level_Data gathers one
/// level's player spawns, item spawners, objectives, time limit and reward bands, and each
/// Reward_Data band carries its own list of Reward_Info. The other types stand apart from that tree
/// and hold the player object, end-screen texts and panels, sounds and guns. Scene references start
/// as null and need a check before use, while arrays and strings start empty, so an unfilled list
/// simply loops zero times.
/// </summary>
public sealed class Level_Data
{
    public SceneObject? LevelObject;
    public PlayerSpawn? PrimaryPlayer;
    /// <summary>
    /// Independent of the array below: filling SecondaryPlayers leaves this false until it is set
    /// as well.
    /// </summary>
    public bool EnableSecondarySpawns;
    public PlayerSpawn[] SecondaryPlayers = [];
    public ItemSpawner[] Items = [];
    public Objectives_Info[] Objectives = [];
    public bool isTimeBased;
    public int Minutes;
    public int Seconds;
    public bool GiveReward;
    public Reward_Data[] RewardLevels = [];
}

public sealed class Objectives_Info
{
    public SceneObject? FinishPoint;
    public string Instruction = "";
}

public sealed class ItemSpawner
{
    public SceneObject? Item;
    public Transform? SpawnPoint;
}

public sealed class PlayerSpawn
{
    public int PlayerIndex;
    public Transform? SpawnPoint;
}

public sealed class Player_Attributes
{
    public SceneObject? PlayerObject;
}

public sealed class GameOver
{
    public Sprite? Icon;
    public string Reason = "";
}

public sealed class Game_Dialogues
{
    public SceneObject? LevelComplete;
    public SceneObject? FinalComplete;
    public SceneObject? LevelFailed;
    public SceneObject? ReasonObject;
    public Image? GameOverLogo;
    public Text? GameOverText;
    public SceneObject? GameExit;
    public SceneObject? PauseMenu;
    public SceneObject? HelpScreen;
    public SceneObject? LoadingScreen;
    public SceneObject? Timer;
    public Text? Timer_txt;
    public Text? InstructionText;
}

public sealed class SFX_Objects
{
    public SceneObject[] BGMusicLoops = [];
    public AudioClip? LevelCompleteSFX;
    public AudioClip? LevelFailedSFX;
    public SceneObject? CountDown;
}

public enum RewardTypes
{
    /// <summary>
    /// Numbers are written out, so reordering the names does not change a stored value.
    /// </summary>
    Coins = 0,
    Other = 1,
}

public sealed class Reward_Info
{
    /// <summary>
    /// Left unset this is Coins, the zero value, with an amount of 0.
    /// </summary>
    public RewardTypes RewardType;
    public int RewardAmount;
}

public sealed class Reward_Data
{
    public int MinTime;
    public int MaxTime;
    public Reward_Info[] RewardInfo = [];
}

/// <summary>A gun as the gameplay scene lists it; nothing in level play reads these.</summary>
public sealed class GunAttributes
{
    public string Name = "";
    public string Info = "";
    public SceneObject? GunObject;
    public int Damage;
    public int FireRate;
    public int Accuracy;
    public bool Locked;
    public int RequiredLevel;
}
