// The fair bot is the tool that measures the difficulty curve, so it is held to a player's view: it must not
// react to an enemy hidden behind a wall (even when the line from the camera passes through the player's own
// body first), must not walk to an objective or an enemy that neither the screen, the objective pointer nor
// the minimap shows, must take cover when shot at with cover in sight, and must still win the levels.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class FairBotTests : SaveFolderTest
{
    // Level 1 with the bot in charge, the fight started, every enemy but those named switched off and those
    // kept standing still and holding fire unless told to fight.
    static (GameDriver Driver, SceneObject Player, ThirdPersonCamera View) Fight(bool cover, string[] keep, bool keepFighting = false)
    {
        var driver = ScriptedPlay.Start(1, opening: false, before: d => FairBot.Drive(d.Host, seed: 3, useCover: cover));
        var player = driver.Get("/Level1/Player");
        Assert.True(driver.RunUntil(() => player.ActiveInHierarchy && FairBot.Current != null, 10), ScriptedPlay.Describe(driver));
        foreach (var name in new[] { "Enemy1", "Enemy2", "Enemy3" })
        {
            var e = driver.Get("/Level1/Part2/Enemies/" + name);
            if (!keep.Contains(name)) e.SetActive(false);
            else if (!keepFighting) e.GetComponent<EnemyBrain>()!.Enabled = false;
        }
        return (driver, player, driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!);
    }

    static void Face(SceneObject player, ThirdPersonCamera view, float yaw)
    {
        player.Transform.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
        view.Yaw = yaw;
        view.Pitch = 0;
    }

    [Fact]
    public void It_ignores_an_enemy_behind_a_wall_even_when_the_camera_line_passes_through_the_player_and_fights_it_once_the_wall_is_gone()
    {
        try
        {
            var (driver, player, view) = Fight(cover: false, keep: []);
            using var _ = driver;
            // Nothing to walk to: no objective pointer, no minimap.
            driver.Get("/Canvas/ObjectivePointer").SetActive(false);
            driver.Get("/Level1/MiniMap").SetActive(false);
            Face(player, view, 180);
            driver.RunFrames(2);
            // The enemy stands on the line from the camera through the player's chest, 9 m beyond the player,
            // with a wall 3 m beyond the player in between.
            var eye = view.Transform.Position;
            var chest = AISight.AimPointOf(player);
            var along = Vector3.Normalize((chest - eye) with { Y = 0 });
            var wall = new SceneObject("TestWall");
            wall.Transform.Position = player.Transform.Position + along * 3f + new Vector3(0, 1.5f, 0);
            wall.Transform.Rotation = Transform.FromEuler(new Vector3(0, view.Yaw, 0));
            wall.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 0.4f);
            driver.RunFrames(3); // the wall joins the physics world at the next step
            var bot = FairBot.Current!;
            int before = bot.TargetFrames;
            var enemy = driver.Get("/Level1/Part2/Enemies/Enemy1");
            enemy.Transform.Position = player.Transform.Position + along * 9f;
            enemy.SetActive(true);
            enemy.GetComponent<EnemyBrain>()!.Enabled = false;
            float yawBefore = view.Yaw;
            driver.RunFrames(1);
            var v = Camera.Main!.WorldToViewportPoint(AISight.AimPointOf(enemy));
            Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, "the enemy must be on screen, hidden only by the wall");
            driver.RunSeconds(2f);
            Assert.Equal(before, bot.TargetFrames);
            Assert.Null(bot.Target);
            Assert.Equal(yawBefore, view.Yaw, 1f);

            SceneObject.Destroy(wall);
            Assert.True(driver.RunUntil(() => bot.Target == enemy, 1f), "the bot never saw the enemy once the wall was gone");
        }
        finally { ProcessState.Reset(); }
    }

    public static TheoryData<string, bool, bool, string, string> WhatItIsShown => new()
    {
        // case, objective pointer shown, minimap shown, enemy kept (far behind), where it must end up going
        { "nothing on the HUD", false, false, "", "nowhere" },
        { "the objective pointer", true, false, "", "objective" },
        { "the minimap, enemy within its radius", false, true, "Enemy2", "enemy" },
        { "no minimap, enemy within its radius", false, false, "Enemy2", "nowhere" },
    };

    [Theory]
    [MemberData(nameof(WhatItIsShown))]
    public void It_walks_only_to_what_the_screen_the_objective_pointer_or_the_minimap_shows(string shown, bool pointer, bool map, string enemyName, string expect)
    {
        try
        {
            var (driver, player, view) = Fight(cover: false, keep: enemyName.Length > 0 ? [enemyName] : []);
            using var _ = driver;
            driver.Get("/Canvas/ObjectivePointer").SetActive(pointer);
            driver.Get("/Level1/MiniMap").SetActive(map);
            // Back to the deck point and to the enemies: neither is on screen.
            Face(player, view, 0);
            var deck = driver.Get("/Level1/Part2/Finish/DeckPoint");
            var enemy = enemyName.Length > 0 ? driver.Get("/Level1/Part2/Enemies/" + enemyName) : null;
            driver.RunFrames(2);
            Assert.False(CharacterView.InSight(deck, 0), shown + ": the deck point must start out of view");
            var start = player.Transform.Position;
            float toDeck = Flat(deck.Transform.Position - start), toEnemy = enemy == null ? 0 : Flat(enemy.Transform.Position - start);
            var controller = driver.Get("/GameController").GetComponent<Kelo_GameController>()!;
            int finishedBefore = controller.FinishCount;

            driver.RunSeconds(6f);
            var end = player.Transform.Position;
            switch (expect)
            {
                case "nowhere":
                    Assert.True(Flat(end - start) < 0.5f, $"{shown}: the bot walked {Flat(end - start):0.0} m to something it was not shown");
                    break;
                case "objective":
                    Assert.True(controller.FinishCount > finishedBefore || Flat(deck.Transform.Position - end) < toDeck - 3f,
                        $"{shown}: the bot did not follow the pointer to the deck ({Flat(deck.Transform.Position - end):0.0} m left of {toDeck:0.0})");
                    break;
                case "enemy":
                    Assert.True(Flat(enemy!.Transform.Position - end) < toEnemy - 3f,
                        $"{shown}: the bot did not go after the minimap's dot ({Flat(enemy.Transform.Position - end):0.0} m left of {toEnemy:0.0})");
                    break;
            }
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void Shot_at_with_cover_in_sight_it_takes_cover_before_it_is_badly_hurt()
    {
        try
        {
            var (driver, player, view) = Fight(cover: true, keep: ["Enemy1"], keepFighting: true);
            using var _ = driver;
            driver.Get("/Canvas/ObjectivePointer").SetActive(false);
            driver.Get("/Level1/MiniMap").SetActive(false);
            // Behind Crate1 (at -4, 4), 1.6 m back from its rear strip, with the guard beyond the crate.
            player.Transform.Position = new Vector3(-4f, 0.05f, 1.2f);
            Face(player, view, 180);
            var enemy = driver.Get("/Level1/Part2/Enemies/Enemy1");
            enemy.Transform.Position = new Vector3(-4f, 0.05f, 13f);
            enemy.Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, 0));
            var controller = player.GetComponent<PlayerController>()!;
            var health = player.GetComponent<CharacterHealth>()!;
            Assert.True(driver.RunUntil(() => controller.Cover != null, 8f), $"the bot never took cover (at {player.Transform.Position}, health {health.Health})");
            Assert.True(health.Fraction >= 0.7f, $"the bot took cover only at {health.Fraction:P0} health");
        }
        finally { ProcessState.Reset(); }
    }

    // A seed per level that the bot wins with cover on (the same seed drives the bot and the enemies, as in the
    // bench): if a change to the fight or the content makes one of these a loss, the bench's table is likely
    // stale too and should be run again.
    static readonly int[] WinningSeedOn = [1, 2, 2, 2, 2, 1];
    static readonly int[] WinningSeedOff = [1, 2, 2, 2, 2, 11];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_wins_every_level_on_a_fixed_seed(bool automaticFire)
    {
        for (int level = 1; level <= 6; level++)
        {
            int seed = (automaticFire ? WinningSeedOn : WinningSeedOff)[level - 1];
            try
            {
                EnemyBrain.RunSeed = seed;
                using var driver = ScriptedPlay.Start(level, opening: false, before: d => FairBot.Drive(d.Host, seed, useCover: true));
                SaveData.Instance!.AutoShot = automaticFire;
                var complete = driver.Get(level == 6 ? "/Canvas/FinalCompleteDim" : "/Canvas/LevelCompleteDim");
                Assert.True(driver.RunUntil(() => complete.ActiveSelf || Kelo_GameController.failed, 300), $"level {level}, seed {seed}: " + ScriptedPlay.Describe(driver));
                Assert.False(Kelo_GameController.failed, $"level {level}, seed {seed}: the bot died. " + ScriptedPlay.Describe(driver));
                Assert.Contains(driver.LogLines, l => l.Text.StartsWith($"Bot on (seed {seed}", StringComparison.Ordinal));
            }
            finally { ProcessState.Reset(); }
        }
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
