// The gameplay characters' bodies: the kit's animated rig and its smooth skinned body built on the character's
// own object, dressed from authored colours, headgear and gear (each enemy role its own), with its weapons moved
// into the right hand and optional hand holds for the slide. RigControllers names the rig's state machines so content can pick one; HideWhileActive keeps
// level-only HUD parts out of the tutorial. Built once at load; nothing here runs per frame or decides.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>Builds the animated rig on this character (the object with the motor, health and tag).</summary>
public sealed class RigBody : Generator
{
    public Color shirt = new(0.12f, 0.48f, 0.88f);
    public Color trousers = new(0.14f, 0.2f, 0.28f);
    public Color skin = new(0.96f, 0.78f, 0.62f);
    public float bulk = 1f;

    /// <summary>How wide the flesh is beside what the bulk makes it (1); the bones, and so the aim and the guns, stay put.</summary>
    public float build = 1f;

    /// <summary>How tall the rig stands, in metres.</summary>
    public float height = 1.8f;

    public Color boots = new(0.1f, 0.1f, 0.1f);

    /// <summary>Long sleeves in this colour; clear for bare forearms.</summary>
    public Color sleeves = Color.Clear;

    /// <summary>Gloves in this colour; clear for bare hands.</summary>
    public Color hands = Color.Clear;

    /// <summary>What the head wears; with the build and the gear it tells the roles apart by outline.</summary>
    public Headgear headgear;
    public Color headgearColor = new(0.23f, 0.25f, 0.16f);
    public BodyGear gear;
    public Color gearColor = new(0.25f, 0.25f, 0.2f);

    /// <summary>Radius of the contact shadow at the feet; 0 for none.</summary>
    public float shadow = 0.45f;

    /// <summary>The state machine; the shared "rig" one when unset.</summary>
    public AnimatorController? controller;

    /// <summary>Whether the animation may move the character (a state's RootMotionOff can still switch it off).</summary>
    public bool rootMotion;

    /// <summary>The weapons' parent; it is moved into the right hand so the guns follow the aim pose.</summary>
    public Transform? weapons;

    /// <summary>Hand holds: when set, the rig's hands reach for them (the slide's rails).</summary>
    public Transform? gripL;
    public Transform? gripR;

    public override void Generate()
    {
        CharacterBody.Add(SceneObject, Dress.ToLook(), Math.Clamp(bulk, 0.6f, 1.6f), Math.Clamp(height, 1.4f, 2.2f), Math.Clamp(build, 0.8f, 1.25f));
        if (shadow > 0 && SceneObject.GetComponent<ContactShadow>() == null)
        {
            var cs = SceneObject.AddComponent<ContactShadow>();
            cs.radius = shadow * Math.Clamp(bulk, 0.6f, 1.6f);
            cs.Generate();
        }
        var anim = SceneObject.GetComponent<Animator>()!;
        // Root motion first: entering the controller's first state may switch it off again.
        anim.ApplyRootMotion = rootMotion;
        if (controller != null) anim.Controller = controller;
        if (weapons != null)
        {
            var socket = CharacterBody.WeaponSocket(SceneObject);
            if (socket != null)
            {
                // The barrels lie along the forearm: forward when the aim pose raises the arm.
                weapons.SetParent(socket, keepWorld: false);
                weapons.LocalPosition = Vector3.Zero;
                weapons.LocalRotation = Transform.FromEuler(new Vector3(-90, 0, 0));
            }
        }
        Hold(CharacterRig.ArmL + "/" + CharacterRig.ForearmL + "/" + CharacterRig.HandL, gripL, -1);
        Hold(CharacterRig.ArmR + "/" + CharacterRig.ForearmR + "/" + CharacterRig.HandR, gripR, 1);
    }

    /// <summary>This body's dress as its fields hold it now.</summary>
    public BodyDress Dress => new()
    {
        shirt = shirt,
        trousers = trousers,
        skin = skin,
        boots = boots,
        sleeves = sleeves,
        hands = hands,
        headgear = headgear,
        headgearColor = headgearColor,
        gear = gear,
        gearColor = gearColor,
        bulk = build,
    };

    /// <summary>Dresses the built body anew (the bones stay; the flesh's width follows <paramref name="dress"/>'s bulk).</summary>
    public void Wear(BodyDress dress)
    {
        shirt = dress.shirt;
        trousers = dress.trousers;
        skin = dress.skin;
        boots = dress.boots;
        sleeves = dress.sleeves;
        hands = dress.hands;
        headgear = dress.headgear;
        headgearColor = dress.headgearColor;
        gear = dress.gear;
        gearColor = dress.gearColor;
        build = dress.bulk;
        if (SceneObject.GetComponent<CharacterRig>() is { } rig) CharacterBody.Dress(SceneObject, dress.ToLook(), rig.Bulk * Math.Clamp(build, 0.8f, 1.25f));
    }

    void Hold(string handPath, Transform? grip, int side)
    {
        if (grip == null) return;
        var hand = Transform.Find(CharacterRig.Hips + "/" + CharacterRig.Torso + "/" + handPath);
        if (hand == null)
        {
            Log.Warning($"RigBody on {SceneObject.Name}: the rig has no {handPath}");
            return;
        }
        var ik = hand.SceneObject.AddComponent<HandIK>();
        ik.Hand = hand;
        ik.Target = grip;
        ik.Pole = new Vector3(side, -1, 1);
    }
}

/// <summary>The rig's state machines by content name: "rig", "rig_victory" (the success set) and "rig_rider".</summary>
public static class RigControllers
{
    public const string Rig = "rig", Victory = "rig_victory", Rider = "rig_rider";

    static AnimatorController? victory { get => RunControllers.Of.victory; set => RunControllers.Of.victory = value; }
    static AnimatorController? rider { get => RunControllers.Of.rider; set => RunControllers.Of.rider = value; }

    public static AnimatorController? Find(string name) => name switch
    {
        Rig => CharacterBody.Controller,
        Victory => victory ??= CreateVictory(),
        Rider => rider ??= CreateRider(),
        _ => null,
    };

    /// <summary>The winner's set: the victory loop first, pain and falls kept so a late hit still reads.</summary>
    static AnimatorController CreateVictory()
    {
        var c = RigClips.CreateController(Victory);
        c.DefaultState = c.FindState("Victory");
        return c;
    }

    /// <summary>
    /// The rider's set: it starts on the slide and splashes at the pool. The waypoint patrol carries the rider,
    /// so both states switch root motion off while they play.
    /// </summary>
    static AnimatorController CreateRider()
    {
        var c = GameClips.CreateController(Rider);
        var ride = c.FindState("SlideRide")!;
        var splash = c.FindState("Splash")!;
        ride.Behaviours.Add(new RootMotionOff());
        splash.Behaviours.Add(new RootMotionOff());
        c.DefaultState = ride;
        return c;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunControllers
    {
        public static RunControllers Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunControllers>();

        public AnimatorController? victory;
        public AnimatorController? rider;
    }
}

/// <summary>Keeps HUD parts that mean nothing here (the level's objective bar, its enemy count) hidden while this object is on.</summary>
public sealed class HideWhileActive : Component
{
    public SceneObject[] targets = [];

    protected override void OnEnabled()
    {
        foreach (var t in targets) t?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        foreach (var t in targets) t?.SetActive(true);
    }
}
