// The objective pointer on level 1: a marker over the deck point with its distance while the deck is on
// screen, a pointer inside the screen edge (never up into the sky) while it is behind, and nothing once the
// objective left has no place to go to (eliminate them all).
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class ObjectivePointerTests : SaveFolderTest
{
    [Fact]
    public void It_marks_the_objective_on_screen_points_to_it_from_the_edge_and_hides_for_an_objective_without_a_place()
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false);
            var player = driver.Get("/Level1/Player");
            Assert.True(driver.RunUntil(() => player.ActiveInHierarchy, 10), ScriptedPlay.Describe(driver));
            var view = driver.Get("/Level1/MainCamera").GetComponent<ThirdPersonCamera>()!;
            var pointer = driver.Get("/Canvas/ObjectivePointer").GetComponent<ObjectivePointer>()!;
            var marker = driver.Get("/Canvas/ObjectivePointer/Marker");
            var edge = driver.Get("/Canvas/ObjectivePointer/Edge");
            var deck = driver.Get("/Level1/Part2/Finish/DeckPoint");

            view.Yaw = 180; // the deck ahead
            driver.RunFrames(2);
            int metres = (int)MathF.Round(new Vector2(deck.Transform.Position.X - player.Transform.Position.X, deck.Transform.Position.Z - player.Transform.Position.Z).Length());
            Assert.True(pointer.OnScreen && marker.ActiveSelf && !edge.ActiveSelf);
            Assert.Equal(metres + " m", driver.Get("/Canvas/ObjectivePointer/Marker/Label/Distance").GetComponent<Text>()!.Value);
            var over = Engine.Rendering.Camera.Main!.WorldToViewportPoint(deck.Transform.Position + new Vector3(0, pointer.Height, 0));
            Assert.Equal(over.X * Application.ScreenWidth, pointer.ScreenPoint.X, 1f);

            view.Yaw = 0; // the deck behind
            driver.RunFrames(2);
            Assert.True(pointer.AtEdge && edge.ActiveSelf && !marker.ActiveSelf);
            var clear = pointer.ClearArea(Application.ScreenWidth, Application.ScreenHeight);
            Assert.True(clear.Contains(pointer.ScreenPoint), $"{pointer.ScreenPoint} outside {clear}");
            Assert.True(pointer.Pointing.Y <= 0, "a place behind is pointed at down the sides, not up");

            // On the deck: the next objective is the elimination, which has no place.
            player.Transform.Position = deck.Transform.Position with { Y = 0.05f };
            Assert.True(driver.RunUntil(() => !deck.ActiveInHierarchy, 3), ScriptedPlay.Describe(driver));
            driver.RunFrames(2);
            Assert.False(pointer.OnScreen || pointer.AtEdge || marker.ActiveSelf || edge.ActiveSelf);
        }
        finally { ProcessState.Reset(); }
    }
}
