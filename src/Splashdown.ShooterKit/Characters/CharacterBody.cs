// A character's chunky body for scenes built in code: the engine's primitive rig, one mesh per rig part so
// the window draws it, the rig's animator (root motion off: the motor moves the body) and MotorAnimation
// to drive it. Built once at set-up; nothing here runs per frame.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public static class CharacterBody
{
    public const string SkinName = "Skin";

    static AnimatorController? controller { get => RunBodies.Of.controller; set => RunBodies.Of.controller = value; }
    static Dictionary<Color, Material> materials => RunBodies.Of.materials;
    static List<RigPart> parts => RunBodies.Of.parts;

    /// <summary>The rig's state machine, shared by every body (it holds no run-time state).</summary>
    public static AnimatorController Controller => controller ??= RigClips.CreateController();

    /// <summary>Builds the rig under <paramref name="o"/> in the given colours and makes it animate from its motor.</summary>
    public static CharacterRig Add(SceneObject o, Color shirt, Color? trousers = null, float bulk = 1f)
    {
        var rig = o.AddComponent<CharacterRig>();
        rig.BuildOnCreate = false;
        rig.Shirt = shirt;
        if (trousers is Color t) rig.Trousers = t;
        rig.Bulk = bulk;
        rig.Build();
        Skin(o);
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

    /// <summary>Gives every rig part under <paramref name="o"/> a mesh child of its shape, size and colour.</summary>
    public static void Skin(SceneObject o)
    {
        parts.Clear();
        o.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts)
        {
            if (part.SceneObject.Find(SkinName) != null) continue;
            var skin = new SceneObject(SkinName);
            skin.Transform.SetParent(part.Transform, keepWorld: false);
            skin.Transform.LocalPosition = part.Offset;
            // The unit capsule is 2 tall; boxes and spheres are 1 across.
            skin.Transform.LocalScale = part.Shape == RigShape.Capsule ? new Vector3(part.Size.X, part.Size.Y * 0.5f, part.Size.Z) : part.Size;
            var r = skin.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(part.Shape switch
            {
                RigShape.Sphere => PrimitiveType.Sphere,
                RigShape.Capsule => PrimitiveType.Capsule,
                _ => PrimitiveType.Box,
            });
            if (!materials.TryGetValue(part.Color, out var m))
            {
                m = new Material(name: "Rig") { Color = part.Color };
                materials[part.Color] = m;
            }
            r.SharedMaterial = m;
        }
        parts.Clear();
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunBodies
    {
        public static RunBodies Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunBodies>();

        public AnimatorController? controller;
        public readonly Dictionary<Color, Material> materials = [];
        public readonly List<RigPart> parts = [];
    }
}
