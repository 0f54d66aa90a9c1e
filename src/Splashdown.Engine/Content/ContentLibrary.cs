// The game's authored content folder: finds it, registers every scene file with the scene manager as a
// builder that spreads its work over frames, and loads templates once for cloning. Bad content is logged
// and never thrown: a scene with errors loads what it can; one that cannot be read at all shows a notice
// and returns to the fallback scene. Must not reference any game type.
using System.Diagnostics;
using System.Text.Json;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Content;

public sealed class ContentLibrary : IHostModule
{
    public const string FolderName = "content";
    public const string SceneSuffix = ".scene.json";

    readonly Dictionary<string, string> scenes = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> includeFiles = new(StringComparer.Ordinal);
    readonly List<string> animatorFiles = [];
    // Loaded templates are scene objects of a run: each run (each test beside another) loads and clones its own.
    Dictionary<string, TemplateEntry> templates
    {
        get
        {
            var byLibrary = RuntimeState.Current.Get<RunTemplates>().ByLibrary;
            if (!byLibrary.TryGetValue(this, out var t)) byLibrary[this] = t = new(StringComparer.Ordinal);
            return t;
        }
    }

    sealed class RunTemplates
    {
        public readonly Dictionary<ContentLibrary, Dictionary<string, TemplateEntry>> ByLibrary = [];
    }
    readonly List<ContentError> folderErrors = [];

    sealed class TemplateEntry
    {
        public SceneObject? Root;
        public readonly List<ContentError> Errors = [];
    }

    /// <summary>Content in <paramref name="root"/>, or the folder <see cref="Locate"/> finds.</summary>
    public ContentLibrary(string? root = null)
    {
        Root = root ?? Locate();
        if (Root != null) Scan();
    }

    /// <summary>The library the running host attached, for code that clones templates by name.</summary>
    public static ContentLibrary? Current { get => RunLibrary.Of.Current; private set => RunLibrary.Of.Current = value; }

    /// <summary>The content folder, or null when none was found.</summary>
    public string? Root { get; }

    public IReadOnlyCollection<string> SceneNames => scenes.Keys;

    public IReadOnlyCollection<string> TemplateNames => templateFiles.Keys;

    /// <summary>Work done per frame by an asynchronous load before it yields; zero yields after every object.</summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>The value chosen for a "when" key of a scene's roots (null builds every root); asked at each build.</summary>
    public Func<string, string?>? Choose { get; set; }

    /// <summary>The clips an animator file may name: the rig's, and whatever a game adds to them.</summary>
    public Func<Dictionary<string, Animation.AnimationClip>> Clips { get; set; } = Animation.RigClips.All;

    /// <summary>Where a scene that cannot be read sends the player (none when null, when it is that scene or unknown).</summary>
    public string? FallbackScene { get; set; }

    /// <summary>The content folder beside the executable, else the nearest content/ above it (running from the source tree).</summary>
    public static string? Locate(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    void Scan()
    {
        var sceneDir = Path.Combine(Root!, "scenes");
        if (Directory.Exists(sceneDir))
        {
            foreach (var f in Directory.GetFiles(sceneDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var fileName = Path.GetFileName(f);
                if (!fileName.EndsWith(SceneSuffix, StringComparison.Ordinal))
                {
                    folderErrors.Add(new ContentError(Relative(f), "", "", $"a scene file is named <Name>{SceneSuffix}"));
                    continue;
                }
                scenes[fileName[..^SceneSuffix.Length]] = f;
            }
        }
        var templateDir = Path.Combine(Root!, "templates");
        if (Directory.Exists(templateDir))
        {
            foreach (var f in Directory.GetFiles(templateDir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (templateFiles.TryGetValue(name, out var other))
                    folderErrors.Add(new ContentError(Relative(f), "", "", $"template name '{name}' is also used by {Relative(other)}"));
                else templateFiles[name] = f;
            }
        }
        ScanIncludes();
        var shaderDir = Path.Combine(Root!, ShaderFolder);
        if (Directory.Exists(shaderDir))
        {
            // A shader is a .vs and .fs pair; the renderer falls back to the lit one for any other name.
            shaderNames = [];
            foreach (var f in Directory.GetFiles(shaderDir, "*.vs"))
                if (File.Exists(Path.ChangeExtension(f, ".fs"))) shaderNames.Add(Path.GetFileNameWithoutExtension(f));
        }
        var animatorDir = Path.Combine(Root!, AnimatorFolder);
        if (Directory.Exists(animatorDir))
            animatorFiles.AddRange(Directory.GetFiles(animatorDir, "*.json").OrderBy(f => f, StringComparer.Ordinal));
    }

    /// <summary>Vertex and fragment shader pairs, by name; materials name one of them.</summary>
    public const string ShaderFolder = "shaders";

    HashSet<string>? shaderNames;

    /// <summary>Animation state machines authored as JSON, read over the rig's procedural clips.</summary>
    public const string AnimatorFolder = "animators";

    public int AnimatorCount => animatorFiles.Count;

    public IReadOnlyCollection<string> IncludeNames => includeFiles.Keys;

    void ScanIncludes()
    {
        var dir = Path.Combine(Root!, ContentIncludes.Folder);
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            includeFiles[Path.GetFileNameWithoutExtension(f)] = f;
    }

    string? IncludeText(string name)
    {
        if (!includeFiles.TryGetValue(name, out var path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    string Relative(string path) => Path.GetRelativePath(Root!, path).Replace('\\', '/');

    /// <summary>Registers every scene file with the runtime's scene manager.</summary>
    public void Attach(Runtime runtime)
    {
        Current = this;
        foreach (var name in scenes.Keys)
        {
            var n = name;
            runtime.Scenes.Register(n, scene => Build(n, scene));
        }
        foreach (var e in folderErrors) Log.Error(e.ToString());
    }

    /// <summary>The scene builder: objects, then fields, then generators, yielding progress when the step budget is spent.</summary>
    public IEnumerable<float> Build(string name, Scene scene)
    {
        var errors = new List<ContentError>();
        var steps = Steps(name, scene, errors, out bool unreadable);
        var clock = Stopwatch.StartNew();
        foreach (var progress in steps)
        {
            if (clock.Elapsed < StepBudget) continue;
            yield return progress;
            clock.Restart();
        }
        foreach (var e in errors) Log.Error(e.ToString());
        if (unreadable)
        {
            Log.Error($"Scene '{name}' could not be loaded");
            var notice = new SceneObject("ContentError", scene).AddComponent<ContentErrorNotice>();
            notice.SceneName = name;
            notice.FallbackScene = FallbackScene != name && FallbackScene != null && scenes.ContainsKey(FallbackScene) ? FallbackScene : null;
        }
        else if (errors.Count > 0)
        {
            Log.Error($"Scene '{name}' loaded with {errors.Count} content errors");
        }
        yield return 1f;
    }

    IEnumerable<float> Steps(string name, Scene scene, List<ContentError> errors, out bool unreadable, bool every = false)
    {
        unreadable = true;
        if (!scenes.TryGetValue(name, out var path))
        {
            errors.Add(new ContentError($"scenes/{name}{SceneSuffix}", "", "", "no such scene file"));
            return [];
        }
        var file = Relative(path);
        var leftOut = new List<string>();
        var doc = Read(path, file, errors, every ? null : Choose, leftOut);
        if (doc == null) return [];
        unreadable = false;
        var reader = new ContentReader(file, errors, Template, leftOut);
        return Disposing(doc, reader.BuildScene(doc.RootElement, scene));
    }

    static IEnumerable<float> Disposing(JsonDocument doc, IEnumerable<float> steps)
    {
        using (doc)
        {
            foreach (var s in steps) yield return s;
        }
    }

    JsonDocument? Read(string path, string file, List<ContentError> errors, Func<string, string?>? choose = null, List<string>? leftOut = null)
    {
        string text;
        if (RegularFile.Kind(path) != PathKind.RegularFile)
        {
            // A named pipe would block the read for good.
            errors.Add(new ContentError(file, "", "", "cannot be read: it is not a regular file"));
            return null;
        }
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(file, "", "", $"cannot be read: {e.Message}"));
            return null;
        }
        if (ContentIncludes.Mentions(text)) text = ContentIncludes.Expand(file, text, IncludeText, choose, errors, leftOut ?? []);
        return ContentReader.Parse(file, text, errors);
    }

    /// <summary>The template object called <paramref name="name"/>, loaded on first use (its errors logged once); null if unknown.</summary>
    public SceneObject? Template(string name)
    {
        if (templates.TryGetValue(name, out var entry)) return entry.Root;
        if (!templateFiles.TryGetValue(name, out var path)) return null;
        entry = new TemplateEntry();
        templates[name] = entry;
        var file = Relative(path);
        using var doc = Read(path, file, entry.Errors);
        if (doc != null)
        {
            var reader = new ContentReader(file, entry.Errors, Template);
            reader.BuildTemplate(doc.RootElement, root => entry.Root = root);
        }
        foreach (var e in entry.Errors) Log.Error(e.ToString());
        return entry.Root;
    }

    /// <summary>A live clone of a template in the active scene; null (and a log line) if there is no such template.</summary>
    public SceneObject? Instantiate(string template, Transform? parent = null)
    {
        var t = Template(template);
        if (t == null)
        {
            Log.Error($"Template '{template}' does not exist");
            return null;
        }
        return SceneObject.Instantiate(t, parent);
    }

    /// <summary>Loads every scene (into throw-away scenes) and every template; returns every error found.</summary>
    public List<ContentError> CheckAll()
    {
        var all = new List<ContentError>(folderErrors);
        foreach (var name in scenes.Keys) all.AddRange(CheckScene(name));
        foreach (var name in templateFiles.Keys)
        {
            var root = Template(name);
            all.AddRange(templates[name].Errors);
            if (root != null) ContentLimits.Check(Relative(templateFiles[name]), [root], all, shaderNames);
        }
        // An include no scene uses is still checked as JSON, so a broken part shows before it is used.
        foreach (var (name, path) in includeFiles)
        {
            var text = IncludeText(name);
            if (text == null) all.Add(new ContentError(Relative(path), "", "", "cannot be read"));
            else ContentReader.Parse(Relative(path), text, all)?.Dispose();
        }
        if (animatorFiles.Count > 0) CheckAnimators(all);
        return all;
    }

    void CheckAnimators(List<ContentError> all)
    {
        var clips = Clips();
        var reasons = new List<string>();
        foreach (var path in animatorFiles)
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                all.Add(new ContentError(Relative(path), "", "", "cannot be read"));
                continue;
            }
            reasons.Clear();
            Animation.AnimatorControllerReader.Read(text, Path.GetFileNameWithoutExtension(path), n => clips.TryGetValue(n, out var c) ? c : null, reasons);
            foreach (var r in reasons) all.Add(new ContentError(Relative(path), "", "", r));
        }
    }

    /// <summary>Builds one scene dormant, off the scene manager, and returns its errors.</summary>
    public List<ContentError> CheckScene(string name)
    {
        var scene = new Scene(name);
        try
        {
            var errors = LoadInto(name, scene);
            if (scenes.TryGetValue(name, out var path)) ContentLimits.Check(Relative(path), scene.Roots, errors, shaderNames);
            return errors;
        }
        finally { scene.DestroyAll(); }
    }

    /// <summary>Builds a scene file into <paramref name="scene"/> at once, without logging; returns its errors.</summary>
    /// <param name="everyRoot">every root whatever <see cref="Choose"/> says, as the check builds them</param>
    internal List<ContentError> LoadInto(string name, Scene scene, bool everyRoot = true)
    {
        var errors = new List<ContentError>();
        foreach (var _ in Steps(name, scene, errors, out _, everyRoot)) { }
        return errors;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunLibrary
    {
        public static RunLibrary Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunLibrary>();

        public ContentLibrary? Current;
    }
}
