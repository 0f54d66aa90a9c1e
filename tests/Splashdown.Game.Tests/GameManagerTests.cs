// The game state: its defaults, one instance for the process, and the reports that reach the gameplay
// controller by its tag, or change only the game state when there is none.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Game.Tests;

/// <summary>
/// Exercises the one GameManager instance, whose state would otherwise carry over from test to
/// test. xUnit builds a new object of this class for each test: the field initialiser resets the
/// process state, the constructor then clears the manager and the log, and Dispose clears the
/// manager again. Tests that need scenes create their own headless host, load a scene and run one
/// frame before they read anything.
/// </summary>
public sealed class GameManagerTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    public GameManagerTests()
    {
        GameManager.ResetForTests();
        Log.ToConsole = false;
        // A test below expects exactly one warning, so lines captured earlier have to be gone.
        Log.ClearCaptured();
    }

    [Fact]
    public void A_new_instance_holds_the_defaults_and_survives_scene_changes()
    {
        using var host = new HeadlessHost(modules: []);
        host.Runtime.Scenes.Register("A", _ => { });
        host.Runtime.Scenes.Register("B", _ => { });
        host.Runtime.Scenes.Load("A");
        host.RunFrames(1);
        var gm = GameManager.Instance;
        Assert.False(gm.Initialized);
        Assert.Equal((1, 1, 1), (gm.CurrentLevel, gm.CurrentPlayer, gm.CurrentGun));
        Assert.Null(gm.GameStatus);
        Assert.Equal((0, 0, false), (gm.Objectives, gm.SessionStatus, gm.SessionAd));

        host.Runtime.Scenes.Load("B");
        host.RunFrames(1);
        Assert.Same(gm, GameManager.Instance);
    }

    [Theory]
    [InlineData(false)] // no runtime at all
    [InlineData(true)]  // an object tagged "GameController" without the controller
    public void Without_a_controller_reports_change_only_the_game_state(bool taggedObject)
    {
        // In the false case the host stays null, which a using declaration accepts.
        using var host = taggedObject ? new HeadlessHost(modules: []) : null;
        if (host != null) _ = new SceneObject("Controller") { Tag = GameManager.ControllerTag };
        var gm = GameManager.Instance;
        gm.Objectives = 1;

        // Two reports against a count of 1 show that it stops at 0 and does not go on to -1.
        gm.TaskComplete();
        gm.TaskComplete();
        Assert.Equal(0, gm.Objectives);

        // The first loss sets the status; the second must only log the warning, hence a count of
        // exactly 1.
        gm.GameLoose(3);
        gm.GameLoose(1);
        Assert.Equal("Loose", gm.GameStatus);
        Assert.Equal(1, Log.Count(LogLevel.Warning, "Game loose being called multiple times !"));

        // These two pass simply by not throwing when no controller is there to take the call.
        gm.PauseTimer();
        gm.ResumeTimer();
    }

    [Fact]
    public void Timer_reports_reach_the_controller_of_the_scene_loaded_now()
    {
        using var host = new HeadlessHost(modules: []);
        // The callback builds a new controller on each load, so loading the same scene twice gives
        // two distinct objects.
        host.Runtime.Scenes.Register("GamePlay", _ => new SceneObject("Controller") { Tag = GameManager.ControllerTag }.AddComponent<Kelo_GameController>());
        host.Runtime.Scenes.Load("GamePlay");
        host.RunFrames(1);
        var first = SceneObject.FindComponent<Kelo_GameController>()!;

        GameManager.Instance.PauseTimer();
        Assert.True(first.TimerPaused);

        host.Runtime.Scenes.Load("GamePlay");
        host.RunFrames(1);
        var second = SceneObject.FindComponent<Kelo_GameController>()!;
        Assert.NotSame(first, second);

        // A manager that kept the controller it found first would pause that one again and leave
        // the second running, so it has to find the current one. The first stays paused to the
        // end, which shows that the resume did not reach it either.
        GameManager.Instance.PauseTimer();
        Assert.True(second.TimerPaused);
        GameManager.Instance.ResumeTimer();
        Assert.False(second.TimerPaused);
        Assert.True(first.TimerPaused);
    }

    public void Dispose() => GameManager.ResetForTests();
}
