// Scripted runs recorded through the real input path: level 1 won, and the tutorial's opening steps. Shared
// by the replay tests and by the command that writes the committed recordings again.
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;

namespace Splashdown.Game.Tests.Replays;

internal static class ReplayRuns
{
    /// <summary>Level 1 from the ride to the reward panel, recorded.</summary>
    public static Recording Level1Won()
    {
        var recorder = new ReplayRecorder(Playback.SceneName) { Outcome = GameReplaySubject.Outcome };
        using (var driver = ScriptedPlay.Start(1, opening: true, extra: recorder))
        {
            var player = driver.Get("/Level1/Player");
            var view = driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
            var deck = driver.Get("/Level1/Part2/Finish/DeckPoint");
            var complete = driver.Get("/Canvas/LevelCompleteDim");
            Check(driver.RunUntil(() => player.ActiveInHierarchy && !driver.Get("/Level1/Part1").ActiveSelf, 40), "the ride never ended");
            Check(ScriptedPlay.WalkTo(driver, player, view, deck, () => !deck.ActiveSelf, 30), "never reached the deck");
            Check(ScriptedPlay.Fight(driver, player, view, () => complete.ActiveSelf || Kelo_GameController.failed, 170), "the fight never ended");
            driver.RunFrames(30);
            return recorder.Finish()!;
        }
    }

    /// <summary>The tutorial's start: the walk onto the cover point, recorded.</summary>
    public static Recording Tutorial()
    {
        var recorder = new ReplayRecorder(Playback.SceneName) { Outcome = GameReplaySubject.Outcome };
        using (var driver = ScriptedPlay.Start(1, opening: false, tutorial: true, extra: recorder))
        {
            Check(driver.RunUntil(() => driver.Get("/TutorialLevel").ActiveInHierarchy, 3), "no tutorial");
            var player = driver.Get("/TutorialLevel/Player");
            var view = driver.Get("/TutorialLevel/TutorialCamera").GetComponent<ThirdPersonCamera>()!;
            var point = driver.Get("/TutorialLevel/CoverPoint");
            driver.RunSeconds(1);
            ScriptedPlay.WalkTo(driver, player, view, point, () => !point.ActiveInHierarchy, 12);
            driver.RunSeconds(2);
            return recorder.Finish()!;
        }
    }

    static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("scripted run failed: " + what);
    }

    /// <summary>Back to a fresh process's state between recording and playback.</summary>
    public static void FreshProcess()
    {
        ProcessState.Reset();
        GameSetup.Install(ScriptedPlay.RepoContent());
        Log.ClearCaptured();
    }
}
