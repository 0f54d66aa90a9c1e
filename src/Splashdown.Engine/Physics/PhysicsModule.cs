// The host module that gives each new runtime its own physics world.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;

namespace Splashdown.Engine.Physics;

/// <summary>Gives each new runtime its own physics world.</summary>
public sealed class PhysicsModule : IHostModule
{
    public void Attach(Runtime runtime)
    {
        (runtime.Physics as IDisposable)?.Dispose();
        runtime.Physics = new PhysicsWorld();
    }
}
