// The authored coin pickup (who may take it, what it pays and writes, how it goes) and the offer wall
// on the real main menu (when it shows, what its video pays, that it stays closed for the run).
using System.Numerics;
using Splashdown.AdNetwork;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.FrontEnd;
using Xunit;

namespace Splashdown.Game.Tests.Economy;

/// <summary>
/// Runs the pickup in a small scene built in code and the offer wall in the loaded MainMenu scene,
/// both through the driver of a FrontEndFixture. UseSave sets the starting balance, the driver
/// advances frames or seconds, and the results are read from SaveData, the scene objects and the
/// logs. Write, ad call and sound counts are running totals, so a test either takes the value
/// beforehand and compares the difference or clears the log first.
/// </summary>
public sealed class PickupAndWallTests : IDisposable
{
    readonly FrontEndFixture game = new();

    /// <summary>
    /// The time scale is static, so a value left by one test would carry over into the next.
    /// </summary>
    public void Dispose()
    {
        GameTime.Scale = 1f;
        game.Dispose();
    }

    /// <summary>A pickup from the real template and a walker with <paramref name="tag"/> that starts 3 m away.</summary>
    (SceneObject pickup, SceneObject walker) PickupScene(string tag)
    {
        SceneObject? pickup = null, walker = null;
        // The front-end host has no physics of its own.
        new PhysicsModule().Attach(game.Driver.Runtime);
        // The builder fills the two captured variables only when the scene is loaded, so they are
        // null until LoadScene below has run.
        game.Driver.Runtime.Scenes.Register("Pickup", scene =>
        {
            pickup = GameSetup.Content!.Instantiate("CoinPickup")!;
            walker = new SceneObject("Walker", scene) { Tag = tag };
            walker.Transform.Position = new Vector3(3, 0.9f, 0);
            walker.AddComponent<SphereCollider>().Radius = 0.4f;
            // Kinematic, so the positions set by the test move the walker and gravity does not.
            walker.AddComponent<Rigidbody>().IsKinematic = true;
        });
        game.Driver.LoadScene("Pickup").RunFrames(2);
        return (pickup!, walker!);
    }

    /// <summary>
    /// The second value is the number of coins paid, and serves as the expected number of writes
    /// and sounds as well.
    /// </summary>
    [Theory]
    [InlineData("Player", 1)]
    [InlineData("Enemy", 0)]
    [InlineData("Untagged", 0)]
    public void Only_the_player_takes_a_coin_and_it_is_saved_once(string tag, int paid)
    {
        game.UseSave(new SaveData { Coins = 5 });
        var (pickup, walker) = PickupScene(tag);
        int writes = Kelo_SaveLoad.Writes;
        AudioLog.Clear();

        // Walks through the coin and back again: one pickup, one write.
        for (int i = 0; i <= 30; i++)
        {
            // Goes from x = 3 to x = -3 in steps of 0.2, passing the coin at i = 15. A step is
            // shorter than the walker's radius of 0.4, so it cannot jump over the middle.
            walker.Transform.Position = new Vector3(3 - 0.2f * i, 0.9f, 0);
            game.Driver.RunFrames(1);
        }
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        game.Driver.RunFrames(2);

        Assert.Equal(5 + paid, SaveData.Instance!.Coins);
        Assert.Equal(paid, Kelo_SaveLoad.Writes - writes);
        Assert.Equal(paid, AudioLog.Count("coin"));
        // Longer than the tenth of a second a taken coin lingers, so a coin still there afterwards
        // was not taken.
        game.Driver.RunSeconds(0.5f);
        Assert.Equal(paid == 1, pickup.IsDestroyed);
        if (paid == 1) Assert.Contains("\"Coins\": 6", File.ReadAllText(game.SaveFile));
    }

    [Fact]
    public void A_taken_coin_lingers_a_tenth_of_a_second_with_its_burst()
    {
        game.UseSave(new SaveData());
        var (pickup, walker) = PickupScene("Player");
        float x = 3;
        // The condition also moves the walker: each call brings it 0.2 closer, and Math.Max stops
        // it at the coin until the balance shows the pickup.
        Assert.True(game.Driver.RunUntil(() =>
        {
            walker.Transform.Position = new Vector3(x = Math.Max(0, x - 0.2f), 0.9f, 0);
            return SaveData.Instance!.Coins == 1;
        }, 1));
        Assert.NotNull(FindBurst());
        // The two waits bracket the delay: at 0.05 s the coin must still be there, at 0.15 s it
        // must be gone.
        game.Driver.RunSeconds(0.05f);
        Assert.False(pickup.IsDestroyed);
        game.Driver.RunSeconds(0.1f);
        Assert.True(pickup.IsDestroyed);
        game.Driver.RunSeconds(0.5f);
        Assert.Null(FindBurst());
    }

    static SceneObject? FindBurst() => SceneObject.FindComponent<Burst>()?.SceneObject;

    /// <summary>
    /// Looked up at each use, so after a second LoadScene it gives the new scene's panel and not
    /// the old one.
    /// </summary>
    SceneObject Wall => game.Driver.Get("/Canvas/OfferWall");

    /// <summary>
    /// The script sits on an object of its own outside the canvas, not on the panel it shows and
    /// hides.
    /// </summary>
    Kelo_OfferWall WallScript => game.Get<Kelo_OfferWall>("/OfferWall");

    [Fact]
    public void The_wall_shows_after_its_check_pays_once_and_stays_closed_for_the_run()
    {
        game.UseSave(new SaveData { Coins = 10 });
        game.Driver.LoadScene("MainMenu").RunFrames(1);
        Assert.False(Wall.ActiveSelf);
        Assert.True(WallScript.Checking);
        game.Driver.RunSeconds(1.5f);
        Assert.False(Wall.ActiveSelf);
        // Together with the wait above, this expects the wall between about 1.5 and 3.5 seconds
        // after the load.
        Assert.True(game.Driver.RunUntil(() => Wall.ActiveSelf, 2f));

        int writes = Kelo_SaveLoad.Writes;
        Assert.True(game.Driver.Click("/Canvas/OfferWall/WatchBtn"));
        Assert.True(game.Driver.RunUntil(() => GameManager.Instance.SessionAd, 10f));
        Assert.Equal(10 + Kelo_PlayerSelection.RewardCoins, SaveData.Instance!.Coins);
        Assert.Equal(1, Kelo_SaveLoad.Writes - writes);
        Assert.False(Wall.ActiveSelf);
        game.Driver.RunFrames(1);
        // 10 coins plus a reward of 200; the frame run just before lets the label catch up with
        // the balance.
        Assert.Equal("210", game.Get<Text>("/Canvas/Coins/Value").Value);
        Assert.Equal("+200 coins for watching the video", ScreenNotice.Text); // the coins say where they came from

        // Loads the menu again in the same run. The check must not even start, and three seconds
        // are longer than it took the first time.
        game.Driver.LoadScene("MainMenu").RunFrames(1);
        Assert.False(WallScript.Checking);
        game.Driver.RunSeconds(3f);
        Assert.False(Wall.ActiveSelf);
    }

    [Fact]
    public void The_check_never_ends_while_the_game_stands_still()
    {
        game.UseSave(new SaveData());
        game.Driver.LoadScene("MainMenu").RunFrames(1);
        // RunSeconds still advances at scale 0, so the check has to count scaled time to remain
        // unfinished after five seconds.
        game.Driver.SetTimeScale(0f).RunSeconds(5f);
        Assert.True(WallScript.Checking);
        Assert.False(Wall.ActiveSelf);
        game.Driver.SetTimeScale(1f).RunSeconds(2.1f);
        Assert.False(WallScript.Checking);
    }

    [Fact]
    public void With_ads_removed_the_wall_never_shows_and_its_button_plays_nothing()
    {
        game.UseSave(new SaveData { RemoveAds = true });
        game.Driver.LoadScene("MainMenu").RunSeconds(4f);
        Assert.False(Wall.ActiveSelf);
        int shows = AdSdk.CountCalls("show rewarded video");
        // Called directly, because the hidden panel's button could not be pressed through the
        // driver.
        WallScript.WatchVideo();
        Assert.Equal(shows, AdSdk.CountCalls("show rewarded video"));
    }

    [Fact]
    public void The_watch_button_with_no_video_ready_plays_nothing_and_a_later_video_pays_nothing_through_the_wall()
    {
        game.UseSave(new SaveData { Coins = 3 });
        game.Driver.LoadScene("MainMenu").RunFrames(1);
        int shows = AdSdk.CountCalls("show rewarded video");
        WallScript.WatchVideo();
        Assert.Equal(shows, AdSdk.CountCalls("show rewarded video"));
        // Gives a video time to become ready, which the extra show call counted below confirms.
        // The wall's earlier, failed request must not claim that video's reward.
        game.Driver.RunSeconds(3f);
        Kelo_AdsManager.ShowAdvertisement();
        Assert.Equal(shows + 1, AdSdk.CountCalls("show rewarded video"));
        game.Driver.RunSeconds(8f);
        Assert.Equal(3, SaveData.Instance!.Coins);
        Assert.False(GameManager.Instance.SessionAd);
    }

    [Fact]
    public void A_video_that_the_wall_did_not_ask_for_pays_nothing_on_the_main_menu()
    {
        game.UseSave(new SaveData { Coins = 3 });
        game.Driver.LoadScene("MainMenu").RunSeconds(3f);
        Kelo_AdsManager.ShowAdvertisement();
        // Leaves time for the video to play out, so a wrongly paid reward would show in the
        // balance.
        game.Driver.RunSeconds(8f);
        Assert.Equal(3, SaveData.Instance!.Coins);
        Assert.False(GameManager.Instance.SessionAd);
    }
}
