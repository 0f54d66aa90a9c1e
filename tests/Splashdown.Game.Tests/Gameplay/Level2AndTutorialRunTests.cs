// Plays the authored level 2 and the tutorial of the real content headless through the real input path:
// level 2 won against the clock and lost by time-out, and the tutorial from its timed panels to the
// reload into level 1. The rigs are checked on the way: the characters animate what they do.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class Level2AndTutorialRunTests : SaveFolderTest
{
    static string TextOf(Engine.Hosting.GameDriver driver, string path) => driver.Get(path).GetComponent<Text>()!.Value;

    [Fact]
    public void Level_2_is_won_against_the_clock_and_rated_by_its_time_band()
    {
        try
        {
            using var driver = ScriptedPlay.Start(2, opening: false);
            driver.RunFrames(2);
            var player = driver.Get("/Level2/Player");
            var view = driver.Get("/Level2/MainCamera").GetComponent<ThirdPersonCamera>()!;
            Assert.True(driver.Get("/Canvas/HUD/Timer").ActiveSelf);
            Assert.Equal("Take the sandbag line", TextOf(driver, "/Canvas/HUD/Instruction/Text"));
            var tower = driver.Get("/Level2/Part2/Finish/TowerPoint");
            Assert.True(ScriptedPlay.WalkTo(driver, player, view, tower, () => !tower.ActiveSelf, 40), ScriptedPlay.Describe(driver));
            Assert.Equal("Eliminate all 5 guards in time", TextOf(driver, "/Canvas/HUD/Instruction/Text"));

            var complete = driver.Get("/Canvas/LevelCompleteDim");
            Assert.True(ScriptedPlay.Fight(driver, player, view, () => complete.ActiveSelf || Kelo_GameController.failed, 175), ScriptedPlay.Describe(driver));
            Assert.False(Kelo_GameController.failed, "the scripted player lost level 2: " + ScriptedPlay.Describe(driver));
            Assert.Equal(5, Level.killcount);
            // The winner cheers: the level swaps in the authored success set.
            var anim = player.GetComponent<Animator>()!;
            Assert.Same(RigControllers.Find(RigControllers.Victory), anim.Controller);
            Assert.Equal("Victory", anim.CurrentStateName);
            // The coins paid follow the saved progress (first win: 31); the band only rates the time left.
            Assert.True(GameTime.Elapsed < 180);
            string band = GameTime.Elapsed < 90 ? "Top time band" : "Time band 2 of 2";
            Assert.True(driver.RunUntil(() => GameTime.Scale == 0, 5));
            Assert.Equal("Reward: 31", TextOf(driver, "/Canvas/LevelCompleteDim/LevelComplete/Reward"));
            Assert.Equal(band, TextOf(driver, "/Canvas/LevelCompleteDim/LevelComplete/Band"));
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void Level_2_left_alone_is_lost_by_time_out_with_reason_0()
    {
        try
        {
            using var driver = ScriptedPlay.Start(2, opening: false);
            driver.RunFrames(2);
            // The guards may not end it first: this run is about the clock.
            var health = driver.Get("/Level2/Player").GetComponent<CharacterHealth>()!;
            health.MaxHealth = health.Health = 1e9f;
            var failed = driver.Get("/Canvas/LevelFailedDim");
            Assert.True(driver.RunUntil(() => GameManager.Instance.GameStatus == GameManager.LooseStatus, 185), ScriptedPlay.Describe(driver));
            double lostAt = GameTime.Elapsed;
            Assert.InRange(lostAt, 179, 181.5);
            Assert.Equal("00:00", TextOf(driver, "/Canvas/HUD/Timer/Text"));
            Assert.True(driver.Get("/Canvas/LevelFailedDim/LevelFailed/Reason").ActiveSelf);
            Assert.False(failed.ActiveSelf);
            Assert.True(driver.RunUntil(() => failed.ActiveSelf, 5));
            Assert.InRange(GameTime.Elapsed - lostAt, 1.9, 3.1); // after GameLooseDelay
            Assert.Equal("Time ran out", TextOf(driver, "/Canvas/LevelFailedDim/LevelFailed/Reason/Text"));
            Assert.True(Level.killcount < 5);
        }
        finally { ProcessState.Reset(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // phone mode: fingers on the on-screen controls only, no key
    public void The_tutorial_runs_its_panels_cover_step_and_enemy_then_reloads_into_level_1(bool phone)
    {
        try { PlayTutorial(phone); }
        finally { ProcessState.Reset(); }
    }

    static void PlayTutorial(bool phone)
    {
        using var driver = ScriptedPlay.Start(1, opening: false, tutorial: true, phone: phone);
        var hands = Hands.For(phone);
        driver.RunFrames(2);
        // The tutorial level comes in 2 s after the start, the chosen level stays away.
        Assert.True(driver.RunUntil(() => driver.Get("/TutorialLevel").ActiveInHierarchy, 3));
        Assert.False(driver.Get("/Level1").ActiveSelf);
        Assert.False(driver.Get("/Canvas/HUD/Instruction").ActiveSelf, "the level's objective bar stays out of the tutorial");
        var player = driver.Get("/TutorialLevel/Player");
        var view = driver.Get("/TutorialLevel/TutorialCamera").GetComponent<ThirdPersonCamera>()!;
        var map = driver.Get("/Canvas/Tutorial/MapPanel");
        var setting = driver.Get("/Canvas/Tutorial/SettingPanel");
        var coverPanel = driver.Get("/Canvas/Tutorial/CoverPanel");
        var point = driver.Get("/TutorialLevel/CoverPoint");

        // The timed panels: map at 2 s for 7 s, settings at 11 s for 9 s, the cover point at 22 s.
        double t0 = GameTime.Elapsed;
        Assert.True(driver.RunUntil(() => map.ActiveSelf, 3));
        Assert.InRange(GameTime.Elapsed - t0, 1.9, 2.2);
        Assert.True(driver.RunUntil(() => setting.ActiveSelf, 12));
        Assert.False(map.ActiveSelf);
        Assert.InRange(GameTime.Elapsed - t0, 10.9, 11.2);
        Assert.True(driver.Get("/Canvas/Controls").ActiveSelf);
        Assert.True(driver.RunUntil(() => coverPanel.ActiveSelf, 12));
        Assert.False(setting.ActiveSelf);
        Assert.InRange(GameTime.Elapsed - t0, 21.9, 22.2);
        Assert.True(point.ActiveSelf && driver.Get("/TutorialLevel/Arrow").ActiveSelf);

        // The step trigger at the cover point: the arrow goes, the kill panel and the enemy come.
        var step = driver.Get("/TutorialLevel/CoverPoint/StepTrigger");
        var enemy = driver.Get("/TutorialLevel/TutorialEnemy");
        var body = player.GetComponent<Engine.Animation.Animator>()!;
        bool walked = false;
        Assert.True(ScriptedPlay.WalkTo(driver, player, view, step, () =>
        {
            walked |= body.CurrentStateName is "Walk" or "Run";
            return step.IsDestroyed;
        }, 20, hands), ScriptedPlay.Describe(driver));
        Assert.True(walked, "the player's rig never walked");
        Assert.False(driver.Get("/TutorialLevel/Arrow").ActiveSelf);
        Assert.False(coverPanel.ActiveSelf);
        Assert.True(driver.Get("/Canvas/Tutorial/EnemyKillPanel").ActiveSelf);
        Assert.True(enemy.ActiveSelf);
        Assert.True(driver.Get("/TutorialLevel/CoverPoint/Bags/Right").ActiveSelf, "the cover handler revealed the sandbags");

        // The enemy's death: it falls with one of the rig's deaths, and 6 s later the tutorial is over.
        var enemyHealth = enemy.GetComponent<CharacterHealth>()!;
        Assert.True(ScriptedPlay.Fight(driver, player, view, () => enemyHealth.IsDead || Kelo_GameController.failed, 60, hands), ScriptedPlay.Describe(driver));
        Assert.False(Kelo_GameController.failed);
        double died = GameTime.Elapsed;
        driver.RunFrames(10);
        Assert.StartsWith("Death", enemy.GetComponent<Animator>()!.CurrentStateName);
        Assert.NotEqual("false", PreferenceStore.GetString(Kelo_GameController.TutorialKey));
        Assert.True(driver.RunUntil(() => driver.Get("/Canvas/Tutorial/EndPanel").ActiveSelf, 3));
        Assert.True(driver.RunUntil(() => PreferenceStore.GetString(Kelo_GameController.TutorialKey) == "false", 5));
        Assert.InRange(GameTime.Elapsed - died, 5.9, 6.3);

        // The reload: GamePlay again, this time level 1 with the tutorial put away.
        Assert.True(driver.RunUntil(() => driver.Find("/Level1")?.ActiveSelf == true && driver.Find("/TutorialLevel")?.ActiveSelf == false, 10), ScriptedPlay.Describe(driver));
        Assert.Equal("GamePlay", driver.Scene.Name);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }
}
