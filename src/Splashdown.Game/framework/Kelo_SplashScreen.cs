// The splash screen: the game's title for WaitTime seconds of game time, then the next scene at once.
// Runs the common scene start, so the save file is read here on a normal run. Draws nothing itself.
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public sealed class Kelo_SplashScreen : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 2f;

    protected override void OnStart()
    {
        GameStartup.OnSceneStart();
        StartSequence(StartGame());
    }

    IEnumerable<Wait> StartGame()
    {
        // A broken authored time must not hang the game on its title.
        float wait = float.IsFinite(WaitTime) && WaitTime > 0 ? WaitTime : 0f;
        yield return Wait.Seconds(wait);
        SceneFlow.Load(NextScene);
    }
}
