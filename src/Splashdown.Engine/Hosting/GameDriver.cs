// Drives the real game headless for flow tests: load a scene, run frames, press keys, move and
// click the pointer, read the log.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Hosting;

/// <summary>Something a test can click by its object path (buttons, toggles).</summary>
public interface IClickTarget
{
    /// <summary>Clicks as the player would; false when the target refuses (not interactable).</summary>
    bool Click();
}

public sealed class GameDriver : IDisposable
{
    public GameDriver(HeadlessHost? host = null) => Host = host ?? new HeadlessHost();

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Scene Scene => Runtime.Scenes.Active;

    /// <summary>Loads a scene and runs one frame so its objects have started.</summary>
    public GameDriver LoadScene(string name)
    {
        Runtime.Scenes.Load(name);
        Host.Step();
        Host.Step();
        return this;
    }

    public GameDriver RunFrames(int n)
    {
        Host.RunFrames(n);
        return this;
    }

    public GameDriver RunSeconds(float seconds)
    {
        Host.RunSeconds(seconds);
        return this;
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public GameDriver SetTimeScale(float scale)
    {
        GameTime.Scale = scale;
        return this;
    }

    public GameDriver Press(Key key)
    {
        Host.Input.SetKey(key, true);
        return this;
    }

    public GameDriver Release(Key key)
    {
        Host.Input.SetKey(key, false);
        return this;
    }

    /// <summary>Presses for one frame, then releases.</summary>
    public GameDriver Tap(Key key)
    {
        Press(key);
        Host.Step();
        Release(key);
        Host.Step();
        return this;
    }

    /// <summary>Puts finger <paramref name="id"/> down at, or drags it to, <paramref name="position"/>.</summary>
    public GameDriver Touch(int id, Vector2 position)
    {
        Host.Input.SetTouch(id, position);
        return this;
    }

    public GameDriver Lift(int id)
    {
        Host.Input.LiftTouch(id);
        return this;
    }

    public GameDriver Type(string text)
    {
        Host.Input.Type(text);
        Host.Step();
        return this;
    }

    /// <summary>Moves the pointer (screen pixels, origin bottom-left).</summary>
    public GameDriver MovePointer(Vector2 position)
    {
        Host.Input.MovePointer(position);
        return this;
    }

    /// <summary>Presses and releases pointer button 0 at <paramref name="position"/> over two frames.</summary>
    public GameDriver ClickAt(Vector2 position, int button = 0)
    {
        MovePointer(position);
        Host.Input.SetPointerButton(button, true);
        Host.Step();
        Host.Input.SetPointerButton(button, false);
        Host.Step();
        return this;
    }

    /// <summary>The object at a path in the active scene, or among kept objects.</summary>
    public SceneObject? Find(string path) => Scene.FindPath(path) ?? Runtime.Scenes.Persistent.FindPath(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object at {path} in scene {Scene.Name}");

    /// <summary>Clicks the widget at <paramref name="path"/> and runs a frame; false when it refused the click.</summary>
    public bool Click(string path)
    {
        var obj = Get(path);
        if (!obj.ActiveInHierarchy) return false;
        var target = obj.GetComponent<IClickTarget>() ?? throw new InvalidOperationException($"{path} has nothing to click");
        bool ok = target.Click();
        Host.Step();
        return ok;
    }

    public IReadOnlyList<LogLine> LogLines => Log.Captured;

    public bool Logged(LogLevel level, string text) => Log.Contains(level, text);

    public void Dispose() => Host.Dispose();
}
