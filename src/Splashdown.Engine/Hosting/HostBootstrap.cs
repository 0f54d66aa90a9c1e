// The one start-up every host runs (headless, desktop, tests, benchmarks), so they cannot drift apart:
// a fresh runtime and clock, the input state, the platform services, no pointer or focus left over, sound
// unpaused, then the modules. What differs between hosts is only what they pass in.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Engine.Hosting;

/// <summary>A module that plugs into every host (content registry, physics world, audio...).</summary>
public interface IHostModule
{
    void Attach(Runtime runtime);
}

public static class HostBootstrap
{
    /// <summary>Modules every host attaches, in order (the game installs its scenes here once per process).</summary>
    public static List<IHostModule> Modules { get; } = [];

    /// <summary>Starts a runtime; <paramref name="modules"/> replaces <see cref="Modules"/> when given.</summary>
    public static Runtime Start(InputState input, IPlatformServices? platform, IEnumerable<IHostModule>? modules = null)
    {
        var runtime = new Runtime(); // resets the clock
        GameInput.State = input;
        Application.Install(platform);
        EventSystem.Reset();
        AudioSettings.GlobalPause = false;
        FrameTap.Current = null;
        foreach (var m in modules ?? Modules) m.Attach(runtime);
        return runtime;
    }
}
