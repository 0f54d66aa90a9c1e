// The firing pose: while a character aims, its right hand holds the gun at the shoulder pointing at the
// aim point and its left hand takes the barrel, both through the hand IK. Runs after the animation has
// posed the body, so the gun (and its muzzle, where shots leave) is where the player sees it. Reads the
// motor and the weapon in hand; never moves the body or decides when to aim.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class AimPose : Component
{
    /// <summary>How far in front of the shoulder the right hand holds the grip, metres.</summary>
    public float Reach = 0.42f;

    /// <summary>Where along the gun, from grip to muzzle, the left hand takes it.</summary>
    public float SupportAlong = 0.6f;

    /// <summary>The world point the gun points at while aiming (the crosshair's aim point for the player).</summary>
    public Vector3 AimAt;

    /// <summary>The gun was raised to <see cref="AimAt"/> in the last pose: a shot now leaves from where it is drawn.</summary>
    public bool Raised { get; private set; }

    /// <summary>A body this pose can hold a gun with (a rig with both arms); false for a plain capsule.</summary>
    public bool HasArms => upperR != null;

    CharacterMotor? motor;
    WeaponHolder? holder;
    Transform? upperR, upperL, handR, handL;
    HandIK? ikR, ikL;
    Transform? mount;
    Quaternion mountRest;
    bool looked;

    protected override void OnStart()
    {
        motor = SceneObject.GetComponent<CharacterMotor>();
        holder = SceneObject.GetComponent<WeaponHolder>();
    }

    // The rig is built by a generator at load, so it is looked for once it may exist.
    void FindArms()
    {
        looked = true;
        string torso = CharacterRig.Hips + "/" + CharacterRig.Torso + "/";
        upperR = Transform.Find(torso + CharacterRig.ArmR);
        upperL = Transform.Find(torso + CharacterRig.ArmL);
        handR = Transform.Find(torso + CharacterRig.ArmR + "/" + CharacterRig.ForearmR + "/" + CharacterRig.HandR);
        handL = Transform.Find(torso + CharacterRig.ArmL + "/" + CharacterRig.ForearmL + "/" + CharacterRig.HandL);
        if (upperR == null || upperL == null || handR == null || handL == null)
        {
            upperR = null;
            return;
        }
        // Solved by hand, in order, after the gun's hold is known: their own late tick stays off.
        ikR = handR.SceneObject.AddComponent<HandIK>();
        ikR.Enabled = false;
        ikR.Hand = handR;
        ikL = handL.SceneObject.AddComponent<HandIK>();
        ikL.Enabled = false;
        ikL.Hand = handL;
    }

    protected override void OnLateFrame()
    {
        if (!looked) FindArms();
        var gun = holder?.Equipped;
        if (gun != null && gun.Transform.Parent != mount)
        {
            Rest();
            mount = gun.Transform.Parent;
            if (mount != null) mountRest = mount.LocalRotation;
        }
        bool aiming = motor != null && motor.IsAiming && gun != null && HasArms;
        if (!aiming)
        {
            Rest();
            Raised = !HasArms; // a body without arms shoots from its fixed hand point at once
            return;
        }
        Hold(gun!);
        Raised = true;
    }

    void Rest()
    {
        if (mount != null && !mount.SceneObject.IsDestroyed) mount.LocalRotation = mountRest;
    }

    void Hold(Weapon gun)
    {
        var shoulder = upperR!.Position;
        var aim = AimAt - shoulder;
        if (aim.LengthSquared() < 0.04f || !float.IsFinite(aim.X) || !float.IsFinite(aim.Y) || !float.IsFinite(aim.Z)) aim = Transform.Forward;
        aim = Vector3.Normalize(aim);
        var right = Transform.Right;
        var up = Vector3.Normalize(Vector3.Cross(right, -aim) is var u && u.LengthSquared() > 1e-6f ? u : Vector3.UnitY);

        // Right hand: the grip just in front of the shoulder, a little in towards the chin; elbow down and out.
        ikR!.TargetPoint = shoulder + aim * Reach - right * 0.06f - up * 0.04f;
        ikR.Pole = right - up;
        ikR.Solve();
        // The gun along the aim from wherever the hand ended up.
        if (mount != null) mount.Rotation = Transform.LookRotation(aim, up);
        // Left hand: on the barrel between grip and muzzle; elbow down and in.
        var grip = gun.Transform.Position;
        var muzzle = gun.Muzzle.Position;
        var support = Vector3.Lerp(grip, muzzle, SupportAlong);
        if (Vector3.DistanceSquared(grip, muzzle) < 0.01f) support = grip + aim * 0.12f;
        ikL!.TargetPoint = support - up * 0.03f;
        ikL.Pole = -right - up;
        ikL.Solve();
    }
}
