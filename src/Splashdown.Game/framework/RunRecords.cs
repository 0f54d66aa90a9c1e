// The game's share of the run's state: what its static names forward to, so each run (each test) has its own.
// LevelRun is recorded whole with every recording; the rest a recording rebuilds from the save text and the scene.
using Splashdown.Engine.Core;

namespace Splashdown.Game;

/// <summary>How the level in play stands: the controller's flags and the kill count.</summary>
public sealed class LevelRun : IRecordedState
{
    public bool Pause;
    public bool Failed;
    public bool Success;
    public int Killcount;

    public static LevelRun Current => RuntimeState.Current.Get<LevelRun>();
}

/// <summary>The run's live save record and ad layer instances.</summary>
public sealed class GameRun
{
    public SaveData? Save;
    public AdMediation? Mediation;
    public AdSdkHost? AdHost;
    public AdSettings? AdSettings;
    public bool NetworkConfigured;
    public bool SettingsShown;

    public static GameRun Current => RuntimeState.Current.Get<GameRun>();
}
