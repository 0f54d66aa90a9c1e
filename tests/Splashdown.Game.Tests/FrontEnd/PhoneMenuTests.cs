// The menus in phone mode: a thumb reaches every button on every screen and panel in the phone window. A
// press anywhere on a 9 mm square centred on a button (6-inch phone) takes that button, unless it is
// nearer to another one.
using System.Numerics;
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class PhoneMenuTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("PlayerSelection")]
    [InlineData("GunSelection")]
    [InlineData("GamePlay")]
    public void A_thumb_reaches_every_button_in_the_phone_window(string scene)
    {
        try
        {
            AppPlatform.Current = RuntimePlatform.Android;
            Application.ScreenWidth = 1170;
            Application.ScreenHeight = 540;
            var d = game.Driver;
            d.LoadScene(scene);
            d.RunFrames(2);
            var faults = new StringBuilder();
            var buttons = new List<Button>();
            foreach (var root in d.Scene.Roots) Collect(root, buttons);
            foreach (var b in buttons)
            {
                // Its own panel shows, as when it opens: what it is drawn over decides what the press lands on.
                var shown = new List<SceneObject>();
                for (var o = b.SceneObject; o != null; o = o.Parent)
                    if (!o.ActiveSelf) { o.SetActive(true); shown.Add(o); }
                if (b.IsInteractable)
                {
                    var c = b.RectTransform!.ScreenRect.Center;
                    float reach = TouchControls.MinButtonPixels * 0.5f - 2;
                    foreach (var dir in new Vector2[] { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) })
                    {
                        // No thumb lands off the glass.
                        var at = Vector2.Clamp(c + dir * reach, Vector2.Zero, new Vector2(1169, 539));
                        var got = Canvas.HitTest(at);
                        if (got != b && !(got != null && Nearer(got, b, at)))
                            faults.AppendLine($"{b.SceneObject.Path}: a thumb {reach:0} px {dir} of its centre gets {got?.SceneObject.Path ?? "nothing"}");
                    }
                }
                foreach (var o in shown) o.SetActive(false);
            }
            Assert.True(faults.Length == 0, $"{scene}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
        }
    }

    static bool Nearer(Selectable a, Selectable b, Vector2 p) =>
        Vector2.Distance(a.RectTransform!.ScreenRect.Center, p) <= Vector2.Distance(b.RectTransform!.ScreenRect.Center, p) || a.RectTransform!.ScreenRect.Contains(p);

    static void Collect(SceneObject o, List<Button> into)
    {
        if (o.GetComponent<Button>() is { } b && b.RectTransform != null) into.Add(b);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }
}
