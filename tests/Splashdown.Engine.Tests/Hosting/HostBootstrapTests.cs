// Every host starts through one bootstrap: whatever the last run left in the process, a new host starts clean.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Engine.Tests.Hosting;

// Changes the module list every host attaches, which is one per process.
[Xunit.Collection(ProcessWideTests.Name)]
public sealed class HostBootstrapTests
{
    /// <summary>
    /// Keeps every runtime it is attached to, so one list shows both which host attached it and how
    /// often.
    /// </summary>
    sealed class Recorder : IHostModule
    {
        public readonly List<Runtime> Seen = [];

        public void Attach(Runtime runtime) => Seen.Add(runtime);
    }

    static void LeaveEverythingDirty()
    {
        // The host is disposed when the method returns, so whatever is still dirty afterwards
        // lives in static state and not in the host.
        using var old = new HeadlessHost(modules: []);
        var button = new SceneObject("b", old.Runtime.Scenes.Active).AddComponent<Button>();
        old.RunFrames(2);
        EventSystem.SetFocus(button, fromKeyboard: true);
        AudioSettings.GlobalPause = true;
        GameTime.Scale = 0;
        GameTime.MaxFrameDelta = 3;
        Application.Quit();
        old.RunFrames(3);
    }

    [Fact]
    public void A_new_host_starts_from_a_clean_process_whatever_the_last_run_left()
    {
        LeaveEverythingDirty();
        var module = new Recorder();
        var input = new InputState();
        // Started directly and not through HeadlessHost, so the checks below see the state before
        // any frame has run; the finally block must then shut the runtime down.
        var runtime = HostBootstrap.Start(input, platform: null, [module]);
        try
        {
            Assert.Same(runtime, Runtime.Current);
            Assert.Equal([runtime], module.Seen);
            Assert.Same(input, GameInput.State);
            Assert.Null(EventSystem.Focused);
            Assert.False(EventSystem.ShowFocus);
            Assert.False(AudioSettings.GlobalPause);
            Assert.False(Application.QuitRequested);
            Assert.Equal((1f, 0L, 0d, 0d), (GameTime.Scale, GameTime.FrameCount, GameTime.Elapsed, GameTime.UnscaledElapsed));
            Assert.Equal(GameTime.DefaultMaxFrameDelta, GameTime.MaxFrameDelta);
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void Without_a_module_list_of_its_own_a_host_attaches_the_process_wide_one()
    {
        var module = new Recorder();
        // The list is static, so the module is taken out again in the finally block; otherwise
        // each later host without its own list would attach it too.
        HostBootstrap.Modules.Add(module);
        try
        {
            using var host = new HeadlessHost();
            Assert.Equal([host.Runtime], module.Seen);
            // An empty list is a list of its own and means no modules, while leaving the argument
            // out means the process-wide ones.
            using var own = new HeadlessHost(modules: []);
            Assert.Single(module.Seen);
        }
        finally { HostBootstrap.Modules.Remove(module); }
    }
}
