// The level report a designer looks at: the fair bot plays every level over N seeds on both fire settings,
// with and without cover, and the report draws each level from above (its walls, cover and props, the
// enemies' start points, where the bot died and the lines its hits came along) and the win-rate curve of
// all levels on both settings in one chart, and prints the table.
//   dotnet run -c Release --project bench/Splashdown.Bench -- report [--seeds 100] [--jobs 4] [--levels 1,2] [--out docs/report]
//       [--from runs.jsonl] [--runs runs.jsonl]
// --from draws from runs saved earlier with --runs instead of playing them again.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ScottPlot;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Game;
using Splashdown.ShooterKit;
using Color = ScottPlot.Color;

namespace Splashdown.Bench;

/// <summary>
/// Run gets one list of bot runs, played now or read from a file, and makes the level pictures, the
/// curve and the table from it, so the three agree. Layout is the only drawing step that starts the
/// game: it loads a level in a headless host and returns plain shapes. DrawLevel and DrawCurve then
/// work from data alone.
/// </summary>
public static class LevelReport
{
    /// <summary>
    /// System.Text.Json skips public fields by default, and tuples consist of fields. Saving and
    /// loading share these options so that a run written with --runs comes back complete through
    /// --from.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static int Run(string[] args)
    {
        var settings = BotRuns.Settings.Read(args);
        int i = Array.IndexOf(args, "--out");
        var outDir = i >= 0 && i + 1 < args.Length ? args[i + 1] : "docs/report";
        int f = Array.IndexOf(args, "--from");
        // One JSON object a line, blank lines skipped. The list is complete before anything is
        // written, so --from and --runs may name the same file. The settings still decide which
        // levels are drawn.
        List<BotRun> runs = f >= 0 && f + 1 < args.Length
            ? [.. File.ReadAllLines(args[f + 1]).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<BotRun>(l, Json)!)]
            : BotRuns.Play(settings, args);
        // Saved before any drawing, so runs that took long to play survive a failure while
        // plotting.
        if (settings.RunsFile is { } file) File.WriteAllLines(file, runs.Select(r => JsonSerializer.Serialize(r, Json)));
        Directory.CreateDirectory(outDir);
        Log.ToConsole = false;
        foreach (int level in settings.Levels)
        {
            var path = Path.Combine(outDir, $"level{level}.png");
            DrawLevel(level, Layout(level), [.. runs.Where(r => r.Level == level)], path);
            Console.WriteLine(path);
        }
        var curve = Path.Combine(outDir, "curve.png");
        DrawCurve(runs, settings.Levels, curve);
        Console.WriteLine(curve);
        foreach (var line in BotRuns.Table(runs, settings)) Console.WriteLine(line);
        return 0;
    }

    /// <summary>What a level is made of, seen from above: solid boxes (x, z corners, height) and cover strips.</summary>
    sealed record LevelLayout(List<(Vector2[] Corners, float Top)> Solids, List<(Vector2 A, Vector2 B)> Cover);

    /// <summary>
    /// Builds the level by running it, so the picture shows the colliders and cover the game really
    /// has, not what a scene file lists.
    /// </summary>
    static LevelLayout Layout(int level)
    {
        var dir = BotRuns.FreshDataFolder("splashdown-report-");
        try
        {
            // Has to precede the load: the scene is called GamePlay for all levels, so the level
            // number comes only from here.
            BotRuns.StartAt(level);
            using var host = new HeadlessHost { FrameTime = 1f / 60f };
            host.Runtime.Scenes.Load("GamePlay");
            // Half a simulated second (30 frames at 1/60 s) lets the scene start up before its
            // colliders are collected.
            for (int n = 0; n < 30; n++) host.Step();
            var boxes = new List<BoxCollider>();
            SceneObject.FindComponents(boxes);
            var solids = new List<(Vector2[], float)>();
            foreach (var b in boxes)
            {
                // Skips what does not block the way for good: triggers, disabled boxes and
                // characters, which move.
                if (b.IsTrigger || !b.Enabled || b.SceneObject.GetComponent<CharacterHealth>() != null) continue;
                var m = b.Transform.WorldMatrix;
                var h = b.Size * 0.5f;
                Vector3 P(float x, float y, float z) => Vector3.Transform(b.Center + new Vector3(x, y, z), m);
                // Both heights are taken at the centre of a face, which is exact for an upright
                // box and approximate for a tilted one.
                float top = P(0, h.Y, 0).Y, bottom = P(0, -h.Y, 0).Y;
                // The corners go round the box in order, or the polygon would cross itself. They
                // pass through the world matrix, so a turned crate is drawn turned. From here on,
                // Y of a Vector2 holds world z.
                var corners = new[] { P(-h.X, 0, -h.Z), P(h.X, 0, -h.Z), P(h.X, 0, h.Z), P(-h.X, 0, h.Z) }.Select(c => new Vector2(c.X, c.Z)).ToArray();
                // Corners 1 and 3 are both neighbours of corner 0, so this is side times side: 30
                // by 40 m gives 1200 and is kept, 40 by 40 m gives 1600 and is dropped as ground.
                float area = MathF.Abs((corners[1] - corners[0]).Length() * (corners[3] - corners[0]).Length());
                // The ground and the pool floors are not in the way; walls, crates and towers are.
                if (top < 0.3f || area > 1500 || bottom > 3f) continue;
                solids.Add((corners, top));
            }
            // Each strip runs half its width to either side of its point: a width of 3 gives
            // offsets -1.5 and 1.5. ToList reads them while the host is still alive.
            var cover = CoverPoint.All.Select(c =>
            {
                var a = c.At(-c.Width * 0.5f);
                var z = c.At(c.Width * 0.5f);
                return (new Vector2(a.X, a.Z), new Vector2(z.X, z.Z));
            }).ToList();
            return new LevelLayout(solids, cover);
        }
        finally
        {
            // The host is disposed on leaving the try block, before this delete. A folder still in
            // use is left behind rather than costing the report.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static void DrawLevel(int level, LevelLayout layout, List<BotRun> runs, string path)
    {
        var plot = new Plot();
        int won = runs.Count(r => r.Won);
        // With no runs the rate is given as 0, since 0 / 0 would print as NaN.
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Level {level} from above: {runs.Count} bot runs, {won} won ({(runs.Count == 0 ? 0 : 100.0 * won / runs.Count):0} %)"));
        plot.XLabel("x (m)");
        plot.YLabel("z (m)");
        foreach (var (corners, top) in layout.Solids)
        {
            var poly = plot.Add.Polygon(corners.Select(c => new Coordinates(c.X, c.Y)).ToArray());
            // Goes by the height of the top in the world, not the size of the box: above 2.2 m
            // grey, lower ones brown.
            poly.FillColor = top > 2.2f ? Color.FromHex("#6b7280") : Color.FromHex("#c8874a");
            poly.LineColor = Color.FromHex("#374151");
            poly.LineWidth = 1;
        }
        bool first = true;
        foreach (var (a, b) in layout.Cover)
        {
            var line = plot.Add.Line(a.X, a.Y, b.X, b.Y);
            line.LineColor = Color.FromHex("#16a34a");
            line.LineWidth = 3;
            // Only the first line gets a legend text; otherwise the legend would repeat the entry
            // for each strip.
            if (first) line.LegendText = "cover strip";
            first = false;
        }
        // Hits: a thin line from where the shot came to where the bot stood.
        first = true;
        foreach (var h in runs.SelectMany(r => r.Hits))
        {
            var line = plot.Add.Line(h[2], h[3], h[0], h[1]);
            // Partly transparent, so directions that many hits came from show up darker.
            line.LineColor = Color.FromHex("#ea580c").WithAlpha(0.35);
            line.LineWidth = 1.5f;
            line.MarkerSize = 0;
            if (first) line.LegendText = "a hit on the bot, from the shooter";
            first = false;
        }
        // The same enemies come back in run after run, so one start is kept per name: 100 runs
        // with 5 enemies give 5 markers, placed as in the first run that lists them.
        var starts = runs.SelectMany(r => r.Enemies).GroupBy(e => e.Name).Select(g => g.First()).ToList();
        if (starts.Count > 0)
        {
            var m = plot.Add.Markers(starts.Select(e => (double)e.X).ToArray(), starts.Select(e => (double)e.Z).ToArray(), MarkerShape.FilledTriangleUp, 12, Color.FromHex("#dc2626"));
            m.LegendText = "enemy start";
            foreach (var e in starts)
            {
                var t = plot.Add.Text(e.Name, e.X, e.Z);
                t.LabelFontSize = 10;
                t.LabelFontColor = Color.FromHex("#7f1d1d");
            }
        }
        // Death is null for a run in which the bot did not die, and such runs get no mark.
        var deaths = runs.Where(r => r.Death != null).ToList();
        if (deaths.Count > 0)
        {
            var m = plot.Add.Markers(deaths.Select(r => (double)r.Death![0]).ToArray(), deaths.Select(r => (double)r.Death![1]).ToArray(), MarkerShape.Eks, 9, Color.FromHex("#111827"));
            m.LegendText = "where the bot died";
        }
        // Framed on the fight: the cover, the enemies, the hits and the deaths, with a margin.
        var xs = layout.Cover.SelectMany(c => new[] { c.A.X, c.B.X }).Concat(starts.Select(e => e.X)).Concat(deaths.Select(r => r.Death![0])).ToList();
        var zs = layout.Cover.SelectMany(c => new[] { c.A.Y, c.B.Y }).Concat(starts.Select(e => e.Z)).Concat(deaths.Select(r => r.Death![1])).ToList();
        // Min and Max throw on an empty list, so without points the plot keeps its own limits.
        // Both lists take the same items, so checking one is enough. An x range of -12 to 20
        // becomes -20 to 28.
        if (xs.Count > 0) plot.Axes.SetLimits(xs.Min() - 8, xs.Max() + 8, zs.Min() - 8, zs.Max() + 8);
        // Gives a metre the same length on both axes, so shapes and firing angles are not
        // distorted.
        plot.Axes.SquareUnits();
        plot.ShowLegend(Alignment.UpperRight);
        plot.SavePng(path, 900, 900);
    }

    static void DrawCurve(List<BotRun> runs, int[] levels, string path)
    {
        var plot = new Plot();
        plot.Title("Fair bot win rate per level");
        plot.XLabel("level");
        plot.YLabel("won (%)");
        // Colour stands for the fire setting and dashes for no cover, so lines of one colour show
        // what cover changes.
        var looks = new[]
        {
            (Fire: true, Cover: true, Text: "automatic fire on, cover", Color: "#2563eb", Dash: false),
            (Fire: true, Cover: false, Text: "automatic fire on, no cover", Color: "#2563eb", Dash: true),
            (Fire: false, Cover: true, Text: "automatic fire off, cover", Color: "#dc2626", Dash: false),
            (Fire: false, Cover: false, Text: "automatic fire off, no cover", Color: "#dc2626", Dash: true),
        };
        foreach (var look in looks)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            foreach (int level in levels)
            {
                var set = runs.Where(r => r.Level == level && r.Fire == look.Fire && r.Cover == look.Cover).ToList();
                // A level without runs on this setting is left out instead of drawn as 0 %, and
                // the line joins its neighbours.
                if (set.Count == 0) continue;
                xs.Add(level);
                // 100.0 forces floating-point division: 37 wins in 50 runs give 74.
                ys.Add(100.0 * set.Count(r => r.Won) / set.Count);
            }
            // A combination that was not played gets neither a line nor a legend entry.
            if (xs.Count == 0) continue;
            var s = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            s.LegendText = look.Text;
            s.Color = Color.FromHex(look.Color);
            s.LineWidth = 2;
            s.MarkerSize = 7;
            if (look.Dash) s.LinePattern = LinePattern.Dashed;
        }
        // Fixed so that reports can be compared by eye; the extra 5 keeps markers at 100 % from
        // being cut off.
        plot.Axes.SetLimitsY(0, 105);
        // Levels are whole numbers, so ticks at fractions would mean nothing.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Alignment.LowerLeft);
        plot.SavePng(path, 900, 520);
    }
}
