// The player's roads through the real gameplay content: every way to lose shows the balance, takes no
// pause and cannot be turned into a paid win by a last kill; a win by the last kill with its objective runs
// both routes' steps and pays once; the pause key and a lost focus in the seconds before an end panel do
// nothing.
using System.Globalization;
using Splashdown.AdNetwork;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class PlayerRoadTests : SaveFolderTest
{
    const int Coins = 42;

    static GameDriver Start(int level)
    {
        var driver = ScriptedPlay.Start(level, opening: false, before: _ =>
        {
            GameStartup.InitializeGame();
            SaveData.Instance!.Level = level;
            SaveData.Instance.Coins = Coins;
            Kelo_SaveLoad.SaveProgress();
        });
        driver.RunFrames(2);
        return driver;
    }

    static string TextOf(GameDriver driver, string path) => driver.Get(path).GetComponent<Text>()!.Value;

    static int Interstitials() => AdSdk.CountCalls("show interstitial");

    // Escape pressed and the window's focus lost and found again, in the seconds before an end panel.
    static void TryToPause(GameDriver driver)
    {
        driver.Press(Key.Escape);
        driver.RunFrames(2);
        driver.Release(Key.Escape);
        driver.Host.Input.WindowFocused = false;
        driver.RunFrames(2);
        driver.Host.Input.WindowFocused = true;
        driver.RunFrames(2);
        Assert.False(Kelo_GameController.pause);
        Assert.False(driver.Get("/Canvas/PauseDim").ActiveSelf);
    }

    public enum Loss { TimeOut, Breach, Death }

    [Theory]
    [InlineData(Loss.TimeOut, 2, "Time ran out")]
    [InlineData(Loss.Breach, 4, "They overran the point")]
    [InlineData(Loss.Death, 1, "You were hit too often")]
    public void Every_loss_shows_the_balance_takes_no_pause_and_a_last_kill_after_it_pays_nothing(Loss loss, int level, string reason)
    {
        try
        {
            using var driver = Start(level);
            var c = SceneObject.FindComponent<Kelo_GameController>()!;
            var player = driver.Get($"/Level{level}/Player");
            var health = player.GetComponent<CharacterHealth>()!;
            if (loss != Loss.Death) health.MaxHealth = health.Health = 1e9f;
            SceneObject? raider = null;
            if (loss == Loss.Breach)
            {
                // The dock is the first objective: its raider stands on it, every other enemy in sight goes down.
                var dock = driver.Get("/Level4/Part2/Finish/RaftDock");
                raider = driver.Get("/Level4/Part2/Enemies/Enemy1");
                raider.GetComponent<EnemyBrain>()!.Enabled = false;
                raider.Transform.Position = dock.Transform.Position;
                foreach (var e in CampaignRunTests.Enemies(driver, level))
                    if (e.SceneObject != raider) CampaignRunTests.Fell(e);
            }
            else
            {
                // Every objective with a place done, so the last enemies are out, and all but one of them down.
                CampaignRunTests.WalkObjectives(driver, level, player, c.Levels[level - 1].Objectives);
                var left = CampaignRunTests.Enemies(driver, level);
                for (int i = 1; i < left.Count; i++) CampaignRunTests.Fell(left[i]);
            }
            int ads = Interstitials();

            switch (loss)
            {
                case Loss.TimeOut:
                    c.LevelTime = 2;
                    Assert.True(driver.RunUntil(() => GameManager.Instance.GameStatus == GameManager.LooseStatus, 4));
                    break;
                case Loss.Breach:
                    Assert.True(driver.RunUntil(() => GameManager.Instance.GameStatus == GameManager.LooseStatus, 5));
                    break;
                case Loss.Death:
                    health.Damage(health.Health + 1000, player.Transform.Position);
                    break;
            }
            Assert.True(Kelo_GameController.failed);
            TryToPause(driver);
            // The last enemy falls before the panel: the level stays lost.
            if (loss == Loss.Breach) CampaignRunTests.Fell(raider!.GetComponent<CharacterHealth>()!);
            else foreach (var e in CampaignRunTests.Enemies(driver, level)) CampaignRunTests.Fell(e);

            var failedPanel = driver.Get("/Canvas/LevelFailedDim");
            Assert.True(driver.RunUntil(() => failedPanel.ActiveSelf && GameTime.Scale == 0, 8), ScriptedPlay.Describe(driver));
            driver.RunFrames(2);
            Assert.False(Kelo_GameController.success);
            Assert.False(driver.Get("/Canvas/LevelCompleteDim").ActiveSelf);
            Assert.Equal(Coins.ToString(CultureInfo.InvariantCulture), TextOf(driver, "/Canvas/LevelFailedDim/LevelFailed/Coins"));
            Assert.Equal(reason, TextOf(driver, "/Canvas/LevelFailedDim/LevelFailed/Reason/Text"));
            Assert.Equal(Coins, SaveData.Instance!.Coins);
            Assert.Equal(level, SaveData.Instance.Level);
            Assert.Equal(loss == Loss.Death ? null : GameManager.LooseStatus, GameManager.Instance.GameStatus);
            // Only the death's failure sequence asks for an advert; a pause would have asked for one too.
            Assert.Equal(ads + (loss == Loss.Death ? 1 : 0), Interstitials());
            Kelo_SaveLoad.LoadProgress();
            Assert.Equal(Coins, SaveData.Instance!.Coins);
            Assert.Equal(level, SaveData.Instance.Level);
        }
        finally { ProcessState.Reset(); }
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "Top time band")]
    public void The_last_kill_with_the_last_objective_runs_both_routes_and_pays_once(int level, string band)
    {
        try
        {
            using var driver = Start(level);
            var c = SceneObject.FindComponent<Kelo_GameController>()!;
            var player = driver.Get($"/Level{level}/Player");
            var health = player.GetComponent<CharacterHealth>()!;
            health.MaxHealth = health.Health = 1e9f;
            CampaignRunTests.WalkObjectives(driver, level, player, c.Levels[level - 1].Objectives);
            int ads = Interstitials();
            AudioLog.Clear();
            foreach (var e in CampaignRunTests.Enemies(driver, level)) CampaignRunTests.Fell(e);
            driver.RunFrames(2);
            // The objective route: the elimination reported by the last kill, its sound, the music players off.
            Assert.Equal(0, GameManager.Instance.Objectives);
            Assert.False(driver.Get("/Music/Loop").ActiveSelf);
            TryToPause(driver);

            var complete = driver.Get("/Canvas/LevelCompleteDim");
            Assert.True(driver.RunUntil(() => complete.ActiveSelf, 3));
            Assert.True(driver.RunUntil(() => GameTime.Scale == 0, 4));
            driver.RunFrames(2);
            // The last kill's completion: controls hidden, the level's sound muted, the pay, its texts, its advert.
            Assert.False(driver.Get("/Canvas/Controls").ActiveSelf);
            Assert.True(c.GamePlayAudioSource!.Mute);
            int pay = 21 * level + 10;
            Assert.Equal(Coins + pay, SaveData.Instance!.Coins);
            Assert.Equal("Reward: " + pay, TextOf(driver, "/Canvas/LevelCompleteDim/LevelComplete/Reward"));
            Assert.Equal((Coins + pay).ToString(CultureInfo.InvariantCulture), TextOf(driver, "/Canvas/LevelCompleteDim/LevelComplete/Coins"));
            Assert.Equal(band, TextOf(driver, "/Canvas/LevelCompleteDim/LevelComplete/Band"));
            Assert.Equal(ads + 1, Interstitials());
            Assert.Equal(2, AudioLog.Count("success")); // the objectives' sound and the winner's cheer
            // The bands rate the time, logged once, and pay nothing.
            Assert.Equal(band == "" ? 0 : 1, driver.LogLines.Count(l => l.Text == "Reward # 0-> 50 Coins"));
            Assert.Equal(level + 1, SaveData.Instance.Level);
            Kelo_SaveLoad.LoadProgress();
            Assert.Equal(level + 1, SaveData.Instance!.Level);
            Assert.Equal(Coins + pay, SaveData.Instance.Coins);
            Assert.False(driver.Get("/Canvas/LevelFailedDim").ActiveSelf);
        }
        finally { ProcessState.Reset(); }
    }
}
