// The picked character's Speed and Handling ratings change how the player moves: 60 plays as authored,
// a faster entry covers more ground in the same frames and turns quicker.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Starts a real level with chosen Speed and Handling ratings, then checks both the motor's
/// settings and the ground the player really covers. ProcessState.Reset runs even after a failure,
/// since the ratings live in the shared GameManager.
/// </summary>
public sealed class MoveRatingsTests : SaveFolderTest
{
    /// <summary>
    /// The factor is 1 + (rating - 60) / 100: 95 gives 1.35, 55 gives 0.95, and 300 counts as 100
    /// and gives 1.4.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 1.0f)]
    [InlineData(95, 80, 1.35f)]
    [InlineData(55, 75, 0.95f)]
    [InlineData(300, 60, 1.4f)] // out of range: clamped to 100
    public void The_walk_speed_reached_after_half_a_second_follows_the_speed_rating(int speed, int handling, float factor)
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, before: _ =>
            {
                GameManager.Instance.PlayerSpeed = speed;
                GameManager.Instance.PlayerHandling = handling;
            });
            var player = driver.Get("/Level1/Player");
            Assert.True(driver.RunUntil(() => player.ActiveInHierarchy, 10), ScriptedPlay.Describe(driver));
            var motor = player.GetComponent<CharacterMotor>()!;
            // A new motor carries the authored speeds, so the expected values follow them if they
            // change.
            var authored = new CharacterMotor();
            Assert.Equal(authored.WalkSpeed * factor, motor.WalkSpeed, 4);
            Assert.Equal(authored.TurnSpeed * MoveRatings.Factor(handling), motor.TurnSpeed, 2);
            driver.Press(Key.W);
            // These frames bring the player up to speed; the 30 measured next make half a second.
            driver.RunFrames(10);
            var from = player.Transform.Position;
            driver.RunFrames(30);
            driver.Release(Key.W);
            var moved = player.Transform.Position - from;
            float reached = new Vector2(moved.X, moved.Z).Length() / 0.5f;
            Assert.Equal(authored.WalkSpeed * factor, reached, 1);
        }
        finally { ProcessState.Reset(); }
    }
}
