// Scenes built in code rather than content: the showcases a developer opens with --scene NAME.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;

namespace Splashdown.Game.Showcase;

public sealed class CodeScenes : IHostModule
{
    public void Attach(Runtime runtime)
    {
        RigShowcase.Register(runtime.Scenes);
        runtime.Scenes.Register(AvatarStudio.SceneName, AvatarStudio.Build);
        runtime.Scenes.Register(CharacterDemo.SceneName, CharacterDemo.Build);
        Splashdown.ShooterKit.Sandbox.KitSandbox.Register(runtime.Scenes);
    }
}
