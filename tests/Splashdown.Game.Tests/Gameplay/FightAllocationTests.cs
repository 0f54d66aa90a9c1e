// A level fight in steady state allocates nothing on the game thread: the guards see the player (kept
// alive among them), warn, fire pooled shots that hit and throw sparks, and their markers come and go.
// What a first flight, a first hit or a first sighting needs is made with the level, not in the fight.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.ShooterKit;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class FightAllocationTests : SaveFolderTest
{
    [Fact]
    public void A_level_2_fight_after_warm_up_allocates_nothing()
    {
        try
        {
            using var driver = ScriptedPlay.Start(2, opening: false, before: _ => GameManager.Instance.SkipTutorial = true);
            driver.RunFrames(2);
            StandAmongTheGuards();
            // Long enough for every guard to engage; short of the first flights of most of their pooled shots.
            driver.RunFrames(300);
            int shotsBefore = EnemyShots();
            long before = ThreadAllocations.Start();
            driver.RunFrames(1500);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(EnemyShots() - shotsBefore > 30, $"the guards fired {EnemyShots() - shotsBefore} shots: no fight to measure");
            Assert.Equal(0, bytes);
        }
        finally { ProcessState.Reset(); }
    }

    static void StandAmongTheGuards()
    {
        var player = SceneObject.FindWithTag(Kelo_GameController.PlayerTag)!;
        var health = player.GetComponent<CharacterHealth>()!;
        health.MaxHealth = health.Health = 1e9f;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var c in CharacterRegistry.Living)
            if (c.Side == Sides.Enemy && c.Object.ActiveInHierarchy)
            {
                sum += c.Object.Transform.Position;
                n++;
            }
        Assert.True(n > 0, "no guards standing");
        player.Transform.Position = sum / n;
    }

    static int EnemyShots()
    {
        int shots = 0;
        foreach (var c in CharacterRegistry.Living)
            if (c.Side == Sides.Enemy) shots += c.Object.GetComponent<CharacterMotor>()?.ShotCount ?? 0;
        return shots;
    }
}
