// Pins the component lifecycle and the frame order that every game script relies on.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Drives a headless host frame by frame and compares the callbacks that components log with the
/// expected order. Recorder and EventRecorder append strings to the shared Calls list, which is
/// emptied for each test and often again between steps, so that an assertion sees one frame alone.
/// Make builds a Recorder whose Id is known before its first callback. The tests cover start-up,
/// physics events, timers, overlays, disabling, deferred destruction and exceptions, and the order
/// of object creation matters because callbacks within a phase are expected to follow it.
/// </summary>
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the process state is reset before the host
    /// below is built on it. Keep this field above host.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);
    /// <summary>
    /// Static so that the nested components can reach it without a reference to the test; the
    /// constructor clears it because the list outlives a single test instance.
    /// </summary>
    static readonly List<string> Calls = [];

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => host.Dispose();

    sealed class Recorder : Component
    {
        public string Id = "";
        public Action<Recorder>? OnStartAction;
        public bool Sequence;

        protected override void OnCreated() => Calls.Add($"{Id}.created");
        protected override void OnEnabled() => Calls.Add($"{Id}.enabled");
        protected override void OnDisabled() => Calls.Add($"{Id}.disabled");
        protected override void OnStart()
        {
            Calls.Add($"{Id}.start");
            OnStartAction?.Invoke(this);
            if (Sequence) StartSequence(Steps());
        }
        protected override void OnFrame() => Calls.Add($"{Id}.frame");
        protected override void OnLateFrame() => Calls.Add($"{Id}.late");
        protected override void OnPhysicsTick() => Calls.Add($"{Id}.physics");
        protected override void OnDestroyed() => Calls.Add($"{Id}.destroyed");

        IEnumerable<Wait> Steps()
        {
            Calls.Add($"{Id}.seq0");
            yield return Wait.NextFrame;
            Calls.Add($"{Id}.seq1");
        }
    }

    /// <summary>
    /// The object is switched off before the component is added, which holds back OnCreated until
    /// activation. That leaves time to set Id; otherwise the first entry would read ".created" with
    /// no name. With active false nothing is logged until somebody switches the object on.
    /// </summary>
    static Recorder Make(string id, Scene scene, bool active = true)
    {
        var o = new SceneObject(id, scene);
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        o.SetActive(active);
        return r;
    }

    [Fact]
    public void Frame_order_is_fixed_and_nested_start_ups_finish_in_the_same_frame()
    {
        host.FrameTime = GameTime.FixedDeltaTime; // exactly one physics step per frame
        Recorder? late = null;
        host.Runtime.Scenes.Register("Order", scene =>
        {
            var a = Make("a", scene);
            // Created between a and b but left asleep, so its position in later phases shows that
            // order follows activation rather than creation: c comes after b.
            late = Make("c", scene, active: false);
            a.OnStartAction = _ => late!.SceneObject.SetActive(true);
            a.Sequence = true;
            Make("b", scene);
        });
        host.Runtime.Scenes.Load("Order");
        host.Step(); // the scene replaces the empty one at the end of this frame
        // Creation and enabling happen while the scene is swapped in, but starts wait for the next
        // frame. The sleeping c has logged nothing yet.
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled"], Calls);
        Calls.Clear();

        host.Step();
        // a's OnStart wakes c, so c.created and c.enabled land inside a.start. The sequence is
        // started after that action and runs at once up to its first yield, giving a.seq0. c.start
        // then follows b.start, still ahead of the first OnFrame, so no component gets a frame
        // before its start.
        Assert.Equal(
        [
            "a.start", "c.created", "c.enabled", "a.seq0", "b.start", "c.start",
            "a.frame", "b.frame", "c.frame",
            "a.late", "b.late", "c.late",
        ], Calls);
        Calls.Clear();

        host.Step();
        // Physics now leads the frame, and a sequence waiting for the next frame resumes after all
        // OnFrame calls and before the first OnLateFrame.
        Assert.Equal(
        [
            "a.physics", "b.physics", "c.physics",
            "a.frame", "b.frame", "c.frame",
            "a.seq1",
            "a.late", "b.late", "c.late",
        ], Calls);
    }

    /// <summary>Records the physics events, a timer, the overlay and its own destruction on top of the lifecycle.</summary>
    sealed class EventRecorder : Component
    {
        public string Id = "";
        public bool DestroyInLateFrame;
        public Vector3 Velocity;

        protected override void OnStart() => StartRepeating(() => Calls.Add($"{Id}.timer"), 0f, GameTime.FixedDeltaTime);
        protected override void OnFrame() => Calls.Add($"{Id}.frame");
        protected override void OnLateFrame()
        {
            Calls.Add($"{Id}.late");
            if (DestroyInLateFrame) SceneObject.Destroy(SceneObject);
        }
        protected override void OnPhysicsTick()
        {
            Calls.Add($"{Id}.physics");
            // Only the ball has a Rigidbody; the other recorders skip this. Setting the velocity
            // on each tick keeps the ball heading for the wall whatever the solver did to it.
            if (GetComponent<Rigidbody>() is { } rb) rb.Velocity = Velocity;
        }
        protected override void OnContact(Contact contact) => Calls.Add($"{Id}.contact {contact.Other.Name}");
        protected override void OnTriggerEntered(Collider other) => Calls.Add($"{Id}.enter {other.Name}");
        protected override void OnOverlay(Overlay overlay) => Calls.Add($"{Id}.overlay");
        protected override void OnDisabled() => Calls.Add($"{Id}.disabled");
        protected override void OnDestroyed() => Calls.Add($"{Id}.destroyed");
    }

    /// <summary>
    /// Draws nothing: it exists so that DrawOverlays has a target and the OnOverlay calls can be
    /// logged.
    /// </summary>
    sealed class NullOverlay : Overlay
    {
        public override Vector2 ScreenSize => new(1280, 720);
        public override void Label(Vector2 topLeft, string text, float size, Color color) { }
        public override void Rect(Vector2 topLeft, Vector2 size, Color color) { }
    }

    [Fact]
    public void Contacts_triggers_timers_deferred_destroys_and_the_overlay_take_their_places_in_the_frame()
    {
        host.FrameTime = GameTime.FixedDeltaTime; // one physics step and one timer call per frame
        var overlay = new NullOverlay();
        // Logging "draw" before the overlays shows where the hook sits: after the deferred
        // destroys, and ahead of the overlay callbacks.
        host.AfterFrame = rt =>
        {
            Calls.Add("draw");
            rt.DrawOverlays(overlay);
        };
        var scene = host.Runtime.Scenes.Active;
        // A ball that flies through a trigger zone into a wall.
        new SceneObject("wall", scene).AddComponent<BoxCollider>().Size = Vector3.One;
        var zone = new SceneObject("zone", scene);
        // The zone spans x from 1 to 2 and the wall's near face is at 0.5. The ball, centred at
        // 2.3 with radius 0.2, has its leading edge at 2.1, so it enters the zone after 0.1 units
        // of travel and meets the wall after 1.6.
        zone.Transform.Position = new Vector3(1.5f, 0, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1, 4, 4);
        trigger.IsTrigger = true;
        var ball = new SceneObject("ball", scene);
        ball.Transform.Position = new Vector3(2.3f, 0, 0);
        var e = ball.AddComponent<EventRecorder>();
        e.Id = "e";
        e.Velocity = new Vector3(-5, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var doomed = new SceneObject("doomed", scene).AddComponent<EventRecorder>();
        doomed.Id = "d";
        new SceneObject("still", scene).AddComponent<EventRecorder>().Id = "s";

        host.Step(); // starts; the bodies join the world
        // Set after the start-up step so that the destruction falls into frames[0], the one frame
        // compared by index.
        doomed.DestroyInLateFrame = true;
        var frames = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Calls.Clear();
            host.Step();
            frames.Add(string.Join(" | ", Calls));
        }
        // The doomed object still gets its timer and late call, then is disabled and destroyed
        // before drawing, which is why d has no overlay entry.
        Assert.Equal(
            "e.physics | d.physics | s.physics | e.frame | d.frame | s.frame | e.timer | d.timer | s.timer"
            + " | e.late | d.late | s.late | d.disabled | d.destroyed | draw | e.overlay | s.overlay",
            frames[0]);
        // The whole frame must match, but it may be any of the 30. This pins the place of the
        // event, after the physics ticks and before OnFrame, without pinning the frame in which
        // the ball arrives.
        Assert.Contains("e.physics | s.physics | e.enter zone | e.frame | s.frame | e.timer | s.timer | e.late | s.late | draw | e.overlay | s.overlay", frames);
        Assert.Contains("e.physics | s.physics | e.contact wall | e.frame | s.frame | e.timer | s.timer | e.late | s.late | draw | e.overlay | s.overlay", frames);
    }

    [Fact]
    public void Start_runs_once_in_a_lifetime_and_disable_enable_never_restarts()
    {
        var r = Make("x", host.Runtime.Scenes.Active);
        host.Step();
        r.Enabled = false;
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(1, Calls.Count(c => c == "x.start"));
        Assert.Equal(1, Calls.Count(c => c == "x.created"));
        // Three enables are Make's activation, Enabled set back to true and SetActive(true); the
        // two disables are their counterparts. Switching the component and switching its object
        // therefore both raise the same callbacks.
        Assert.Equal(3, Calls.Count(c => c == "x.enabled"));
        Assert.Equal(2, Calls.Count(c => c == "x.disabled"));
        // Disabled components are not ticked.
        Calls.Clear();
        r.Enabled = false;
        host.Step();
        Assert.DoesNotContain("x.frame", Calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var o = new SceneObject("late", host.Runtime.Scenes.Active);
        var r = o.AddComponent<Recorder>();
        r.Id = "y";
        r.Enabled = false;
        host.Step();
        Assert.DoesNotContain("y.start", Calls);
        r.Enabled = true;
        host.Step();
        Assert.Contains("y.start", Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_twice_is_harmless()
    {
        var r = Make("d", host.Runtime.Scenes.Active);
        host.Step();
        SceneObject.Destroy(r.SceneObject);
        SceneObject.Destroy(r.SceneObject);
        // Between the request and the end of the frame the object is still alive and can be found
        // by name, so code running later in that frame may go on using it.
        Assert.False(r.SceneObject.IsDestroyed);
        Assert.Same(r.SceneObject, SceneObject.FindByName("d"));
        host.Step();
        Assert.True(r.SceneObject.IsDestroyed);
        Assert.Null(SceneObject.FindByName("d"));
        Assert.Equal(1, Calls.Count(c => c == "d.destroyed"));
        Assert.Equal(1, Calls.Count(c => c == "d.disabled"));
        // Destroying an object that is already gone is also allowed; there is no assertion because
        // an exception would fail the test.
        SceneObject.Destroy(r.SceneObject);
        host.Step();
    }

    [Fact]
    public void Delayed_destroy_waits_in_scaled_time()
    {
        var r = Make("later", host.Runtime.Scenes.Active);
        host.Step();
        SceneObject.Destroy(r.SceneObject, 1f);
        host.RunSeconds(0.9f);
        Assert.False(r.SceneObject.IsDestroyed);
        // With the scale at zero, two more seconds of running add nothing to the 0.9 already
        // counted. Back at scale 1, another 0.2 brings the total to 1.1, past the delay of 1.
        GameTime.Scale = 0;
        host.RunSeconds(2f);
        Assert.False(r.SceneObject.IsDestroyed);
        GameTime.Scale = 1;
        host.RunSeconds(0.2f);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_frame()
    {
        // Created before the good one, so its exception comes first in the OnFrame phase and would
        // cut off good.frame if it escaped the loop.
        var o = new SceneObject("bad", host.Runtime.Scenes.Active);
        o.AddComponent<Thrower>();
        var r = Make("good", host.Runtime.Scenes.Active);
        host.RunFrames(2);
        Assert.Contains("good.frame", Calls);
    }

    sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
