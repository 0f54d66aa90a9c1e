// Each level's time of day on the real content: the ride's camera and the fight's show the same sky, the one
// the level's look names, and no two levels share a sky.
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Tests.Gameplay;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class LevelLookTests : SaveFolderTest
{
    [Fact]
    public void Every_camera_of_a_level_shows_its_own_sky_and_no_two_levels_share_one()
    {
        var skies = new Dictionary<(Color, Color), int>();
        for (int level = 1; level <= 6; level++)
        {
            using var driver = ScriptedPlay.Start(level, opening: true);
            driver.RunFrames(2);
            var look = SceneObject.FindComponent<LevelLook>();
            Assert.NotNull(look);
            var cameras = new List<Camera>();
            look.Transform.Parent!.SceneObject.GetComponentsInChildren(cameras, includeInactive: true);
            Assert.True(cameras.Count >= 2, $"level {level}: {cameras.Count} cameras");
            foreach (var c in cameras)
            {
                Assert.Equal(CameraClear.Sky, c.Clear);
                Assert.Equal((look.skyTop, look.skyHorizon), (c.SkyTop, c.SkyHorizon));
            }
            Assert.True(skies.TryAdd((look.skyTop, look.skyHorizon), level),
                $"level {level} has the sky of level {skies.GetValueOrDefault((look.skyTop, look.skyHorizon))}");
        }
    }
}
