// State machines read from JSON: a pose set picked by an int parameter, held and keyed parts over a base
// clip, and every authoring mistake refused with its reason instead of a half-built machine.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.Engine.Tests.Animation;

/// <summary>
/// Feeds JSON text to the controller reader and checks both outcomes: a working machine, or null
/// with a reason in the error list. The good document is played on a real CharacterRig, so clip
/// choice and part rotations are checked through the arm's transform. The bad documents go through
/// the same Read helper and are never attached to an Animator.
/// </summary>
public sealed class ControllerFileTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Built once and shared by the test cases. A name missing from this dictionary reaches the
    /// reader as null, which is how a clip comes to be reported as unknown.
    /// </summary>
    static readonly Dictionary<string, AnimationClip> Base = RigClips.All();

    static AnimatorController? Read(string json, List<string> errors) =>
        AnimatorControllerReader.Read(json, "t", n => Base.TryGetValue(n, out var c) ? c : null, errors);

    /// <summary>
    /// A part given as three numbers is held at those angles. A part given as rows of four is
    /// keyed, each row being a time and then three angles, so ArmSwing goes from 0 to -100 degrees
    /// over its length of 1.
    /// </summary>
    const string Good = """
        // comments are allowed
        { "parameters": [ { "name": "Pose", "kind": "Int" }, { "name": "Go", "kind": "Trigger" } ],
          "clips": {
            "ArmUp": { "base": "Idle", "parts": { "ArmR": [-90, 0, 0] } },
            "ArmSwing": { "length": 1, "parts": { "ArmR": [[0, 0, 0, 0], [1, -100, 0, 0]] } } },
          "states": [
            { "name": "Stand", "clip": "Idle", "clipBy": { "parameter": "Pose", "clips": ["Idle", "ArmUp", "ArmSwing"] } },
            { "name": "Walk", "clip": "Walk" } ],
          "default": "Stand",
          "transitions": [ { "from": "*", "to": "Walk", "when": [["Go", "If"]] } ] }
        """;

    [Fact]
    public void The_int_parameter_picks_the_states_clip_and_parts_hold_or_follow_their_keys()
    {
        var errors = new List<string>();
        var c = Read(Good, errors);
        Assert.Empty(errors);
        var o = new SceneObject("Rig");
        o.AddComponent<CharacterRig>();
        var arm = o.Transform.Find("Hips/Torso/ArmR")!;
        // Taken before the Animator exists, so later rotations can be measured from the unanimated
        // arm.
        var rest = arm.LocalRotation;
        var anim = o.AddComponent<Animator>();
        anim.Controller = c;
        host.RunFrames(1);
        anim.SetInteger("Pose", 1);
        host.RunFrames(1);
        Assert.Equal(-90f, Transform.ToEuler(Quaternion(rest, arm)).X, 0);
        anim.SetInteger("Pose", 2);
        // Advances by whatever is missing to the middle of the clip. At a normalized time of 0.03
        // the step is 0.47, and halfway between the keys 0 and -100 the arm stands at -50.
        anim.Advance(0.5f - anim.NormalizedTime % 1f);
        Assert.Equal(-50f, Transform.ToEuler(Quaternion(rest, arm)).X, 0);
        anim.SetInteger("Pose", 7); // no such entry: the state's own clip
        host.RunFrames(1);
        // The state's declared clip is still Idle after other clips were picked, so a pick does
        // not overwrite it.
        Assert.Equal("Idle", c!.FindState("Stand")!.Clip!.Name);
        anim.SetTrigger("Go");
        host.RunFrames(1);
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    /// <summary>
    /// Removes the rest rotation from the left, leaving only the turn the clip added. Comparing the
    /// raw local rotation would mix in the rig's own rest angle.
    /// </summary>
    static System.Numerics.Quaternion Quaternion(System.Numerics.Quaternion rest, Transform t) =>
        System.Numerics.Quaternion.Inverse(rest) * t.LocalRotation;

    /// <summary>
    /// The mistake need not be in something used: clip X with the unknown base is played by no
    /// state, and the document is still refused. The expected text is only a fragment of the
    /// message, so the rest of the wording may change.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Nope" } ] }""", "unknown clip \"Nope\"")]
    [InlineData("""{ "clips": { "X": { "base": "Nope" } }, "states": [ { "name": "A" } ] }""", "unknown base clip")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "declared twice")]
    [InlineData("""{ "parameters": [ { "name": "P", "kind": "Colour" } ], "states": [ { "name": "A" } ] }""", "unknown kind")]
    [InlineData("""{ "states": [ { "name": "A", "clipBy": { "parameter": "Q", "clips": [] } } ] }""", "needs an Int parameter")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B" } ] }""", "no state \"B\"")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "*", "to": "A", "when": [["Z", "If"]] } ] }""", "no parameter \"Z\"")]
    [InlineData("""{ "states": [ { "name": "A" } ], "default": "B" }""", "default state")]
    [InlineData("""{ "clips": { "X": { "parts": { "ArmR": [1, 2] } } }, "states": [ { "name": "A" } ] }""", "part ArmR")]
    [InlineData("""{ "states": [] }""", "no states")]
    public void A_mistake_is_refused_with_its_reason(string json, string reason)
    {
        var errors = new List<string>();
        Assert.Null(Read(json, errors));
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }
}
