// The fair bot wins level 1 on a fixed seed through the player's own inputs: the tool that measures the
// difficulty curve must at least beat the first level the way a player would.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed class FairBotTests : SaveFolderTest
{
    [Fact]
    public void The_bot_wins_level_1_on_a_fixed_seed_without_cover()
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, before: d => FairBot.Drive(d.Host, seed: 7, useCover: false));
            double start = GameTime.Elapsed;
            var complete = driver.Get("/Canvas/LevelCompleteDim");
            Assert.True(driver.RunUntil(() => complete.ActiveSelf || Kelo_GameController.failed, 180), ScriptedPlay.Describe(driver));
            Assert.False(Kelo_GameController.failed, ScriptedPlay.Describe(driver));
            Assert.Equal(3, Level.killcount);
            Assert.True(GameTime.Elapsed - start < 180);
            Assert.Contains(driver.LogLines, l => l.Text.StartsWith("Bot on (seed 7", StringComparison.Ordinal));
        }
        finally { ProcessState.Reset(); }
    }
}
