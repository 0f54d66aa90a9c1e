// Every level of the real content, started as "--level N" starts it, finished both ways: by its
// objectives in order (the player put on each finish point, the enemies felled through the normal damage
// path at the end) and by the last kill alone. Checks the panel, the pay and the recorded progress.
using System.Globalization;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class CampaignRunTests : SaveFolderTest
{
    public const int Levels = 6;

    // Whether the level has reward bands: the time-based levels rate the time left, and pay nothing for it.
    public static readonly TheoryData<int, bool, bool> Runs = new()
    {
        { 1, true, false }, { 1, false, false },
        { 2, true, true }, { 2, false, true },
        { 3, true, false }, { 3, false, false },
        { 4, true, true }, { 4, false, true },
        { 5, true, false }, { 5, false, false },
        { 6, true, true }, { 6, false, true },
    };

    static GameDriver Start(int level, int savedLevel)
    {
        var driver = ScriptedPlay.Start(level, opening: false, before: _ =>
        {
            GameStartup.InitializeGame();
            SaveData.Instance!.Level = savedLevel;
            Kelo_SaveLoad.SaveProgress();
            // What "--level N" does: this level, no tutorial, nothing stored.
            GameManager.Instance.SkipTutorial = true;
        });
        driver.RunFrames(2);
        return driver;
    }

    internal static void Fell(CharacterHealth enemy) => enemy.Damage(enemy.Health + 1000, enemy.Transform.Position);

    internal static List<CharacterHealth> Enemies(GameDriver driver, int level, bool includeHeldBack = false)
    {
        var list = new List<CharacterHealth>();
        driver.Get($"/Level{level}/Part2/Enemies").GetComponentsInChildren(list, includeHeldBack);
        if (!includeHeldBack) list.RemoveAll(e => e.IsDead);
        return list;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_level_is_won_by_its_objectives_or_by_the_last_kill_and_paid_once(int level, bool byObjectives, bool banded)
    {
        // The objective run plays the highest open level, the other replays it after the last level was opened.
        int saved = byObjectives ? level : Levels;
        try
        {
            using var driver = Start(level, saved);
            var c = SceneObject.FindComponent<Kelo_GameController>()!;
            Assert.Equal(Levels, c.PlayableLevels);
            Assert.Equal(Levels, c.Levels.Length);
            Assert.True(driver.Get($"/Level{level}").ActiveSelf);
            // Only the level played is built; the other levels' records point at nothing.
            for (int other = 1; other <= Levels; other++)
                Assert.Equal(other == level, driver.Find($"/Level{other}") != null);
            Assert.All(c.Levels.Where((_, i) => i != level - 1), l => Assert.Null(l.LevelObject));
            var player = driver.Get($"/Level{level}/Player");
            var health = player.GetComponent<CharacterHealth>()!;
            health.MaxHealth = health.Health = 1e9f; // this run is about the rules, not the fight
            var objectives = c.Levels[level - 1].Objectives;
            Assert.Equal(objectives.Length, GameManager.Instance.Objectives);

            var enemies = Enemies(driver, level, includeHeldBack: true);
            Assert.Equal(driver.Get($"/Level{level}").GetComponent<Level>()!.totalEnemy, enemies.Count);
            if (byObjectives)
            {
                // One enemy stays up until the objectives with a place are done; it must not end the level early.
                var inSight = Enemies(driver, level);
                for (int i = 1; i < inSight.Count; i++) Fell(inSight[i]);
            }
            else
            {
                // Every enemy there is felled first: the elimination is not this objective's turn, and the last
                // enemies come only with it, so the level goes on to its objectives.
                foreach (var e in Enemies(driver, level)) Fell(e);
                driver.RunSeconds(1);
                Assert.Equal(objectives.Length, GameManager.Instance.Objectives);
                Assert.False(Kelo_GameController.success);
                Assert.True(Level.killcount < enemies.Count);
            }
            WalkObjectives(driver, level, player, objectives);
            Assert.Equal(1, GameManager.Instance.Objectives);
            Assert.False(Kelo_GameController.success);
            // The last objective's turn brings the held-back enemies; the last of them ends the level.
            foreach (var e in enemies) Assert.True(e.SceneObject.ActiveInHierarchy || e.IsDead);
            foreach (var e in Enemies(driver, level)) Fell(e);

            var final = driver.Get("/Canvas/FinalCompleteDim");
            var complete = driver.Get("/Canvas/LevelCompleteDim");
            Assert.True(driver.RunUntil(() => final.ActiveSelf || complete.ActiveSelf, 6), ScriptedPlay.Describe(driver));
            Assert.Equal(level == Levels, final.ActiveSelf);
            Assert.Equal(level != Levels, complete.ActiveSelf);
            Assert.False(Kelo_GameController.failed);
            driver.RunSeconds(4);
            Assert.Equal(0f, GameTime.Scale);

            int pay = 21 * saved + 10;
            Assert.Equal(pay, SaveData.Instance!.Coins);
            // The panel shown says what was earned: the pay, the balance after it and the time rating on a clock level.
            AssertEarnings(driver, level, pay, banded ? "Top time band" : "");
            // Progress rises only when the highest open level was played, and then it is saved at once.
            Assert.Equal(level == saved ? level + 1 : saved, SaveData.Instance.Level);
            if (level == saved)
            {
                Kelo_SaveLoad.LoadProgress();
                Assert.Equal(level + 1, SaveData.Instance!.Level);
            }

            // The next-level button moves on from every level but the last.
            int before2 = GameManager.Instance.CurrentLevel;
            c.NextLevel();
            Assert.Equal(level == Levels ? before2 : before2 + 1, GameManager.Instance.CurrentLevel);
        }
        finally
        {
            GameManager.Instance.SkipTutorial = false;
            ProcessState.Reset();
        }
    }

    // Puts the player on each objective with a place, in turn, until it is reported.
    internal static void WalkObjectives(GameDriver driver, int level, SceneObject player, Objectives_Info[] objectives)
    {
        foreach (var o in objectives)
        {
            // The elimination objective is the last kill's.
            if (o.FinishPoint == null || o.FinishPoint.GetComponent<KillCountObjective>() != null) continue;
            int before = GameManager.Instance.Objectives;
            Assert.True(o.FinishPoint.ActiveSelf, $"level {level}: '{o.Instruction}' is not the current objective");
            Assert.True(driver.RunUntil(() =>
            {
                player.Transform.Position = o.FinishPoint.Transform.Position;
                return GameManager.Instance.Objectives < before;
            }, 90), $"level {level}: '{o.Instruction}' was never reported\n{ScriptedPlay.Describe(driver)}");
        }
    }

    static void AssertEarnings(GameDriver driver, int level, int pay, string band)
    {
        var panel = level == Levels ? "/Canvas/FinalCompleteDim/FinalComplete" : "/Canvas/LevelCompleteDim/LevelComplete";
        string TextAt(string child) => driver.Get(panel + "/" + child).GetComponent<Text>()!.Value;
        Assert.True(driver.Get(panel).ActiveInHierarchy);
        Assert.Equal("Reward: " + pay, TextAt("Reward"));
        Assert.Equal(SaveData.Instance!.Coins.ToString(CultureInfo.InvariantCulture), TextAt("Coins"));
        Assert.Equal(band, TextAt("Band"));
    }

    [Fact]
    public void The_last_level_finished_late_shows_the_lower_band_and_pays_no_more_for_it()
    {
        try
        {
            using var driver = Start(Levels, Levels);
            var c = SceneObject.FindComponent<Kelo_GameController>()!;
            var player = driver.Get($"/Level{Levels}/Player").GetComponent<CharacterHealth>()!;
            player.MaxHealth = player.Health = 1e9f;
            WalkObjectives(driver, Levels, player.SceneObject, c.Levels[Levels - 1].Objectives);
            // 40 % of the five minutes left falls in the middle band (30-59 %).
            c.LevelTime = 120;
            foreach (var e in Enemies(driver, Levels)) Fell(e);
            Assert.True(driver.RunUntil(() => GameTime.Scale == 0, 6), ScriptedPlay.Describe(driver));
            Assert.Equal(2, c.BandRank);
            Assert.Equal(1, driver.LogLines.Count(l => l.Text == "Reward # 0-> 50 Coins"));
            AssertEarnings(driver, Levels, 21 * Levels + 10, "Time band 2 of 3");
        }
        finally
        {
            GameManager.Instance.SkipTutorial = false;
            ProcessState.Reset();
        }
    }
}

public sealed class DefendPointRunTests : SaveFolderTest
{
    [Fact]
    public void A_raider_left_standing_on_the_dock_loses_level_4_with_its_reason()
    {
        try
        {
            using var driver = ScriptedPlay.Start(4, opening: false, before: _ => GameManager.Instance.SkipTutorial = true);
            driver.RunFrames(2);
            var dock = driver.Get("/Level4/Part2/Finish/RaftDock").GetComponent<DefendPointObjective>()!;
            var raider = driver.Get("/Level4/Part2/Enemies/Enemy1");
            raider.GetComponent<EnemyBrain>()!.Enabled = false;
            // Passing through is not taking it; standing there is.
            raider.Transform.Position = dock.Transform.Position;
            driver.RunSeconds(dock.breachSeconds * 0.5f);
            Assert.Null(GameManager.Instance.GameStatus);
            driver.RunSeconds(dock.breachSeconds * 0.6f);
            Assert.Equal(GameManager.LooseStatus, GameManager.Instance.GameStatus);
            Assert.True(driver.RunUntil(() => driver.Get("/Canvas/LevelFailedDim").ActiveSelf, 4));
            Assert.Equal("They overran the point", driver.Get("/Canvas/LevelFailedDim/LevelFailed/Reason/Text").GetComponent<Text>()!.Value);
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void The_raiders_give_a_player_who_has_just_arrived_time_to_meet_them()
    {
        try
        {
            // Nobody touches anything: the raiders walk in and take the dock, but not before a player has had
            // time to look round, read the task and meet them (it fell at 10.8 s when they set off at once).
            using var driver = ScriptedPlay.Start(4, opening: false, before: _ => GameManager.Instance.SkipTutorial = true);
            var player = driver.Get("/Level4/Player");
            Assert.True(driver.RunUntil(() => player.ActiveInHierarchy, 60));
            double start = GameTime.Elapsed;
            Assert.True(driver.RunUntil(() => GameManager.Instance.GameStatus == GameManager.LooseStatus, 40), "the raiders never took the dock");
            Assert.True(GameTime.Elapsed - start >= 13, $"the dock fell {GameTime.Elapsed - start:0.0} s in");
        }
        finally { ProcessState.Reset(); }
    }
}
