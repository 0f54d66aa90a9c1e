// The front end's music: it starts on the main menu and plays on, unbroken, through the screens named in
// `scenes`; any other scene (a level) ends it. A second copy (back on the main menu) leaves the first one
// playing. Owns only its own object and the audio source on it.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public sealed class MenuMusic : Component
{
    /// <summary>The scenes the music plays on through; the one it starts in should be among them.</summary>
    public string[] scenes = [];

    SceneManager? manager;

    internal bool Playing => manager != null;

    protected override void OnStart()
    {
        if (Runtime.Current is not { } runtime) return;
        var others = new List<MenuMusic>();
        SceneObject.FindComponents(others);
        foreach (var other in others)
            if (!ReferenceEquals(other, this) && other.Playing)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
        manager = runtime.Scenes;
        manager.KeepAcrossLoads(SceneObject);
        manager.SceneChanged += OnSceneChanged;
        SceneObject.GetComponent<AudioSource>()?.Play();
    }

    void OnSceneChanged(string name)
    {
        if (Array.IndexOf(scenes, name) < 0) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (manager != null) manager.SceneChanged -= OnSceneChanged;
        manager = null;
    }
}
