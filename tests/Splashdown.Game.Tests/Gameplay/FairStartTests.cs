// A fair start on every road into every level: with the opening ride or without it (Next, Retry, the
// tutorial's hand-off and --level all skip it), a player who touches nothing for the first five seconds
// loses no health, and no guard has noticed them before a shot: guards wake by what they see and hear.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Time;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class FairStartTests : SaveFolderTest
{
    public static TheoryData<int, bool> Roads()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 1; level <= 6; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_first_five_seconds_without_input_cost_the_player_nothing(int level, bool ride)
    {
        try
        {
            using var d = ScriptedPlay.Start(level, opening: ride);
            var player = d.Get($"/Level{level}/Player");
            var controls = d.Get("/Canvas/Controls");
            Assert.True(d.RunUntil(() => player.ActiveInHierarchy && controls.ActiveInHierarchy, 60), "the player never took over");
            var health = player.GetComponent<CharacterHealth>()!;
            var motor = player.GetComponent<CharacterMotor>()!;
            double start = GameTime.Elapsed;
            float before = health.Health;
            var hits = new List<string>();
            health.Damaged += (amount, from) => hits.Add($"{amount} from {from} at {GameTime.Elapsed - start:0.0} s");
            string? noticed = null;
            d.RunUntil(() =>
            {
                foreach (var c in CharacterRegistry.Living)
                {
                    var brain = c.Object.GetComponent<EnemyBrain>();
                    // Automatic fire may start the fight on its own; a guard waking to that shot is fair.
                    if (brain != null && brain.Target == player && noticed == null && motor.ShotCount == 0) noticed = $"{c.Object.Name} at {GameTime.Elapsed - start:0.0} s";
                }
                return false;
            }, 5);
            Assert.True(before == health.Health, "hit at the start: " + string.Join("; ", hits));
            Assert.True(noticed == null, $"noticed at the start by {noticed}");
        }
        finally { ProcessState.Reset(); }
    }
}

public sealed class FailureReasonTests : SaveFolderTest
{
    [Fact]
    public void A_death_says_why_on_the_failure_panel()
    {
        try
        {
            using var d = ScriptedPlay.Start(1, opening: false);
            d.RunFrames(5);
            var health = d.Get("/Level1/Player").GetComponent<CharacterHealth>()!;
            while (!health.IsDead) health.Damage(1, null);
            d.RunSeconds(3);
            Assert.True(d.Get("/Canvas/LevelFailedDim/LevelFailed").ActiveInHierarchy);
            Assert.True(d.Get("/Canvas/LevelFailedDim/LevelFailed/Reason").ActiveInHierarchy);
            Assert.Equal("You were hit too often", d.Get("/Canvas/LevelFailedDim/LevelFailed/Reason/Text").GetComponent<Engine.UI.Text>()!.Value);
        }
        finally { ProcessState.Reset(); }
    }
}
