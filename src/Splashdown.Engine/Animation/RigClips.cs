// The procedural clips of the character rig and a ready state machine that uses them, with the
// parameter names the game's characters drive. Pure functions of normalised time; no state.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Animation;

/// <summary>
/// Builds motion for the humanoid rig from sine and easing formulas instead of stored keyframes.
/// Small helpers turn a clip time from 0 to 1 into a pose for one part, and lambdas built on them
/// are attached to part names taken from CharacterRig. All collects the finished clips by name, and
/// CreateController looks them up by the same strings to make states and link them with
/// parameter-driven transitions, so a clip rename has to be made in both. Single bypasses the set
/// and wraps one clip given by the caller.
/// </summary>
public static class RigClips
{
    const float Tau = MathF.PI * 2;
    /// <summary>
    /// Over t from 0 to 1 one cycle starts and ends at 0, with 1 at t = 0.25 and -1 at 0.75, so a
    /// looping clip meets its own start. With cycles at 0.5 only the positive half is covered: the
    /// Idle head turns to 8 at mid clip and back to 0, to one side only.
    /// </summary>
    static float S(float t, float cycles = 1) => MathF.Sin(t * Tau * cycles);
    /// <summary>
    /// Smoothstep without a clamp, so t has to stay within 0 to 1. The slope is zero at both ends:
    /// t = 0.25 gives 0.0625 * 2.5 = 0.156, and 0.5 gives 0.5.
    /// </summary>
    static float Ease(float t) => t * t * (3 - 2 * t);
    static PartPose Lift(float y) => new(new Vector3(0, y, 0), Quaternion.Identity);
    static PartPose At(Vector3 offset, float pitch, float yaw = 0, float roll = 0) =>
        new(offset, Transform.FromEuler(new Vector3(pitch, yaw, roll)));

    // Arms forward holding a weapon (pitch of the upper arm; negative raises it forward).
    static AnimationClip HoldAim(AnimationClip c, float sway = 1)
    {
        // The poses go onto the clip passed in, which lets callers chain further parts. A sway of
        // 1 moves the right upper arm between -81 and -79; Fire passes 0, so its arms hold still
        // while the torso kicks.
        return c.Pose(CharacterRig.ArmR, t => PartPose.Turn(-80 + sway * S(t), 0, 0))
            .Pose(CharacterRig.ForearmR, _ => PartPose.Turn(-10))
            .Pose(CharacterRig.ArmL, t => PartPose.Turn(-75 + sway * S(t), -25, 0))
            .Pose(CharacterRig.ForearmL, _ => PartPose.Turn(-25));
    }

    /// <summary>
    /// One cycle is two steps. Left and right legs swing in opposition and each arm opposes the leg
    /// on its own side, at 0.7 of the swing. The shins run a quarter cycle ahead, and Max with 0
    /// stops a knee from bending the other way: with swing 28 the left shin peaks at 25.2 at t = 0
    /// and stays straight from 0.25 to 0.75, when the right one bends. The absolute sine lifts the
    /// hips twice per cycle, and the footsteps fall where the legs are widest apart.
    /// </summary>
    static AnimationClip Stride(string name, float length, float swing, float bob, float lean, Vector3 root)
    {
        return new AnimationClip(name, length) { RootVelocity = root }
            .Pose(CharacterRig.LegL, t => PartPose.Turn(swing * S(t)))
            .Pose(CharacterRig.LegR, t => PartPose.Turn(-swing * S(t)))
            .Pose(CharacterRig.ShinL, t => PartPose.Turn(MathF.Max(0, swing * 0.9f * S(t + 0.25f))))
            .Pose(CharacterRig.ShinR, t => PartPose.Turn(MathF.Max(0, -swing * 0.9f * S(t + 0.25f))))
            .Pose(CharacterRig.ArmL, t => PartPose.Turn(-swing * 0.7f * S(t)))
            .Pose(CharacterRig.ArmR, t => PartPose.Turn(swing * 0.7f * S(t)))
            .Pose(CharacterRig.Hips, t => Lift(bob * MathF.Abs(S(t))))
            .Pose(CharacterRig.Torso, _ => PartPose.Turn(-lean))
            .Event(0.25f, "Footstep").Event(0.75f, "Footstep");
    }

    /// <summary>
    /// Moving the hips carries the whole body, since torso and legs hang from them. The sign of
    /// fallPitch also picks the slide: the rig faces -Z, so 88 slides it 0.2 backwards and -85
    /// slides it 0.2 forwards. Half way through Death1 the hips are 0.375 down and pitched 44. The
    /// clip doesn't loop, and "Dead" is raised at its end.
    /// </summary>
    static AnimationClip Death(string name, float fallPitch, float roll, float drop)
    {
        return new AnimationClip(name, 1.1f, loop: false)
            .Pose(CharacterRig.Hips, t => At(new Vector3(0, -drop * Ease(t), 0.2f * MathF.Sign(fallPitch) * Ease(t)), fallPitch * Ease(t), 0, roll * Ease(t)))
            .Pose(CharacterRig.Head, t => PartPose.Turn(25 * Ease(t)))
            .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -70 * Ease(t)))
            .Pose(CharacterRig.ArmR, t => PartPose.Turn(0, 0, 70 * Ease(t)))
            .Pose(CharacterRig.LegL, t => PartPose.Turn(-15 * Ease(t)))
            .Event(1f, "Dead");
    }

    /// <summary>A fresh set of the rig's clips, by name.</summary>
    public static Dictionary<string, AnimationClip> All()
    {
        // Looping clips use full sine cycles, while Fire and Pain use sin(PI * t), which rises
        // from 0 to its peak at mid clip and returns to 0, so a one-shot ends in the pose it began
        // with.
        var clips = new List<AnimationClip>
        {
            new AnimationClip("Idle", 2.4f)
                .Pose(CharacterRig.Torso, t => At(new Vector3(0, 0.01f * S(t), 0), 1.5f * S(t)))
                .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -6 - 2 * S(t)))
                .Pose(CharacterRig.ArmR, t => PartPose.Turn(0, 0, 6 + 2 * S(t)))
                .Pose(CharacterRig.Head, t => PartPose.Turn(0, 8 * S(t, 0.5f), 0)),
            Stride("Walk", 1.0f, 28, 0.03f, 3, new Vector3(0, 0, -1.6f)),
            Stride("Run", 0.6f, 50, 0.07f, 12, new Vector3(0, 0, -4.5f)),
            HoldAim(new AnimationClip("Aim", 2f)).Pose(CharacterRig.Head, _ => PartPose.Turn(-5)),
            HoldAim(new AnimationClip("Fire", 0.25f, loop: false), 0)
                .Pose(CharacterRig.Torso, t => PartPose.Turn(6 * MathF.Sin(MathF.PI * t)))
                .Event(0f, "Shoot"),
            new AnimationClip("Crouch", 2f)
                .Pose(CharacterRig.Hips, _ => Lift(-0.35f))
                .Pose(CharacterRig.LegL, _ => PartPose.Turn(-80))
                .Pose(CharacterRig.ShinL, _ => PartPose.Turn(100))
                .Pose(CharacterRig.LegR, _ => PartPose.Turn(-40))
                .Pose(CharacterRig.ShinR, _ => PartPose.Turn(110))
                .Pose(CharacterRig.Torso, t => PartPose.Turn(-15 + S(t))),
            new AnimationClip("Cover", 2f)
                .Pose(CharacterRig.Hips, _ => Lift(-0.4f))
                .Pose(CharacterRig.LegL, _ => PartPose.Turn(-85))
                .Pose(CharacterRig.ShinL, _ => PartPose.Turn(105))
                .Pose(CharacterRig.LegR, _ => PartPose.Turn(-30))
                .Pose(CharacterRig.ShinR, _ => PartPose.Turn(115))
                .Pose(CharacterRig.Torso, _ => PartPose.Turn(-30))
                .Pose(CharacterRig.Head, t => PartPose.Turn(0, 20 * S(t), 0))
                .Pose(CharacterRig.ArmR, _ => PartPose.Turn(-40, 0, 10))
                .Pose(CharacterRig.ArmL, _ => PartPose.Turn(-50, 0, -10)),
            new AnimationClip("Pain", 0.45f, loop: false)
                .Pose(CharacterRig.Torso, t => PartPose.Turn(18 * MathF.Sin(MathF.PI * t), 0, 8 * MathF.Sin(MathF.PI * t)))
                .Pose(CharacterRig.Head, t => PartPose.Turn(20 * MathF.Sin(MathF.PI * t)))
                .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -35 * MathF.Sin(MathF.PI * t))),
            Death("Death1", 88, 0, 0.75f),   // backwards
            Death("Death2", -85, 10, 0.75f), // forwards
            Death("Death3", 20, 85, 0.7f),   // to the side
            new AnimationClip("Victory", 1.2f)
                .Pose(CharacterRig.Hips, t => Lift(0.12f * MathF.Abs(S(t))))
                .Pose(CharacterRig.ArmL, t => PartPose.Turn(0, 0, -160 + 15 * S(t)))
                .Pose(CharacterRig.ArmR, t => PartPose.Turn(0, 0, 160 - 15 * S(t)))
                .Pose(CharacterRig.Head, _ => PartPose.Turn(-15)),
        };
        var map = new Dictionary<string, AnimationClip>();
        // The clip's own name is the key, and a repeated name would silently replace the earlier
        // clip.
        foreach (var c in clips) map[c.Name] = c;
        return map;
    }

    /// <summary>
    /// The characters' state machine. Parameters: "Idling" (bool, default true), "Speed" (float; above 3
    /// runs), "WeaponState" (int), "NonCombat", "Aiming", "Crouch", "Cover" (bools), "Use",
    /// "Pain", "Victory" (triggers), "Death" (int 1-3). A game adds its own states to it.
    /// </summary>
    public static AnimatorController CreateController(string name = "Humanoid")
    {
        // Each controller gets its own clip objects, so a change to one controller's clips doesn't
        // reach another's. A name missing from the set throws at the lookups below.
        var clips = All();
        var c = new AnimatorController(name)
            .Parameter("Idling", ParameterKind.Bool, 1).Parameter("Speed", ParameterKind.Float)
            .Parameter("WeaponState", ParameterKind.Int).Parameter("NonCombat", ParameterKind.Bool)
            .Parameter("Aiming", ParameterKind.Bool).Parameter("Crouch", ParameterKind.Bool)
            .Parameter("Cover", ParameterKind.Bool)
            .Parameter("Use", ParameterKind.Trigger).Parameter("Pain", ParameterKind.Trigger)
            .Parameter("Victory", ParameterKind.Trigger)
            .Parameter("Death", ParameterKind.Int);
        var idle = c.AddState("Idle", clips["Idle"]);
        var walk = c.AddState("Walk", clips["Walk"]);
        var runS = c.AddState("Run", clips["Run"]);
        var aim = c.AddState("Aim", clips["Aim"]);
        var fire = c.AddState("Fire", clips["Fire"]);
        var crouch = c.AddState("Crouch", clips["Crouch"]);
        var cover = c.AddState("Cover", clips["Cover"]);
        var pain = c.AddState("Pain", clips["Pain"]);
        var victory = c.AddState("Victory", clips["Victory"]);

        // Idle is the hub: running is reached only through walk, and aiming, crouching and cover
        // only from idle, so a walking character must have "Idling" set before it can aim.
        c.AddTransition(idle, walk).WhenFalse("Idling");
        c.AddTransition(walk, idle).WhenTrue("Idling");
        // Both comparisons are strict, so at a speed of exactly 3 the character stays in whichever
        // of walk or run it is in.
        c.AddTransition(walk, runS).When("Speed", ConditionMode.Greater, 3);
        c.AddTransition(runS, walk).When("Speed", ConditionMode.Less, 3);
        c.AddTransition(runS, idle).WhenTrue("Idling");
        c.AddTransition(idle, aim).WhenTrue("Aiming");
        c.AddTransition(aim, idle).WhenFalse("Aiming");
        c.AddTransition(idle, crouch).WhenTrue("Crouch");
        c.AddTransition(crouch, idle).WhenFalse("Crouch");
        c.AddTransition(idle, cover).WhenTrue("Cover");
        c.AddTransition(cover, idle).WhenFalse("Cover");
        // Deaths come first: once dead, nothing else plays.
        for (int i = 1; i <= 3; i++)
        {
            // The parameter value picks the clip by number: "Death" at 2 enters "Death2". The loop
            // bound must match the death clips that All supplies.
            var d = c.AddState("Death" + i, clips["Death" + i]);
            c.AddAnyStateTransition(d, 0.1f).WhenEquals("Death", i);
        }
        // Requiring "Death" to be 0 keeps a shot from pulling a dying character out of its fall;
        // pain has the same guard.
        c.AddAnyStateTransition(fire, 0.05f).WhenTrigger("Use").WhenEquals("Death", 0);
        // Fire leaves once its clip has played through, and always to idle; a character still
        // aiming returns to its aim from there through "Aiming".
        c.AddTransition(fire, idle).ExitTime = 1;
        c.AddAnyStateTransition(pain, 0.08f).WhenTrigger("Pain").WhenEquals("Death", 0);
        c.AddTransition(pain, idle).ExitTime = 1;
        // No transition leads from victory back to idle, so the cheer goes on until an any-state
        // transition takes over.
        c.AddAnyStateTransition(victory, 0.3f).WhenTrigger("Victory");
        return c;
    }

    /// <summary>A controller that only plays one clip (showcases, the success animation set).</summary>
    public static AnimatorController Single(AnimationClip clip)
    {
        // The clip's name serves for both controller and state. With no parameters or transitions
        // there is nothing to drive, and the caller's clip is used as it is, not copied here.
        var c = new AnimatorController(clip.Name);
        c.AddState(clip.Name, clip);
        return c;
    }
}
