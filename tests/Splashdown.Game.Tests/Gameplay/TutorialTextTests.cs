// The tutorial speaks the platform it runs on: on the desktop its panels and the level's help name the keys
// bound now and never a touch button; in phone mode they name the touch controls and never a key or the
// mouse. It ends on "Tutorial complete". The desktop shows none of the touch buttons.
using System.Text.RegularExpressions;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

public sealed partial class TutorialTextTests : SaveFolderTest
{
    // Words only a finger's controls use, and words only a keyboard and mouse use.
    [GeneratedRegex(@"\b(FIRE|SET|II|ZOOM|COVER|RELOAD|thumb|tap|drag|finger)\b")]
    private static partial Regex PhoneWords();

    [GeneratedRegex(@"\b(mouse|click|key|keys|Escape|WASD|Space|Left Shift)\b", RegexOptions.IgnoreCase)]
    private static partial Regex DesktopWords();

    static List<string> Texts(GameDriver driver, params string[] roots)
    {
        var texts = new List<string>();
        foreach (var root in roots)
        {
            var list = new List<Text>();
            driver.Get(root).GetComponentsInChildren(list, includeInactive: true);
            foreach (var t in list)
            {
                var platform = t.SceneObject.GetComponent<PlatformText>();
                texts.Add(platform != null ? platform.Current(t.Value) : t.Value);
            }
        }
        return texts;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_names_only_the_controls_of_its_platform(bool phone)
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, tutorial: true, phone: phone);
            driver.RunFrames(2);
            var texts = Texts(driver, "/Canvas/Tutorial", "/Canvas/HelpDim");
            Assert.NotEmpty(texts);
            var wrong = phone ? DesktopWords() : PhoneWords();
            var faults = texts.Where(t => wrong.IsMatch(t)).ToList();
            Assert.True(faults.Count == 0, $"{(phone ? "phone" : "desktop")}: " + string.Join(" | ", faults));

            // The controls it teaches, in that platform's words: the bound cover key on the desktop, the button on the phone.
            var all = string.Join("\n", texts);
            if (phone) Assert.Contains("COVER", all);
            else Assert.Contains(InputBindings.KeyName(InputBindings.KeyFor(InputAction.Cover)), all);
            Assert.Contains("Tutorial complete", all);
        }
        finally { ProcessState.Reset(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_desktop_puts_the_touch_buttons_away(bool phone)
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, phone: phone);
            Assert.True(driver.RunUntil(() => driver.Get("/Canvas/Controls").ActiveSelf, 10));
            driver.RunFrames(2);
            foreach (var b in new[] { "Zoom", "Pause", "Settings" })
            {
                var o = driver.Get("/Canvas/Controls/" + b);
                var g = o.GetComponent<CanvasGroup>();
                bool seen = o.ActiveInHierarchy && (g == null || g.Alpha > 0);
                Assert.True(seen == phone, $"{b} is {(seen ? "shown" : "hidden")} on the {(phone ? "phone" : "desktop")}");
                // Hidden ones take no clicks either: what lies there is the game's.
                if (!phone) Assert.Null(Canvas.HitTest(o.GetComponent<RectTransform>()!.ScreenRect.Center));
            }
        }
        finally { ProcessState.Reset(); }
    }
}
