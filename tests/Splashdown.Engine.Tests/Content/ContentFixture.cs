// A throw-away content folder per test, and the small components and fake asset the content tests
// author. Nothing here reads the game's real content folder.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Gives a test its own content folder under the system's temporary path, with methods that write
/// scenes and templates into it and load them. The constructor creates the folders and registers
/// this assembly's component types and a fake sprite asset, so it has to run before any content is
/// loaded. The Fx types below are what the tests' JSON names: FxAll for field values, FxButton and
/// FxTarget for bindings, FxFence for generated parts. Dispose deletes the folder.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        // The new Guid keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "splashdown-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        ContentTypes.Register(typeof(ContentFixture).Assembly);
        // A name starting with "missing" yields null, which lets a test author a reference to an
        // asset that cannot be found. Any other name yields a sprite.
        AssetCatalog.Register<FxSprite>(name => name.StartsWith("missing", StringComparison.Ordinal) ? null : new FxSprite(name));
    }

    public string Root { get; }

    /// <summary>
    /// Writes or overwrites the scene file and returns the fixture, so calls can be chained. The
    /// JSON is not checked, so broken text can be written on purpose.
    /// </summary>
    public ContentFixture Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ContentLibrary.SceneSuffix), json);
        return this;
    }

    public ContentFixture Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    /// <summary>
    /// Each call makes a new library over the same folder. The zero step budget keeps an
    /// asynchronous load from finishing in one frame, which the frame-count test relies on.
    /// </summary>
    public ContentLibrary Library() => new(Root) { StepBudget = TimeSpan.Zero };

    /// <summary>Loads a scene file dormant into a fresh scene, returning it and its errors.</summary>
    public (Scene Scene, List<ContentError> Errors) Load(string name, ContentLibrary? library = null, bool everyRoot = true)
    {
        // Without a library from the caller a new one is made. A test that sets Choose must pass
        // its own library, and must also turn everyRoot off for the choice to count.
        library ??= Library();
        var scene = new Scene(name);
        return (scene, library.LoadInto(name, scene, everyRoot));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test. Other exceptions still get out.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public sealed class FxSprite(string name) : IAsset
{
    public string Name { get; } = name;
}

public enum FxMode { Off, Slow, Fast }

/// <summary>
/// The values are separate bits, so they combine: A and C together give 5.
/// </summary>
[Flags]
public enum FxFlags { None = 0, A = 1, B = 2, C = 4 }

public sealed class FxEntry
{
    public string Name = "";
    public int Speed;
    public SceneObject? PlayerObject;
    public FxInner Inner = new();
}

public sealed class FxInner
{
    /// <summary>
    /// Starts at 7, so a Weight that was left alone can be told from one set to 0.
    /// </summary>
    public float Weight = 7;
    public Transform? Spot;
}

public struct FxPair
{
    public int A;
    public float B;
}

/// <summary>A field of every kind content can author.</summary>
public sealed class FxAll : Component
{
    public int Int;
    public long Long;
    public byte Byte;
    public float Float;
    public double Double;
    public bool Bool;
    public string? Text = "default";
    public FxMode Mode;
    public FxFlags Flags;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Rot = Quaternion.Identity;
    public Color Tint;
    public Color Tint2;
    public int[] Ints = [];
    public List<string> Names = [];
    public List<FxEntry> Entries = [];
    public FxEntry Single = new();
    public FxPair Pair;
    /// <summary>
    /// Starts at 3, so an authored null can be told from a field that was left out.
    /// </summary>
    public int? Maybe = 3;
    public FxSprite? Sprite;
    public FxSprite[] Sprites = [];
    public SceneObject? Object;
    public Transform? Spot;
    public FxTarget? Target;
    public SceneObject? Prefab;
    public readonly int Fixed = 1;
}

/// <summary>Receives bound calls and records them.</summary>
public sealed class FxTarget : Component
{
    public readonly List<string> Calls = [];
    public int Hits;

    public float Last;

    /// <summary>
    /// Ping both counts and records, while Tally only counts and so allocates nothing.
    /// </summary>
    public void Ping() { Hits++; Calls.Add("Ping"); }
    public void Tally() => Hits++;
    public void Store(float v) => Last = v;
    public void SetFlag(bool v) => Calls.Add($"SetFlag({v})");
    public void Count(int n) => Calls.Add($"Count({n})");
    public void Volume(float v) => Calls.Add($"Volume({v})");
    public void Say(string s) => Calls.Add($"Say({s})");
    /// <summary>
    /// The two overloads write their parameter type into the record, so a test can see which one
    /// was chosen.
    /// </summary>
    public void Both(int n) => Calls.Add($"Both(int {n})");
    public void Both(float n) => Calls.Add($"Both(float {n})");
    public int Returns() => 1;
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>Has events of both kinds.</summary>
public sealed class FxButton : Component
{
    public BindingList onClick = new();
    public BindingList<float> onValue = new();
}

/// <summary>Builds a row of posts from two fields.</summary>
public sealed class FxFence : Generator
{
    public int Posts = 2;
    public float Spacing = 1;

    /// <summary>
    /// Creates the posts along x from the origin. With 3 posts and a spacing of 2 they are Post0,
    /// Post1 and Post2 at x = 0, 2 and 4. Zero posts create nothing, and a negative count throws
    /// before any part exists.
    /// </summary>
    public override void Generate()
    {
        if (Posts < 0) throw new InvalidOperationException("Posts must not be negative");
        for (int i = 0; i < Posts; i++) CreatePart($"Post{i}").Transform.LocalPosition = new Vector3(i * Spacing, 0, 0);
    }
}

public abstract class FxAbstract : Component;

public sealed class FxThrows : Component
{
    /// <summary>
    /// Fails during construction, so any attempt to create this component ends in an exception.
    /// </summary>
    public FxThrows() => throw new InvalidOperationException("no");
}
