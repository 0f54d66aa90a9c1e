// The game's scenes, loaded by the name of their value. The numbers are fixed: authored fields store them.
namespace Splashdown.Game;

public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GunSelection = 4,
    GamePlay = 5,
}
