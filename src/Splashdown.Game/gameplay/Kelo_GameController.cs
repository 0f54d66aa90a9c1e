// The gameplay scene's controller, found through the tag "GameController". So far only what the game
// state's reports reach; the level set-up, timer and outcome fill it in. Must not touch the save file
// except through Kelo_SaveLoad.
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public class Kelo_GameController : Component
{
    /// <summary>The level timer is paused.</summary>
    public bool TimerPaused;

    /// <summary>The level check after an objective report or a loss; the level outcome fills it in.</summary>
    public void OnLevelCheck(int reasonIndex) { }
}
