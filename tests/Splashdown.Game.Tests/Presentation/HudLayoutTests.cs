// The fight HUD of the authored gameplay scene at the window shapes the game runs in: 16:9 at two sizes,
// the phone window and 4:3. No two visible pieces overlap (the minimap and the kit's own HUD included),
// every piece stays on screen, every text fits its box, and an edge arrow towards an enemy out of sight covers
// no piece wherever that enemy is. The HUD waits for the end of the opening ride.
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game.Tests.Presentation;

public sealed class HudLayoutTests : SaveFolderTest
{
    // The width the headless overlay assumes per character, in font sizes: wider than the game's font.
    const float CharWidth = 0.55f;

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1170, 540, false)] // the phone window
    [InlineData(1024, 768, false)]
    [InlineData(1170, 540, true)] // phone mode: the touch buttons too, each at least 9 mm
    [InlineData(2340, 1080, true)] // a sharper phone: the touch buttons grow with the window
    public void The_fight_hud_has_no_overlaps_and_every_text_fits(int width, int height, bool phone)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, phone: phone, width: width, height: height);
            Assert.True(driver.RunUntil(() => driver.Get("/Canvas/Controls").ActiveSelf, 10));
            driver.RunSeconds(1.5f);
            // Every piece that may show during the fight, at once: the cover prompts, the timer and the
            // fire button (shown when automatic fire is off) too.
            foreach (var p in new[] { "/Canvas/HUD/Timer", "/Canvas/HUD/Cover", "/Canvas/HUD/ExtraCover", "/Canvas/HUD/CoverHint", "/Canvas/Controls/Fire" })
                driver.Get(p).SetActive(true);
            driver.RunFrames(1);

            var pieces = new List<(string Name, ERect Rect)>();
            foreach (var root in new[] { "/Canvas/HUD", "/Canvas/Controls" })
                foreach (var child in driver.Get(root).Transform.Children)
                    if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<RectTransform>() is { } rt)
                        pieces.Add((child.SceneObject.Path, rt.ScreenRect));
            foreach (var kit in new[] { "/PlayerHud/AmmoBox", "/PlayerHud/HealthBox/PlayerHealth", "/PlayerHud/TargetBox/TargetHealth" })
                if (driver.Find(kit) is { ActiveInHierarchy: true } o) pieces.Add((kit, o.GetComponent<RectTransform>()!.ScreenRect));
            var map = SceneObject.FindComponent<Minimap>();
            Assert.NotNull(map);
            var (tl, size) = map.ScreenSquare(new(width, height));
            pieces.Add(("minimap", new ERect(tl.X, height - tl.Y - size.Y, size.X, size.Y)));
            pieces.Add(("crosshair", new ERect(width / 2f - 30, height / 2f - 30, 60, 60)));

            var faults = new StringBuilder();
            if (phone)
                foreach (var b in new[] { "Fire", "Zoom", "Reload", "Cover", "Weapon", "Pause", "Settings" })
                {
                    var r = driver.Get("/Canvas/Controls/" + b).GetComponent<RectTransform>()!.ScreenRect;
                    if (Math.Min(r.Width, r.Height) < TouchControls.MinButtonPixels - 0.5f)
                        faults.AppendLine($"{b} {r} is under {TouchControls.MinButtonPixels:0} px, 9 mm on a 6-inch phone");
                }
            var screen = new ERect(0, 0, width, height);
            for (int i = 0; i < pieces.Count; i++)
            {
                var a = pieces[i];
                if (!Inside(a.Rect, screen)) faults.AppendLine($"{a.Name} {a.Rect} leaves the screen");
                for (int j = i + 1; j < pieces.Count; j++)
                    if (Overlap(a.Rect, pieces[j].Rect)) faults.AppendLine($"{a.Name} {a.Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
            }
            // An enemy out of sight anywhere around the screen: its edge arrow stays on screen and covers no piece.
            var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
            var arrow = markers.ArrowPixels;
            Assert.True(arrow.X > 0 && arrow.Y > 0);
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                foreach (var (x, y) in new[] { (t, -0.2f), (t, 1.2f), (-0.2f, t), (1.2f, t) })
                {
                    var c = markers.EdgeSpot(x, y);
                    var r = new ERect(c.X - arrow.X / 2, c.Y - arrow.Y / 2, arrow.X, arrow.Y);
                    if (!Inside(r, screen)) faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}) {r} leaves the screen");
                    foreach (var p in pieces)
                        if (Overlap(r, p.Rect)) faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}) {r} overlaps {p.Name} {p.Rect}");
                }
            }
            foreach (var root in new[] { "/Canvas/HUD", "/Canvas/Controls", "/PlayerHud" })
                CheckTexts(driver.Get(root), faults);
            Assert.True(faults.Length == 0, $"at {width}x{height}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    [Fact]
    public void The_fight_hud_and_cover_prompts_stay_hidden_during_the_opening_ride()
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: true);
            var hud = driver.Get("/Canvas/HUD");
            var markers = driver.Get("/Canvas/EnemyMarkers");
            driver.RunSeconds(1.5f);
            Assert.True(driver.Get("/Canvas/HUD/Cover").ActiveSelf); // shown on time, but unseen
            Assert.Equal(0, hud.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(0, markers.GetComponent<CanvasGroup>()!.Alpha);
            var player = driver.Get("/Level1/Player");
            Assert.True(driver.RunUntil(() => player.ActiveInHierarchy && !driver.Get("/Level1/Part1").ActiveSelf, 40));
            driver.RunFrames(2);
            Assert.Equal(1, hud.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(1, markers.GetComponent<CanvasGroup>()!.Alpha);
            // The third enemy comes with the elimination objective, after the pool deck.
            Assert.True(markers.GetComponent<EnemyDisplayManager>()!.BarCount + markers.GetComponent<EnemyDisplayManager>()!.ArrowCount == 2,
                "every enemy out in level 1 is marked, the player is not");
        }
        finally { ProcessState.Reset(); }
    }

    // The markers sit on the shared HUD while each level is built only when played: the player's side they
    // leave unmarked must be known in every level, or the player walks about under a bar of their own.
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6];

    public static TheoryData<int> TutorialAndLevels => [0, 1, 2, 3, 4, 5, 6]; // 0: the tutorial

    [Theory]
    [MemberData(nameof(TutorialAndLevels))]
    public void In_every_level_the_enemies_are_marked_and_the_player_is_not(int level)
    {
        try
        {
            using var driver = ScriptedPlay.Start(Math.Max(level, 1), opening: false, tutorial: level == 0);
            var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
            SceneObject? player = null;
            Assert.True(driver.RunUntil(() => (player = SceneObject.FindComponent<PlayerController>()?.SceneObject) != null, 20));
            // The tutorial's enemy steps out once the player has tried cover.
            if (level == 0) driver.Get("/TutorialLevel/TutorialEnemy").SetActive(true);
            Assert.True(driver.RunUntil(() => markers.BarCount + markers.ArrowCount > 0, 5), "an enemy is marked");
            driver.RunSeconds(1);
            Assert.Equal(Sides.Player, markers.Player?.Side);
            Assert.Null(markers.BarOf(player!));
            Assert.Null(markers.ArrowOf(player!));
        }
        finally { ProcessState.Reset(); }
    }

    // Every objective's instruction and every countdown of a hold or defend point, in every level, fits the
    // instruction bar (measured with the same wide per-character width as the layout test above).
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_objective_text_fits_the_instruction_bar(int level)
    {
        try
        {
            using var driver = ScriptedPlay.Start(level, opening: false);
            driver.RunFrames(2);
            var bar = driver.Get("/Canvas/HUD/Instruction/Text").GetComponent<Text>()!;
            float room = bar.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Width;
            var texts = SceneObject.FindComponent<Kelo_GameController>()!.Levels[level - 1].Objectives.Select(o => o.Instruction).ToList();
            var root = driver.Get($"/Level{level}");
            var holds = new List<HoldPointObjective>();
            var defends = new List<DefendPointObjective>();
            root.GetComponentsInChildren(holds, includeInactive: true);
            root.GetComponentsInChildren(defends, includeInactive: true);
            foreach (var hold in holds) texts.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, hold.statusFormat, (int)hold.seconds));
            foreach (var defend in defends) texts.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, defend.statusFormat, (int)defend.seconds));
            Assert.NotEmpty(texts);
            var faults = texts.Where(t => t.Length * bar.FontSize * CharWidth > room).ToList();
            Assert.True(faults.Count == 0, $"level {level}: wider than the bar's {room:0} px: " + string.Join(" | ", faults));
        }
        finally { ProcessState.Reset(); }
    }

    static void CheckTexts(SceneObject o, StringBuilder faults)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Text>() is { } t && t.Value.Length > 0 && o.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.ScreenRect;
            float w = t.Value.Length * t.FontSize * CharWidth;
            if (w > r.Width + 0.5f || t.FontSize > r.Height + 0.5f)
                faults.AppendLine($"text '{t.Value}' ({w:0} x {t.FontSize}) does not fit {o.Path} {r}");
        }
        foreach (var c in o.Transform.Children) CheckTexts(c.SceneObject, faults);
    }

    static bool Inside(ERect a, ERect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    static bool Overlap(ERect a, ERect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
