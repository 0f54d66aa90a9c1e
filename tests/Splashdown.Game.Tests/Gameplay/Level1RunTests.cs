// Plays the authored level 1 of the real content headless: the opening ride into the pool, then a
// scripted player who turns with mouse movement, walks with W and fires with clicks (the same input
// path a person uses) until every enemy is down and the completion panel pays the reward.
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
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Splashdown.slnx"))) return Path.Combine(dir.FullName, ContentLibrary.FolderName);
        throw new InvalidOperationException("no repository content folder");
    }

    static GameDriver StartLevel(int level, bool opening)
    {
        GameSetup.Install(RepoContent());
        KitAdapter.Connect();
        PreferenceStore.SetInt("ConsentStatus", 1);
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, opening ? "true" : "false");
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.CurrentGun = 1;
        var driver = new GameDriver();
        driver.Host.FrameTime = 1f / 60f;
        driver.LoadScene("GamePlay");
        return driver;
    }

    /// <summary>The nearest living enemy, or null when none is left.</summary>
    static SceneObject? NearestEnemy(Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || c.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(c.Object.Transform.Position, from);
            if (d < bestD) { bestD = d; best = c.Object; }
        }
        return best;
    }

    /// <summary>One frame of the scripted player: mouse to turn onto the target, W to close in, a click when on aim.</summary>
    static void PlayFrame(GameDriver driver, SceneObject player, ThirdPersonCamera view, SceneObject enemy, float keep, ref bool buttonDown, ref Vector2 mouse)
    {
        var input = player.GetComponent<PlayerInput>()!;
        var eye = view.Transform.Position;
        var aim = enemy.Transform.Position + new Vector3(0, 1.2f, 0);
        var d = aim - eye;
        float wantYaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float wantPitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        float dYaw = Wrap(wantYaw - view.Yaw);
        float dPitch = wantPitch - view.Pitch;
        float perPixelX = view.MouseScale * input.LookSpeedX, perPixelY = view.MouseScale * input.LookSpeedY;
        // Turn at most 40 pixels a frame, like a quick but human wrist.
        var step = new Vector2(Math.Clamp(-dYaw / perPixelX, -40, 40), Math.Clamp(dPitch / perPixelY, -40, 40));
        mouse += step;
        driver.MovePointer(mouse);
        float dist = Vector3.Distance(player.Transform.Position, enemy.Transform.Position);
        if (dist > keep) driver.Press(Key.W);
        else driver.Release(Key.W);
        bool onAim = keep > 1 && MathF.Abs(dYaw) < 2.5f && MathF.Abs(dPitch) < 4f;
        if (buttonDown) { driver.Host.Input.SetPointerButton(0, false); buttonDown = false; }
        else if (onAim) { driver.Host.Input.SetPointerButton(0, true); buttonDown = true; }
        driver.RunFrames(1);
    }

    static float Wrap(float a)
    {
        a %= 360;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    static string Describe(GameDriver driver)
    {
        var lines = string.Join("\n", driver.LogLines.TakeLast(25).Select(l => l.ToString()));
        var rider = driver.Find("/Level1/Part1/Rider");
        return $"scene {driver.Scene.Name}, t={GameTime.Elapsed:0.0}, rider at {rider?.Transform.Position}, part1 {driver.Find("/Level1/Part1")?.ActiveSelf}\n{lines}";
    }

    // The ad layer's shared instances outlive scenes; later tests expect a process without them.
    static void ResetAds()
    {
        Splashdown.AdNetwork.AdSdk.ResetForTests();
        AdSdkHost.ResetForTests();
        AdMediation.ResetForTests();
        AdConsentScreen.ResetForTests();
        AdLayer.ResetForTests();
    }

    [Fact]
    public void A_scripted_player_rides_in_clears_level_1_and_is_paid()
    {
        try { RideAndClear(); }
        finally { ResetAds(); }
    }

    static void RideAndClear()
    {
        using var driver = StartLevel(1, opening: true);
        // The opening: the rider slides down into the pool and the player takes over.
        var mainPlayer = driver.Get("/Level1/Player");
        Assert.True(driver.RunUntil(() => mainPlayer.ActiveInHierarchy && !driver.Get("/Level1/Part1").ActiveSelf, 40), Describe(driver));
        Assert.True(driver.Get("/Canvas/Controls").ActiveSelf);
        Assert.Equal("Reach the pool deck", driver.Get("/Canvas/HUD/Instruction/Text").GetComponent<Text>()!.Value);
        var view = driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
        var deck = driver.Get("/Level1/Part2/Finish/DeckPoint");

        // Walk onto the deck point first: the first objective is reported by its trigger.
        bool down = false;
        var mouse = new Vector2(640, 360);
        Assert.True(driver.RunUntil(() =>
        {
            PlayFrame(driver, mainPlayer, view, deck, 0.3f, ref down, ref mouse);
            return !deck.ActiveSelf;
        }, 30), "never reached the deck point: " + mainPlayer.Transform.Position + " " + Describe(driver));
        Assert.Equal("Eliminate all 3 enemies", driver.Get("/Canvas/HUD/Instruction/Text").GetComponent<Text>()!.Value);

        double start = GameTime.Elapsed;
        var complete = driver.Get("/Canvas/LevelCompleteDim");
        Assert.True(driver.RunUntil(() =>
        {
            var enemy = NearestEnemy(mainPlayer.Transform.Position);
            if (enemy == null) { driver.Release(Key.W); driver.RunFrames(1); }
            else PlayFrame(driver, mainPlayer, view, enemy, 12, ref down, ref mouse);
            return complete.ActiveSelf || Kelo_GameController.failed;
        }, 170), "the fight never ended");
        Assert.False(Kelo_GameController.failed, "the scripted player died");
        Assert.True(GameTime.Elapsed - start < 180, "a win should take under three minutes");
        Assert.Equal(3, Level.killcount);
        Assert.True(driver.Logged(LogLevel.Info, "succes"));
        Assert.Equal("Reward: 31", driver.Get("/Canvas/LevelCompleteDim/LevelComplete/Reward").GetComponent<Text>()!.Value);
        Assert.Equal(2, SaveData.Instance!.Level);
    }
}
