// Input scripted between frames (tests, the driver) must read exactly as a player's presses would.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Xunit;

namespace Splashdown.Engine.Tests.Input;

/// <summary>
/// Scripts input through a GameDriver and checks what one component sees of it from inside its own
/// frame callback. The constructor places the Watcher and runs a frame before any input is
/// scripted. Its totals add up over all frames, so an event delivered twice fails a test just as a
/// lost one does.
/// </summary>
public sealed class ScriptedInputTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly GameDriver driver = new(new HeadlessHost(modules: []));
    readonly Watcher watcher;

    public ScriptedInputTests()
    {
        watcher = new SceneObject("watcher", driver.Runtime.Scenes.Active).AddComponent<Watcher>();
        driver.RunFrames(1);
    }

    public void Dispose() => driver.Dispose();

    sealed class Watcher : Component
    {
        public int Downs, Ups, Held, PointerDowns, PointerUps;
        public Vector2 Moved;
        public string Typed = "";

        protected override void OnFrame()
        {
            if (GameInput.GetKeyDown(Key.Space)) Downs++;
            if (GameInput.GetKeyUp(Key.Space)) Ups++;
            if (GameInput.GetKey(Key.Space)) Held++;
            if (GameInput.GetPointerDown(0)) PointerDowns++;
            if (GameInput.GetPointerUp(0)) PointerUps++;
            Moved += GameInput.PointerDelta;
            Typed += GameInput.TypedText;
        }
    }

    [Fact]
    public void A_tap_is_one_press_and_one_release()
    {
        // No RunFrames follows, so Tap itself must run the frames that show the press and the
        // release.
        driver.Tap(Key.Space);
        Assert.Equal((1, 1, 1), (watcher.Downs, watcher.Ups, watcher.Held));
    }

    [Fact]
    public void A_held_key_presses_once_and_holds_every_frame()
    {
        // The hold count stops at 5: the frame that reports the release no longer counts the key
        // as held.
        driver.Press(Key.Space).RunFrames(5).Release(Key.Space).RunFrames(2);
        Assert.Equal((1, 1, 5), (watcher.Downs, watcher.Ups, watcher.Held));
    }

    [Fact]
    public void A_click_presses_and_releases_the_pointer_and_its_movement_is_seen()
    {
        driver.ClickAt(new Vector2(100, 50));
        Assert.Equal((1, 1), (watcher.PointerDowns, watcher.PointerUps));
        Assert.Equal(new Vector2(100, 50), watcher.Moved);
        Assert.Equal(new Vector2(100, 50), GameInput.PointerPosition);
    }

    [Fact]
    public void Typed_text_arrives_in_the_next_frame_once()
    {
        driver.Type("hello");
        // The second frame catches text that is not cleared, which would read "hellohello".
        driver.RunFrames(2);
        Assert.Equal("hello", watcher.Typed);
    }
}
