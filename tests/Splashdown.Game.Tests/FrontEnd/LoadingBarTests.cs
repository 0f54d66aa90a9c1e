// The loading bar follows a real load, step by step, until the next scene replaces the screen.
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

// Loads with the shared content library's step budget at nothing, which every other load would feel: alone.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class LoadingBarTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_loading_bar_follows_the_real_load_until_the_next_scene_replaces_the_screen()
    {
        var d = game.Driver;
        d.LoadScene("LevelSelection");
        // One object per build step, so the next scene takes many frames however fast the machine is.
        var budget = GameSetup.Content!.StepBudget;
        GameSetup.Content.StepBudget = TimeSpan.Zero;
        try { FollowTheBar(d); }
        finally { GameSetup.Content.StepBudget = budget; }
    }

    void FollowTheBar(Engine.Hosting.GameDriver d)
    {
        var screen = game.Get<Kelo_LevelSelection>("/LevelSelection");
        var bar = game.Get<Slider>("/Canvas/LoadingScreen/Bar");
        Assert.Equal(0f, bar.Value);
        Assert.False(d.Find("/Canvas/LoadingScreen")!.ActiveSelf);
        Assert.True(d.Click("/Canvas/LevelsPanel/1"));
        var seen = new List<(float Progress, float Bar)>();
        for (int i = 0; i < 200 && d.Scene.Name == "LevelSelection"; i++)
        {
            d.RunFrames(1);
            if (screen.Async != null && d.Scene.Name == "LevelSelection") seen.Add((screen.Async.Progress, bar.Value));
        }
        Assert.Equal("PlayerSelection", d.Scene.Name);
        Assert.True(seen.Count >= 2, "the load finished before the bar could show it");
        // The frame tick reads the progress the load had reached by the end of the frame before.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(SceneFlow.BarValue(seen[i - 1].Progress), seen[i].Bar);
        Assert.Contains(seen, s => s.Bar == 1f);
    }
}
