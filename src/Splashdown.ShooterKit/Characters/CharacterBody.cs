// A character's body: the engine's rig (the bones the clips pose), one smooth skinned mesh made from it at three
// detail levels and drawn in one call, the rig's animator (root motion off: the motor moves the body) and
// MotorAnimation to drive it. Built once at set-up; nothing here runs per frame.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public static class CharacterBody
{
    /// <summary>The child that carries the body's skinned mesh.</summary>
    public const string BodyName = "Body";

    /// <summary>Height over distance above which each detail level draws, most detailed first (see <see cref="SkinnedMeshRenderer.DetailRatios"/>).</summary>
    public static readonly float[] DetailRatios = [0.6f, 0.15f, 0f];

    static AnimatorController? controller { get => RunBodies.Of.controller; set => RunBodies.Of.controller = value; }
    static Material? material { get => RunBodies.Of.material; set => RunBodies.Of.material = value; }

    /// <summary>The rig's state machine, shared by every body (it holds no run-time state).</summary>
    public static AnimatorController Controller => controller ??= RigClips.CreateController();

    /// <summary>The material every generated body shares: lit, white, with the face image (the vertices carry the colours).</summary>
    public static Material BodyMaterial => material ??= new Material(name: "Body") { MainTexture = BodyGenerator.FaceImage() };

    /// <summary>Builds the rig under <paramref name="o"/> in the given colours and makes it animate from its motor.</summary>
    public static CharacterRig Add(SceneObject o, Color shirt, Color? trousers = null, float bulk = 1f) =>
        Add(o, new BodyLook { Shirt = shirt, Trousers = trousers ?? new BodyLook().Trousers }, bulk);

    /// <summary>Builds the rig under <paramref name="o"/> dressed as <paramref name="look"/>, <paramref name="height"/> tall; the
    /// flesh is <paramref name="build"/> times as wide as the rig's bulk makes it (the bones stay where they are).</summary>
    public static CharacterRig Add(SceneObject o, BodyLook look, float bulk = 1f, float height = 1.8f, float build = 1f)
    {
        var rig = o.AddComponent<CharacterRig>();
        rig.BuildOnCreate = false;
        rig.Shirt = look.Shirt;
        rig.Trousers = look.Trousers;
        rig.Skin = look.Skin;
        rig.Boots = look.Boots;
        rig.Bulk = bulk;
        rig.Height = height;
        rig.Build();
        Dress(o, look, bulk * build);
        var anim = o.GetComponent<Animator>() ?? o.AddComponent<Animator>();
        anim.ApplyRootMotion = false;
        anim.Controller = Controller;
        if (o.GetComponent<MotorAnimation>() == null) o.AddComponent<MotorAnimation>();
        return rig;
    }

    /// <summary>The right hand's weapon socket of a built rig, or null.</summary>
    public static Transform? WeaponSocket(SceneObject o) =>
        o.Transform.Find(CharacterRig.Hips + "/" + CharacterRig.Torso + "/" + CharacterRig.ArmR + "/" + CharacterRig.ForearmR + "/"
            + CharacterRig.HandR + "/" + CharacterRig.WeaponSocket);

    /// <summary>Gives the built rig under <paramref name="o"/> its skinned body in <paramref name="look"/> (again: the body is
    /// replaced), its flesh as wide as <paramref name="bulk"/> (the rig's own when null); null, with a warning, when
    /// <paramref name="o"/> holds no complete rig.</summary>
    public static SkinnedMeshRenderer? Dress(SceneObject o, BodyLook look, float? bulk = null)
    {
        var rig = o.GetComponent<CharacterRig>();
        var bones = BodyGenerator.FindBones(o.Transform);
        var joints = BodyGenerator.RestJoints(o.Transform);
        if (rig == null || bones == null || joints == null)
        {
            Log.Warning($"{o.Name}: no complete rig to dress");
            return null;
        }
        var body = o.Find(BodyName);
        if (body == null)
        {
            body = new SceneObject(BodyName) { Layer = o.Layer };
            body.Transform.SetParent(o.Transform, keepWorld: false);
        }
        var r = body.GetComponent<SkinnedMeshRenderer>() ?? body.AddComponent<SkinnedMeshRenderer>();
        var levels = BodyGenerator.Levels(joints, look, bulk ?? rig.Bulk, rig.HeadSize);
        r.Bones = bones;
        r.DetailLevels = levels;
        r.DetailRatios = DetailRatios;
        r.Mesh = levels[0];
        r.SharedMaterial = BodyMaterial;
        return r;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunBodies
    {
        public static RunBodies Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunBodies>();

        public AnimatorController? controller;
        public Material? material;
    }
}
