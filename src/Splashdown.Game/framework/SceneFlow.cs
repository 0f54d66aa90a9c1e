// The two ways the front end changes scene: an immediate load, and the loading-screen sequence the
// selection screens leave through (panel, optional 3 s wait, asynchronous load, bar). Holds no scene
// objects of its own; each screen owns its panel and bar and passes them in.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public static class SceneFlow
{
    /// <summary>Seconds the loading panel waits before loading when a screen asks for the wait.</summary>
    public const float LoadingWaitSeconds = 3f;

    /// <summary>From this load progress on the bar shows full: the scene is built and only activation remains.</summary>
    public const float FullBarProgress = 0.9f;

    /// <summary>Replaces the current scene with <paramref name="scene"/> at the end of this frame.</summary>
    public static void Load(Scenes scene)
    {
        var rt = Runtime.Current;
        if (rt == null)
        {
            Log.Error($"No running game to load {scene}");
            return;
        }
        rt.Scenes.Load(scene.ToString());
    }

    /// <summary>The bar's value for a load progress: the progress, or full from 0.9 on.</summary>
    public static float BarValue(float progress) => progress >= FullBarProgress ? 1f : progress;
}

/// <summary>One selection screen's way out: shows the loading panel, waits if asked, loads the next scene and lets the bar follow.</summary>
public sealed class LoadingScreenSequence
{
    /// <summary>The load in progress; null until the sequence starts it.</summary>
    public SceneLoad? Async { get; private set; }

    /// <summary>True from the first play action on; later ones are ignored (the screen is already on its way out).</summary>
    public bool Started { get; private set; }

    /// <summary>Shows <paramref name="loadingScreen"/> and starts the sequence on <paramref name="owner"/>; false when it already runs.</summary>
    public bool Begin(Component owner, SceneObject? loadingScreen, bool wait, Scenes next)
    {
        if (Started)
        {
            Log.Warning($"Already loading {next}; the second play action is ignored");
            return false;
        }
        Started = true;
        loadingScreen?.SetActive(true);
        owner.StartSequence(LevelStart(wait, next));
        return true;
    }

    IEnumerable<Wait> LevelStart(bool wait, Scenes next)
    {
        if (wait) yield return Wait.Seconds(SceneFlow.LoadingWaitSeconds);
        var rt = Runtime.Current;
        if (rt == null) yield break;
        var load = rt.Scenes.LoadAsync(next.ToString());
        Async = load;
        yield return Wait.Until(() => load.IsDone);
    }

    /// <summary>The frame tick's bar update: follows the load while one is in progress.</summary>
    public void UpdateBar(Slider? bar)
    {
        if (Async != null && bar != null) bar.Value = SceneFlow.BarValue(Async.Progress);
    }
}
