// Temporary: a code-built "SplashScreen" that only runs the start step, so the executable loads or
// creates the save file until the real splash screen is authored. Registers itself only when no real
// scene of that name exists; delete this file once that scene is in.
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public static class BootScene
{
    public const string Name = "SplashScreen";

    public static void Register(SceneManager scenes)
    {
        if (!scenes.IsRegistered(Name)) scenes.Register(Name, Build);
    }

    static void Build(Scene scene) => new SceneObject("Boot", scene).AddComponent<BootStarter>();
}

/// <summary>Runs the common scene start when the boot scene starts.</summary>
public sealed class BootStarter : Component
{
    protected override void OnStart() => GameStartup.OnSceneStart();
}
