// The notice to the player: it reads above every other overlay (a consent screen's dimming included),
// survives a scene change, and leaves the screen after a few seconds of real time, even while paused.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Engine.Tests;

public sealed class ScreenNoticeTests
{
    sealed class Labels : Overlay
    {
        public readonly List<string> Drawn = [];

        public override Vector2 ScreenSize => new(1280, 720);

        public override void Label(Vector2 topLeft, string text, float size, Color color) => Drawn.Add(text);

        public override void Rect(Vector2 topLeft, Vector2 size, Color color) { }
    }

    sealed class Veil : Component
    {
        protected override void OnOverlay(Overlay overlay) => overlay.Label(Vector2.Zero, "veil", 20, Color.Black);
    }


    [Fact]
    public void The_notice_draws_last_outlives_a_scene_change_and_goes_after_its_time_even_while_paused()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Next", scene => new SceneObject("Veil", scene).AddComponent<Veil>());
        ScreenNotice.Show("Progress could not be saved: the disk is full", NoticeTone.Trouble);
        host.Step();
        host.Runtime.Scenes.Load("Next"); // its veil is switched on after the notice
        host.Step();
        host.Step();

        var overlay = new Labels();
        host.Runtime.DrawOverlays(overlay);
        Assert.Equal(["veil", "Progress could not be saved: the disk is full"], overlay.Drawn);

        GameTime.Scale = 0;
        host.RunFrames((int)(ScreenNotice.ShowSeconds / HeadlessHost.DefaultFrameTime) + 2);
        Assert.Null(ScreenNotice.Text);
        overlay.Drawn.Clear();
        host.Runtime.DrawOverlays(overlay);
        Assert.DoesNotContain("Progress could not be saved: the disk is full", overlay.Drawn);
    }
}
