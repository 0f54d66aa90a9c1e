// The one conversion between the canvases' y-up screen and the overlay's and window's y-down one.
using System.Numerics;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Rendering;

public sealed class ScreenOrientationTests
{
    [Fact]
    public void A_canvas_rectangle_at_the_bottom_is_at_the_bottom_of_the_window_too_and_flips_back()
    {
        var bottomBar = new Rect(10, 0, 200, 40); // canvas: resting on the bottom edge
        Assert.Equal(new Rect(10, 680, 200, 40), bottomBar.FlipY(720));
        Assert.Equal(bottomBar, bottomBar.FlipY(720).FlipY(720));
        Assert.Equal(new Vector2(5, 720), Rect.FlipY(new Vector2(5, 0), 720)); // the bottom edge stays the bottom edge
        Assert.Equal(new Vector2(5, 0), Rect.FlipY(Rect.FlipY(new Vector2(5, 0), 720), 720));
    }
}
