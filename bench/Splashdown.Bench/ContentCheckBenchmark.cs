// Cost of the content check on a synthetic 2,000-object scene: 200 panels of 9 children each, every
// object with a component of mixed fields, a path reference and a binding. Writes only to a temp folder.
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Bench;

/// <summary>
/// Measures how long checking a large generated scene takes and what it allocates. Setup runs once:
/// it makes the component types below known, writes one scene file under a root of its own, and
/// proves that the scene checks without errors. The measured method then checks that same folder
/// with a new ContentLibrary per call, and Cleanup deletes it. The two component classes exist so
/// that the generated JSON has real types, fields and a callable method to be checked against.
/// </summary>
[MemoryDiagnoser]
public class ContentCheckBenchmark
{
    public const int Panels = 200;
    public const int ChildrenPerPanel = 9;

    string root = "";

    [GlobalSetup]
    public void Setup()
    {
        // The scene names BenchItem and BenchButton, which live in this assembly, so it is
        // registered before the first check.
        ContentTypes.Register(typeof(ContentCheckBenchmark).Assembly);
        root = Path.Combine(Path.GetTempPath(), "splashdown-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "scenes", "Big" + ContentLibrary.SceneSuffix), SyntheticScene());
        var output = new StringWriter();
        // A scene with errors would time the error path instead, so setup stops with the check's
        // own report.
        if (ContentCheck.Run(output, new ContentLibrary(root)) != 0) throw new InvalidOperationException(output.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    static string SyntheticScene()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int p = 0; p < Panels; p++)
        {
            if (p > 0) sb.Append(",\n");
            sb.Append($"{{ \"name\": \"Panel{p}\", \"tag\": \"Untagged\", \"transform\": {{ \"position\": [{p}, 0, 0], \"rotation\": [0, 45, 0] }},");
            // The link leads down to the panel's first child, while each child's link names its
            // panel from the root, so references run both ways.
            sb.Append(" \"components\": [ { \"BenchItem\": { \"Count\": 3, \"Speed\": 1.5, \"Offset\": [1, 2, 3], \"Tint\": \"#ff8800\", \"Label\": \"panel\", \"Values\": [1, 2, 3], \"Link\": \"./Item0\" } },");
            sb.Append(" { \"BenchButton\": { \"onClick\": [ { \"target\": \".\", \"component\": \"BenchItem\", \"call\": \"Bump\", \"arg\": 2 } ] } } ],");
            sb.Append(" \"children\": [");
            for (int c = 0; c < ChildrenPerPanel; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($"{{ \"name\": \"Item{c}\", \"transform\": {{ \"position\": [0, {c}, 0], \"scale\": 0.5 }},");
                sb.Append($" \"components\": [ {{ \"BenchItem\": {{ \"Count\": {c}, \"Speed\": 0.25, \"Offset\": [0, 1, 0], \"Tint\": [0.5, 0.5, 1], \"Label\": \"item\", \"Values\": [], \"Link\": \"/Panel{p}\" }} }} ] }}");
            }
            sb.Append("] }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    [Benchmark]
    public int CheckContent() => ContentCheck.Run(TextWriter.Null, new ContentLibrary(root));
}

public sealed class BenchItem : Component
{
    public int Count;
    public float Speed;
    public Vector3 Offset;
    public Color Tint;
    public string Label = "";
    public List<int> Values = [];
    public SceneObject? Link;

    /// <summary>
    /// Called by name from the generated onClick binding, with 2 as its argument; renaming it or
    /// changing its parameter means changing SyntheticScene too.
    /// </summary>
    public void Bump(int by) => Count += by;
}

public sealed class BenchButton : Component
{
    public BindingList onClick = new();
}
