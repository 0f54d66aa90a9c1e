// The animator semantics gameplay relies on: triggers spent once, int parameters picking states,
// behaviours told of entry and exit, root motion only while on, controllers swapped at run time.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.Engine.Tests.Animation;

/// <summary>
/// Drives a small hand-built state machine through a headless host and checks what a game can
/// observe of it. Fixture builds one object with an arm, an Animator and a controller whose states
/// share a single Journal. Each test makes its own Fixture, sets parameters, lets the host run
/// frames, then reads the state name, the transforms or the journal. Parameters take effect only as
/// frames run, so the frame counts between setting and asserting are part of each test.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the process state is reset before the host below
    /// is created. xUnit makes a new instance of the class for each test case, which repeats the
    /// reset.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps entries and exits in the order they are reported, so a test can compare the whole
    /// sequence and not just the final state.
    /// </summary>
    sealed class Journal : AnimationStateBehaviour
    {
        public readonly List<string> Lines = [];
        public override void OnStateEnter(Animator animator, AnimatorState state) => Lines.Add("enter " + state.Name);
        public override void OnStateExit(Animator animator, AnimatorState state) => Lines.Add("exit " + state.Name);
    }

    sealed class Fixture
    {
        public readonly AnimatorController Controller = new("Test");
        public readonly Journal Journal = new();
        public readonly SceneObject Obj = new("Hero");
        public readonly Animator Animator;

        public Fixture()
        {
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(Obj.Transform, keepWorld: false);
            var idle = new AnimationClip("idle").Pose("Arm", t => PartPose.Turn(10));
            // Walk carries root velocity and no pose: 2 units per second towards -Z, which the
            // root motion test measures.
            var walk = new AnimationClip("walk") { RootVelocity = new Vector3(0, 0, -2) };
            var pain = new AnimationClip("pain", 0.5f, loop: false).Pose("Arm", t => PartPose.Turn(90 * t)).Event(0.5f, "ouch");
            Controller.Parameter("Pain", ParameterKind.Trigger).Parameter("Death", ParameterKind.Int).Parameter("Walking", ParameterKind.Bool);
            var sIdle = Controller.AddState("Idle", idle);
            var sWalk = Controller.AddState("Walk", walk);
            var sPain = Controller.AddState("Pain", pain);
            Controller.AddTransition(sIdle, sWalk, 0).WhenTrue("Walking");
            Controller.AddTransition(sWalk, sIdle, 0).WhenFalse("Walking");
            // An any-state transition stays eligible while Pain itself is playing, so a trigger
            // left set could start the state again.
            Controller.AddAnyStateTransition(sPain, 0.1f).WhenTrigger("Pain");
            // No condition is attached: reaching the end of the half-second clip is what sends
            // Pain back to Idle.
            Controller.AddTransition(sPain, sIdle, 0.1f).ExitTime = 1;
            // Values 1 to 3 each get a state of their own. The untouched parameter and a value
            // such as 4 match none of these transitions, so the machine stays where it is.
            for (int i = 1; i <= 3; i++)
            {
                var d = Controller.AddState("Death" + i, new AnimationClip("death" + i, 1, loop: false));
                d.Behaviours.Add(Journal);
                Controller.AddAnyStateTransition(d, 0.1f).WhenEquals("Death", i);
            }
            sIdle.Behaviours.Add(Journal);
            sWalk.Behaviours.Add(Journal);
            Animator = Obj.AddComponent<Animator>();
            Animator.Controller = Controller;
        }
    }

    [Fact]
    public void A_trigger_is_spent_by_one_transition()
    {
        var f = new Fixture();
        int ouch = 0;
        f.Animator.AddEventHandler("ouch", _ => ouch++);
        // Lets the machine settle in Idle first, so that the trigger is what causes the change.
        host.RunFrames(2);
        f.Animator.SetTrigger("Pain");
        host.RunFrames(1);
        Assert.Equal("Pain", f.Animator.CurrentStateName);
        Assert.False(f.Animator.IsTriggerSet("Pain"));
        // Longer than the 0.5 second clip, so Pain has run out and control has gone back to Idle.
        // An unspent trigger would show here as a second Pain or a second "ouch".
        host.RunSeconds(0.6f);
        Assert.Equal("Idle", f.Animator.CurrentStateName); // played once, not restarted
        Assert.Equal(1, ouch);
    }

    /// <summary>
    /// The value 4 has no transition. The state must stay Idle, yet the parameter must still read
    /// back as 4.
    /// </summary>
    [Theory]
    [InlineData(1, "Death1")]
    [InlineData(2, "Death2")]
    [InlineData(3, "Death3")]
    [InlineData(4, "Idle")]
    public void An_int_parameter_selects_a_state(int death, string expected)
    {
        var f = new Fixture();
        host.RunFrames(2);
        f.Animator.SetInteger("Death", death);
        host.RunFrames(3);
        Assert.Equal(expected, f.Animator.CurrentStateName);
        Assert.Equal(death, f.Animator.GetInteger("Death"));
    }

    [Fact]
    public void Behaviours_hear_entry_and_exit_on_a_state_change()
    {
        var f = new Fixture();
        host.RunFrames(2);
        f.Animator.SetBool("Walking", true);
        host.RunFrames(1);
        f.Animator.SetBool("Walking", false);
        host.RunFrames(1);
        // The first entry into the default state is reported too, and the exit of the old state
        // comes before the entry of the new one. Both transitions have zero duration, so one frame
        // is enough for each change.
        Assert.Equal(["enter Idle", "exit Idle", "enter Walk", "exit Walk", "enter Idle"], f.Journal.Lines);
    }

    [Fact]
    public void Root_motion_moves_the_object_only_while_on()
    {
        var f = new Fixture();
        f.Animator.SetBool("Walking", true);
        host.RunSeconds(1);
        float walked = f.Obj.Transform.Position.Z;
        // One second at -2 units per second gives about -2; the range leaves room for frame steps
        // and the start from Idle.
        Assert.InRange(walked, -2.1f, -1.8f); // forward is -Z

        f.Animator.ApplyRootMotion = false;
        host.RunSeconds(1);
        // Exact equality is intended: with root motion off, not even a small drift is accepted,
        // although Walk is still playing.
        Assert.Equal(walked, f.Obj.Transform.Position.Z);
    }

    [Fact]
    public void A_pose_that_holds_still_leaves_the_part_alone_and_one_written_over_is_put_back()
    {
        var f = new Fixture(); // idle holds the arm at a steady 10 degrees
        host.RunFrames(2);
        var arm = f.Obj.Find("Arm")!.Transform;
        // The version serves as a witness of writes. Comparing angles would not reveal a pose that
        // is rewritten with the same value.
        int version = arm.Version;
        host.RunFrames(3);
        Assert.Equal(version, arm.Version);

        // Something else (hand IK, say) turned the arm: the next frame's pose is written again.
        arm.LocalRotation = Quaternion.Identity;
        host.RunFrames(1);
        Assert.Equal(10, arm.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Poses_reach_named_parts_and_a_new_controller_starts_in_its_default_state()
    {
        var f = new Fixture();
        host.RunFrames(2);
        var arm = f.Obj.Find("Arm")!.Transform;
        Assert.Equal(10, arm.LocalEulerAngles.X, 2);

        var success = new AnimatorController("Success");
        success.Parameter("reached", ParameterKind.Trigger);
        success.AddState("Victory", new AnimationClip("victory").Pose("Arm", _ => PartPose.Turn(-45)));
        // Swapping the controller replaces the running machine: its default state plays by the
        // next frame, and the old state's behaviours still hear their exit, which the journal
        // check below relies on.
        f.Animator.Controller = success;
        host.RunFrames(1);
        Assert.Equal("Victory", f.Animator.CurrentStateName);
        Assert.Equal(-45, arm.LocalEulerAngles.X, 2);
        Assert.Contains("exit Idle", f.Journal.Lines);

        f.Animator.SetInteger("Death", 1); // not in this controller: a warning, nothing else
        Assert.Equal("Victory", f.Animator.CurrentStateName);
    }
}
