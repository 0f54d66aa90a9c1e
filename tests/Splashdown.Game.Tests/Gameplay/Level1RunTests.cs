// Plays the authored level 1 of the real content headless: the opening ride into the pool, then the
// scripted player (ScriptedPlay: mouse, W and clicks) until every enemy is down and the completion
// panel pays the reward.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class Level1RunTests : SaveFolderTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // phone mode: fingers on the on-screen controls only, no key
    public void A_scripted_player_rides_in_clears_level_1_and_is_paid(bool phone)
    {
        try { RideAndClear(phone); }
        finally { ProcessState.Reset(); }
    }

    static void RideAndClear(bool phone)
    {
        using var driver = ScriptedPlay.Start(1, opening: true, phone: phone);
        var hands = Hands.For(phone);
        // The opening: the rider slides down into the pool and the player takes over.
        var mainPlayer = driver.Get("/Level1/Player");
        // The rider is a rig on the slide: the ride pose, its hands on the rails, root motion held off.
        driver.RunFrames(3);
        var rider = driver.Get("/Level1/Part1/Rider").GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal("SlideRide", rider.CurrentStateName);
        Assert.False(rider.ApplyRootMotion);
        Assert.True(driver.RunUntil(() => rider.CurrentStateName == "Splash", 40), ScriptedPlay.Describe(driver));
        Assert.False(rider.ApplyRootMotion);
        Assert.True(driver.RunUntil(() => mainPlayer.ActiveInHierarchy && !driver.Get("/Level1/Part1").ActiveSelf, 40), ScriptedPlay.Describe(driver));
        Assert.True(driver.Get("/Canvas/Controls").ActiveSelf);
        Assert.Equal("Reach the pool deck", driver.Get("/Canvas/HUD/Instruction/Text").GetComponent<Text>()!.Value);
        var view = driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
        var deck = driver.Get("/Level1/Part2/Finish/DeckPoint");

        // Walk onto the deck point first: the first objective is reported by its trigger.
        Assert.True(driver.RunUntil(() =>
        {
            ScriptedPlay.Frame(driver, mainPlayer, view, deck, 0.3f, hands);
            return !deck.ActiveSelf;
        }, 30), "never reached the deck point: " + mainPlayer.Transform.Position + " " + ScriptedPlay.Describe(driver));
        Assert.Equal("Eliminate all 3 enemies", driver.Get("/Canvas/HUD/Instruction/Text").GetComponent<Text>()!.Value);

        double start = GameTime.Elapsed;
        var complete = driver.Get("/Canvas/LevelCompleteDim");
        Assert.True(driver.RunUntil(() =>
        {
            var enemy = ScriptedPlay.NearestEnemy(mainPlayer.Transform.Position);
            if (enemy == null) { hands.Walk(driver, false); driver.RunFrames(1); }
            else ScriptedPlay.Frame(driver, mainPlayer, view, enemy, 12, hands);
            return complete.ActiveSelf || Kelo_GameController.failed;
        }, 170), "the fight never ended");
        Assert.False(Kelo_GameController.failed, "the scripted player died");
        Assert.True(GameTime.Elapsed - start < 180, "a win should take under three minutes");
        Assert.Equal(3, Level.killcount);
        Assert.True(driver.Logged(LogLevel.Info, "succes"));
        // The last kill's completion pays when it stops the time, a moment after the objectives' panel.
        Assert.True(driver.RunUntil(() => GameTime.Scale == 0, 5));
        Assert.Equal("Reward: 31", driver.Get("/Canvas/LevelCompleteDim/LevelComplete/Reward").GetComponent<Text>()!.Value);
        Assert.Equal(2, SaveData.Instance!.Level);
    }
}
