// What the store's items do in the authored levels: the ride's coins, bigger magazines and quicker
// reloads for one level, a shield that soaks hits, a medkit that gives a mark back, and the HUD row.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Economy;

/// <summary>
/// Places item counts in the preferences, plays authored levels through ScriptedPlay, and checks
/// weapon, health, HUD and the counts left over. Bullets and quick reloads are used up by starting
/// a level, shields and medkits by being hit, so the first test starts the level three times while
/// the second fires hits within one. Each test resets ProcessState in a finally block, because a
/// played level leaves static state behind even when an assertion fails.
/// </summary>
public sealed class CarriedItemsTests : SaveFolderTest
{
    const string Row = "/Canvas/HUD/Carried/";

    /// <summary>
    /// Writes the count under the key StoreGrants reads, so a test can carry items without a store
    /// or coins.
    /// </summary>
    static void Carry(string key, int n) => PreferenceStore.SetInt(StoreGrants.KeyPrefix + key, n);

    /// <summary>Level 1 without its ride, run until the player has stepped in.</summary>
    static Engine.Hosting.GameDriver StepIn()
    {
        var driver = ScriptedPlay.Start(1, opening: false);
        var player = driver.Get("/Level1/Player");
        // The player object is inactive until it steps in. The two frames afterwards let its
        // components and the HUD start before anything is read.
        Assert.True(driver.RunUntil(() => player.ActiveInHierarchy, 10));
        driver.RunFrames(2);
        return driver;
    }

    static Weapon Pistol(Engine.Hosting.GameDriver d) => d.Get("/Level1/Player").GetComponent<WeaponHolder>()!.Weapons![0].GetComponent<Weapon>()!;

    [Fact]
    public void Per_level_items_last_one_level_and_the_HUD_shows_them()
    {
        try
        {
            Carry(StoreGrants.Bullets, 2);
            Carry(StoreGrants.QuickReload, 1);
            using (var d = StepIn())
            {
                // A plain pistol holds 12 rounds and reloads in 1.1 s; these items make that 18
                // and 0.55 s. The start takes one of each, so Bullets falls from 2 to 1 and
                // QuickReload from 1 to 0.
                Assert.Equal(18, Pistol(d).Magazine);
                Assert.Equal(0.55f, Pistol(d).ReloadTime, 3);
                Assert.Equal(1, StoreGrants.Count(StoreGrants.Bullets));
                Assert.Equal(0, StoreGrants.Count(StoreGrants.QuickReload));
                Assert.True(d.Get(Row + "Bullets").ActiveInHierarchy);
                // The HUD shows what was carried into the level, not what is left: it says 2 while
                // the stored count is 1, and the QuickReload entry stays visible at 0.
                Assert.Equal("2", d.Get(Row + "Bullets/Count").GetComponent<Text>()!.Value);
                Assert.True(d.Get(Row + "QuickReload").ActiveInHierarchy);
                Assert.False(d.Get(Row + "Shield").ActiveSelf);
            }
            // The second start uses the last Bullets but has no QuickReload, so only the magazine
            // stays improved.
            using (var d = StepIn())
            {
                Assert.Equal(18, Pistol(d).Magazine);
                Assert.Equal(1.1f, Pistol(d).ReloadTime, 3);
                Assert.Equal(0, StoreGrants.Count(StoreGrants.Bullets));
            }
            // With nothing left the pistol is plain again and the whole row is hidden, not just
            // its entries.
            using (var d = StepIn())
            {
                Assert.Equal(12, Pistol(d).Magazine);
                Assert.False(d.Get("/Canvas/HUD/Carried").ActiveSelf);
            }
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void A_shield_soaks_hits_then_a_medkit_gives_back_the_last_mark()
    {
        try
        {
            Carry(StoreGrants.Shield, 2);
            Carry(StoreGrants.Medkit, 1);
            // Disposed on leaving the try block, so the driver is gone before the finally block
            // resets the statics.
            using var d = StepIn();
            var player = d.Get("/Level1/Player");
            var health = player.GetComponent<CharacterHealth>()!;
            var c = SceneObject.FindComponent<Kelo_GameController>()!;
            // (health after the hit, shields left, medkits left) for seven hits in a row.
            (float health, int shields, int medkits)[] expected =
            [
                (5, 1, 1), (5, 0, 1), (4, 0, 1), (3, 0, 1), (2, 0, 1),
                (2, 0, 0),   // this hit would leave the last mark: the medkit takes it back
                (1, 0, 0),
            ];
            foreach (var (h, shields, medkits) in expected)
            {
                // Calls Hit directly, so aim and flight play no part. Hits 1 and 2 use the
                // shields, 3 to 5 take health from 5 to 2, the medkit undoes hit 6, and hit 7
                // leaves 1.
                new SceneObject("Shot").AddComponent<BuiltMover>().Hit(player);
                Assert.Equal(h, health.Health);
                Assert.Equal(shields, StoreGrants.Count(StoreGrants.Shield));
                Assert.Equal(medkits, StoreGrants.Count(StoreGrants.Medkit));
                // The marks greyed always match the health lost.
                Assert.Equal((int)(health.MaxHealth - health.Health), c.playerDemage);
            }
            d.RunFrames(1);
            Assert.False(d.Get("/Canvas/HUD/Carried").ActiveSelf);
            // With one mark left, image 0 is still active and image 4 is greyed, so the lowest
            // index is the last to go.
            Assert.Equal(Sprite(c, 0), c.activeSprite);
            Assert.Equal(Sprite(c, 4), c.inactiveSprite);
        }
        finally { ProcessState.Reset(); }
    }

    static Sprite? Sprite(Kelo_GameController c, int i) => c.playerHealthImages[i].Sprite;

    [Fact]
    public void The_ride_into_level_1_collects_its_coins_and_the_HUD_counts_them()
    {
        try
        {
            using var d = ScriptedPlay.Start(1, opening: true);
            var player = d.Get("/Level1/Player");
            Assert.True(d.RunUntil(() => player.ActiveInHierarchy, 40), ScriptedPlay.Describe(d));
            int coins = SaveData.Instance!.Coins;
            // The ride's exact takings are left open within 1 to 4; the HUD and the save file are
            // then compared with the amount really collected.
            Assert.InRange(coins, 1, 4);
            Assert.Equal(coins.ToString(), d.Get("/Canvas/HUD/Coins/Value").GetComponent<Text>()!.Value);
            Assert.Contains("\"Coins\": " + coins, File.ReadAllText(SavePath));
        }
        finally { ProcessState.Reset(); }
    }
}
