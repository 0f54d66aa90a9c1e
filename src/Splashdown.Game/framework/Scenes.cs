// The game's scenes, in load order. A scene is loaded by the text name of its value; which one follows
// which is authored on each screen's controller. Names only: no loading here.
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
