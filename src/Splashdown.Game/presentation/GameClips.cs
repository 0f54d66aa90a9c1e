// The water park's own clips and states on top of the rig's: riding down a slide and the splash into the
// pool. The rider's controller and the content check use the full set; the rig itself never names them.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;

namespace Splashdown.Game;

public static class GameClips
{
    /// <summary>The states the game adds to the rig's state machine.</summary>
    public static readonly string[] StateNames = ["SlideRide", "Splash"];

    static float S(float t) => MathF.Sin(t * MathF.PI * 2);

    /// <summary>The rig's clips and the game's own.</summary>
    public static Dictionary<string, AnimationClip> All()
    {
        var clips = RigClips.All();
        clips["SlideRide"] = new AnimationClip("SlideRide", 1.5f)
            .Pose(CharacterRig.Hips, t => new PartPose(new Vector3(0, -0.55f, 0), Transform.FromEuler(new Vector3(0, 0, 4 * S(t)))))
            .Pose(CharacterRig.Torso, _ => PartPose.Turn(25))
            .Pose(CharacterRig.LegL, _ => PartPose.Turn(-85))
            .Pose(CharacterRig.LegR, _ => PartPose.Turn(-85))
            .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -100 - 15 * S(t)))
            .Pose(CharacterRig.ArmR, t => PartPose.Turn(0, 0, 100 + 15 * S(t)));
        clips["Splash"] = new AnimationClip("Splash", 0.9f, loop: false)
            .Pose(CharacterRig.Hips, t => new PartPose(new Vector3(0, -0.6f * (1 - t) + 0.15f * MathF.Sin(MathF.PI * t), 0), Quaternion.Identity))
            .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -160 * MathF.Sin(MathF.PI * t)))
            .Pose(CharacterRig.ArmR, t => PartPose.Turn(0, 0, 160 * MathF.Sin(MathF.PI * t)))
            .Event(0.1f, "Splash");
        return clips;
    }

    /// <summary>The rig's state machine with the ride and the splash: "Riding" (bool) rides, the level's
    /// "reached" trigger splashes, and the splash settles into idle.</summary>
    public static AnimatorController CreateController(string name)
    {
        var clips = All();
        var c = RigClips.CreateController(name)
            .Parameter("Riding", ParameterKind.Bool)
            .Parameter(playerEnter.ReachedTrigger, ParameterKind.Trigger);
        var ride = c.AddState("SlideRide", clips["SlideRide"]);
        var splash = c.AddState("Splash", clips["Splash"]);
        c.AddAnyStateTransition(ride, 0.2f).WhenTrue("Riding").WhenEquals("Death", 0);
        c.AddAnyStateTransition(splash, 0.1f).WhenTrigger(playerEnter.ReachedTrigger);
        c.AddTransition(splash, c.FindState("Idle")!, 0.3f).ExitTime = 1;
        return c;
    }
}
