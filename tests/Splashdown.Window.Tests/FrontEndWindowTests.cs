// The front end in the real window: from the splash screen through consent, the main menu and the three
// selection screens to the gameplay scene, with real mouse presses (xdotool) at the places the
// same layout puts the buttons headless.
using System.Diagnostics;
using System.Globalization;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game;
using Xunit;
using Xunit.Abstractions;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Window.Tests;

[Collection(nameof(FrontEndWindowTests))]
public sealed class FrontEndWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    XInput X => x ??= new XInput(display.Display, output);

    XInput? x;

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void Real_clicks_lead_from_the_splash_screen_to_the_gameplay_scene()
    {
        display.Require(xdotool: true);
        using var game = new GameProcess(display.Display);
        game.AssertDrew(Patience);
        FrontEndRoute.Walk(X, game);
        Assert.True(game.WaitForLog("Scene GamePlay loaded", Patience), "never reached the gameplay scene\n" + game.LogText());
    }
}
