// The fight HUD of the authored gameplay scene at the window shapes the game runs in: 16:9 at two sizes,
// 4:3 at two, the phone window on the desktop and in phone mode. No two visible pieces overlap (the minimap
// and the kit's own HUD included), none enters the lanes along the edges where the enemy arrows run, every
// text fits its box, and every arrow sits exactly where its enemy is. The HUD waits for the end of the opening ride.
using System.Numerics;
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;
using static Splashdown.Game.Tests.Presentation.LayoutMeasure;
using ERect = Splashdown.Engine.Rendering.Rect;

namespace Splashdown.Game.Tests.Presentation;

public sealed class HudLayoutTests : SaveFolderTest
{
    public static TheoryData<int, int, bool> Shapes => LayoutMeasure.Shapes;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_fight_hud_keeps_out_of_the_arrow_lanes_with_no_overlaps_and_every_text_fits(int width, int height, bool phone)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var driver = FightHud(width, height, phone);
            var faults = HudFaults(driver, width, height, phone);
            Assert.True(faults.Length == 0, $"at {width}x{height}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    // The window dragged to another shape mid-fight: the HUD follows it out of the lanes with nothing overlapping.
    [Theory]
    [InlineData(1280, 720, 800, 600, false)]
    [InlineData(800, 600, 1920, 1080, false)]
    [InlineData(1170, 540, 2340, 1080, true)]
    public void After_a_live_resize_the_fight_hud_still_keeps_out_of_the_arrow_lanes(int fromWidth, int fromHeight, int width, int height, bool phone)
    {
        Application.ScreenWidth = fromWidth;
        Application.ScreenHeight = fromHeight;
        try
        {
            using var driver = FightHud(fromWidth, fromHeight, phone);
            Application.ScreenWidth = width;
            Application.ScreenHeight = height;
            driver.RunFrames(2);
            var faults = HudFaults(driver, width, height, phone);
            Assert.True(faults.Length == 0, $"resized from {fromWidth}x{fromHeight} to {width}x{height}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    static StringBuilder HudFaults(GameDriver driver, int width, int height, bool phone)
    {
        var pieces = Pieces(driver, width, height);
        var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
        var clear = markers.ClearArea;
        var faults = new StringBuilder();
        if (phone)
            foreach (var b in new[] { "Fire", "Zoom", "Reload", "Cover", "Weapon", "Pause", "Settings" })
            {
                var r = driver.Get("/Canvas/Controls/" + b).GetComponent<RectTransform>()!.ScreenRect;
                if (Math.Min(r.Width, r.Height) < TouchControls.MinButtonPixels - 0.5f)
                    faults.AppendLine($"{b} {r} is under {TouchControls.MinButtonPixels:0} px, 9 mm on a 6-inch phone");
            }
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            if (!Inside(a.Rect, clear)) faults.AppendLine($"{a.Name} {a.Rect} enters the arrow lanes (clear area {clear})");
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(a.Rect, pieces[j].Rect)) faults.AppendLine($"{a.Name} {a.Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
        }
        foreach (var root in new[] { "/Canvas/HUD", "/Canvas/Controls", "/PlayerHud" })
            CheckTexts(driver.Get(root), faults);
        return faults;
    }

    // A real enemy of level 1 carried to viewport points all round the screen, the time standing still so
    // nothing moves it: its arrow sits exactly where the enemy is along the 5 % lines, turned towards it,
    // inside the screen, and covers no HUD piece. First off the left edge, past a corner, behind and below.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_edge_arrow_sits_exactly_at_its_enemy_and_covers_no_hud_piece(int width, int height, bool phone)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var driver = FightHud(width, height, phone);
            var pieces = Pieces(driver, width, height);
            var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
            var enemies = CharacterRegistry.Living.Where(c => c.Side == Sides.Enemy).Select(c => c.Object).ToList();
            Assert.NotEmpty(enemies);
            var enemy = enemies[0];
            GameTime.Scale = 0;
            var cases = new List<(float X, float Y, float Z, float Ax, float Ay, float Angle)>
            {
                (-0.2f, 0.5f, 10, 0.05f, 0.5f, 90),
                (1.2f, 1.3f, 10, 0.95f, 0.95f, -45),
                (0.3f, 0.02f, -5, 0.7f, 0.95f, 0),
                (0.5f, -0.4f, 10, 0.5f, 0.05f, 180),
                (0.5f, 0.5f, -10, 0.5f, 0.05f, 180), // straight behind: the bottom edge
            };
            for (int i = 0; i <= 20; i++)
            {
                float t = -0.1f + 1.2f * i / 20f, c = Math.Clamp(t, 0.05f, 0.95f);
                cases.Add((t, -0.3f, 12, c, 0.05f, EnemyDisplayManager.ArrowAngle(t, -0.3f)));
                cases.Add((t, 1.3f, 12, c, 0.95f, EnemyDisplayManager.ArrowAngle(t, 1.3f)));
                cases.Add((-0.3f, t, 12, 0.05f, c, EnemyDisplayManager.ArrowAngle(-0.3f, t)));
                cases.Add((1.3f, t, 12, 0.95f, c, EnemyDisplayManager.ArrowAngle(1.3f, t)));
                // Behind the camera, level with it: mirrored, then out to the side edge the player should turn to.
                if (i != 10) cases.Add((t, 0.5f, -12, t < 0.5f ? 0.95f : 0.05f, 0.5f, t < 0.5f ? -90 : 90));
            }
            var screen = new ERect(0, 0, width, height);
            float reach = markers.ArrowReach * driver.Get("/Canvas").GetComponent<Canvas>()!.ScaleFactor;
            var faults = new StringBuilder();
            foreach (var (x, y, z, ax, ay, angle) in cases)
            {
                // The others far behind the player, each with an arrow of its own out of the way.
                for (int k = 1; k < enemies.Count; k++) PutAt(enemies[k], 0.5f, 0.5f, -40 - 10 * k);
                PutAt(enemy, x, y, z);
                driver.RunFrames(1);
                var arrow = markers.ArrowOf(enemy);
                Assert.NotNull(arrow);
                var at = arrow.GetComponent<RectTransform>()!.ScreenRect.Center;
                if (Math.Abs(at.X - ax * width) > 0.5f || Math.Abs(at.Y - ay * height) > 0.5f)
                    faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}, {z}) sits at {at}, not ({ax * width:0.#}, {ay * height:0.#})");
                if (Math.Abs(Norm(arrow.Transform.LocalEulerAngles.Z) - Norm(angle)) > 0.01f)
                    faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}, {z}) turns {arrow.Transform.LocalEulerAngles.Z}, not {angle}");
                // The arrowhead as drawn, turned with its widget, stays on screen; the square it turns in may
                // lose a transparent corner in a small window's corner.
                float turn = arrow.Transform.LocalEulerAngles.Z * Transform.Deg2Rad, side = markers.ArrowPixels.X;
                foreach (var v in ArrowHead)
                {
                    var q = at + side * new Vector2(v.X * MathF.Cos(turn) - v.Y * MathF.Sin(turn), v.X * MathF.Sin(turn) + v.Y * MathF.Cos(turn));
                    if (!screen.Contains(q)) faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}) at {at} reaches {q}, off the screen");
                }
                var box = new ERect(at.X - reach, at.Y - reach, 2 * reach, 2 * reach);
                foreach (var p in pieces)
                    if (Overlap(box, p.Rect)) faults.AppendLine($"the arrow towards ({x:0.00}, {y:0.00}) {box} covers {p.Name} {p.Rect}");
            }
            Assert.True(faults.Length == 0, $"at {width}x{height}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    // The objective carried all round the screen and behind, the time standing still: its edge pointer
    // (diamond, distance and chevron) stays in the area the arrows leave clear, covers no HUD piece, and
    // points the way to the objective.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_objective_pointer_keeps_to_the_clear_area_and_covers_no_hud_piece(int width, int height, bool phone)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var driver = FightHud(width, height, phone);
            var pieces = Pieces(driver, width, height);
            var clear = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!.ClearArea;
            var pointer = driver.Get("/Canvas/ObjectivePointer").GetComponent<ObjectivePointer>()!;
            var place = pointer.CurrentPlace();
            Assert.NotNull(place);
            GameTime.Scale = 0;
            var cases = new List<(float X, float Y, float Z)>
            {
                (0.02f, 0.5f, 10), (0.98f, 0.5f, 10), (0.5f, 0.02f, 10), (0.01f, 0.01f, 10), // just off the screen's edge
                (0.5f, 0.5f, -10), (0.2f, 0.5f, -10), (0.8f, 0.5f, -10), // behind
            };
            for (int i = 0; i <= 12; i++)
            {
                float t = -0.1f + 1.2f * i / 12f;
                cases.Add((t, -0.3f, 12));
                cases.Add((t, 1.3f, 12));
                cases.Add((-0.3f, t, 12));
                cases.Add((1.3f, t, 12));
            }
            var faults = new StringBuilder();
            foreach (var (x, y, z) in cases)
            {
                PutAt(place, x, y, z);
                place.Transform.Position -= new Vector3(0, pointer.Height, 0);
                driver.RunFrames(1);
                string where = $"the objective at ({x:0.00}, {y:0.00}, {z})";
                if (pointer.OnScreen) continue; // the marker hangs over the objective itself
                if (!pointer.AtEdge)
                {
                    faults.AppendLine($"{where}: no pointer shows");
                    continue;
                }
                var box = pointer.EdgeBounds();
                if (!Inside(box, clear)) faults.AppendLine($"{where}: the edge pointer {box} enters the arrow lanes (clear area {clear})");
                foreach (var p in pieces)
                    if (Overlap(box, p.Rect)) faults.AppendLine($"{where}: the edge pointer {box} covers {p.Name} {p.Rect}");
                if (z > 0 && Vector2.Dot(pointer.Pointing, new Vector2(x - 0.5f, y - 0.5f)) <= 0)
                    faults.AppendLine($"{where}: the edge pointer points {pointer.Pointing}, away from it");
            }
            Assert.True(faults.Length == 0, $"at {width}x{height}:\n{faults}");
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    // Two enemies off the same edge a step apart: one arrow shows, the nearer enemy's, marked 2; moved
    // apart along the edge each shows its own again.
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(2340, 1080, true)]
    public void Enemies_in_one_direction_share_one_arrow_that_counts_them(int width, int height, bool phone)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            using var driver = FightHud(width, height, phone);
            var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
            var enemies = CharacterRegistry.Living.Where(c => c.Side == Sides.Enemy).Select(c => c.Object).ToList();
            Assert.True(enemies.Count >= 2);
            GameTime.Scale = 0;
            PutAt(enemies[0], -0.3f, 0.5f, 8);
            PutAt(enemies[1], -0.3f, 0.52f, 20);
            for (int k = 2; k < enemies.Count; k++) PutAt(enemies[k], 0.5f, 0.5f, -40);
            driver.RunFrames(1);
            Assert.Equal(2, markers.ArrowStandsFor(enemies[0]));
            Assert.Equal(0, markers.ArrowStandsFor(enemies[1]));
            var near = markers.ArrowOf(enemies[0])!;
            var far = markers.ArrowOf(enemies[1])!;
            Assert.True(near.GetComponent<Image>()!.Enabled);
            Assert.False(far.GetComponent<Image>()!.Enabled);
            Assert.Equal("2", near.GetComponentInChildren<Text>()!.Value);
            Assert.True(near.Transform.Find("Count")!.SceneObject.GetComponent<Image>()!.Enabled, "the number shows on its badge");
            Assert.Equal(0.52f * height, far.GetComponent<RectTransform>()!.ScreenRect.Center.Y, 0.5f); // still exactly placed

            PutAt(enemies[1], -0.3f, 0.8f, 20);
            driver.RunFrames(1);
            Assert.Equal(1, markers.ArrowStandsFor(enemies[0]));
            Assert.Equal(1, markers.ArrowStandsFor(enemies[1]));
            Assert.True(far.GetComponent<Image>()!.Enabled);
            Assert.Equal("", near.GetComponentInChildren<Text>()!.Value);
            Assert.False(near.Transform.Find("Count")!.SceneObject.GetComponent<Image>()!.Enabled);
        }
        finally
        {
            ProcessState.Reset();
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    // Level 1 after its opening, with every piece that may show during the fight on at once: the cover
    // prompts, the timer, the carried items and the fire button (shown when automatic fire is off).
    static GameDriver FightHud(int width, int height, bool phone)
    {
        var driver = ScriptedPlay.Start(1, opening: false, phone: phone, width: width, height: height);
        Assert.True(driver.RunUntil(() => driver.Get("/Canvas/Controls").ActiveSelf, 10));
        driver.RunSeconds(1.5f);
        foreach (var p in new[] { "/Canvas/HUD/Timer", "/Canvas/HUD/Cover", "/Canvas/HUD/ExtraCover", "/Canvas/HUD/CoverHint", "/Canvas/Controls/Fire", "/Canvas/HUD/Carried" })
            driver.Get(p).SetActive(true);
        foreach (var item in driver.Get("/Canvas/HUD/Carried").Transform.Children) item.SceneObject.SetActive(true);
        driver.Get("/Level1/MiniMap").SetActive(true);
        driver.RunFrames(1);
        return driver;
    }

    // What a player sees of the HUD: every drawn piece of the game's HUD groups (a row's items one by one),
    // the kit's ammunition box, the minimap and the crosshair.
    static List<(string Name, ERect Rect)> Pieces(GameDriver driver, int width, int height)
    {
        var pieces = new List<(string Name, ERect Rect)>();
        void Add(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) return;
            if (o.GetComponent<Graphic>() != null) pieces.Add((o.Path, rt.ScreenRect));
            else foreach (var c in o.Transform.Children) Add(c.SceneObject);
        }
        foreach (var root in new[] { "/Canvas/HUD", "/Canvas/Controls" })
            foreach (var child in driver.Get(root).Transform.Children) Add(child.SceneObject);
        foreach (var kit in new[] { "/PlayerHud/AmmoBox", "/PlayerHud/HealthBox/PlayerHealth", "/PlayerHud/TargetBox/TargetHealth" })
            if (driver.Find(kit) is { ActiveInHierarchy: true } o) pieces.Add((kit, o.GetComponent<RectTransform>()!.ScreenRect));
        Assert.Contains(pieces, p => p.Name == "/PlayerHud/AmmoBox");
        var map = SceneObject.FindComponent<Minimap>();
        Assert.NotNull(map);
        var (tl, size) = map.ScreenSquare(new(width, height));
        pieces.Add(("minimap", new ERect(tl.X, height - tl.Y - size.Y, size.X, size.Y)));
        pieces.Add(("crosshair", new ERect(width / 2f - 30, height / 2f - 30, 60, 60)));
        return pieces;
    }

    /// <summary>Puts <paramref name="o"/> where the main camera sees it at viewport point (x, y) at depth z.</summary>
    static void PutAt(SceneObject o, float x, float y, float z)
    {
        var cam = Camera.Main!;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Transform.Deg2Rad);
        var t = cam.Transform;
        o.Transform.Position = t.Position + t.Right * ((2 * x - 1) * z * tan * cam.Aspect) + t.Up * ((2 * y - 1) * z * tan) + t.Forward * z;
    }

    // The arrow sprite's tip and base corners, in fractions of its side from its centre (y up, pointing up).
    static readonly Vector2[] ArrowHead = [new(0, 0.42f), new(-0.46f, -0.42f), new(0.46f, -0.42f)];

    static float Norm(float degrees) => ((degrees % 360) + 360) % 360;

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
