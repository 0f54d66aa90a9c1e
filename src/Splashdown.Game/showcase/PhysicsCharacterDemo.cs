// The point-and-click character demo: the pointer walks the character (the walk clip's root motion moves
// it; this only turns it and pulls it down), the second button attacks toward a spot, typed keys change the
// weapon pose and play pain and deaths. The outfitter shows the weapon models of the current pose.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Game.Showcase;

/// <summary>Drives the character's state machine from the pointer and typed keys.</summary>
public sealed class PhysicsCharacterController : Component
{
    public const string HelpLine = "LMB=move RMB=attack p=pain abc=deaths 12345678 0=change weapons";
    public const float RayLength = 500f;
    public const float StopDistance = 0.5f;

    public SceneObject? floorPlane;
    public int WeaponState;
    public bool wasAttacking;
    public bool nonCombat;
    public Vector3 movementTargetPosition;
    public Vector3 attackPos;
    public Vector3 lookAtPos;
    public bool rightButtonDown;

    Animator? animator;
    readonly float rotateSpeed = 20f;
    readonly float gravity = 5f;
    RaycastHit hit;
    Splashdown.Engine.Physics.Ray ray;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
        movementTargetPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        bool alt = GameInput.GetKey(GameInput.ModifierKey);

        if (GameInput.GetPointer(0) && !alt && CastFloor())
        {
            movementTargetPosition = hit.Point;
            wasAttacking = false;
        }

        Typed(GameInput.TypedText);

        animator?.SetInteger("WeaponState", WeaponState);
        if (nonCombat) animator?.SetBool("NonCombat", true);

        var own = Transform.Position;
        if (GameInput.GetPointer(1) && !alt && !rightButtonDown && CastFloor())
        {
            movementTargetPosition = own;
            var flat = new Vector3(hit.Point.X, own.Y, hit.Point.Z) - own;
            attackPos = own + Normalised(flat) * 20f;
            animator?.SetTrigger("Use");
            animator?.SetBool("Idling", true);
            rightButtonDown = true;
            wasAttacking = true;
        }
        if (GameInput.GetPointerUp(1) && rightButtonDown) rightButtonDown = false;

        if (wasAttacking) lookAtPos = attackPos;
        else
        {
            lookAtPos = own + Normalised(movementTargetPosition - own) * 2f;
            lookAtPos.Y = own.Y;
        }

        var look = lookAtPos - own;
        // A look point on the character itself has no direction: keep facing as it is.
        if (look.LengthSquared() > 1e-8f)
        {
            var goal = Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(dt * rotateSpeed, 0f, 1f));
        }

        animator?.SetBool("Idling", Vector3.Distance(own, movementTargetPosition) <= StopDistance);

        var mover = GetComponent<CapsuleMover>();
        if (mover != null && mover.IsActiveAndEnabled) mover.Move(new Vector3(0, -gravity * dt, 0));
    }

    void Typed(string text)
    {
        if (text.Length != 1) return;
        char c = text[0];
        if (c is >= '0' and <= '8') WeaponState = c - '0';
        else if (c is >= 'a' and <= 'c') animator?.SetInteger("Death", c - 'a' + 1);
        else if (c == 'n') animator?.SetBool("NonCombat", true);
        else if (c == 'p') animator?.SetTrigger("Pain");
    }

    bool CastFloor()
    {
        var cam = Camera.Main;
        var floor = floorPlane?.GetComponent<Collider>();
        if (cam == null || floor == null) return false;
        var r = cam.ScreenPointToRay(GameInput.PointerPosition);
        ray = new(r.Origin, r.Direction);
        return floor.Raycast(ray, RayLength, out hit);
    }

    static Vector3 Normalised(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    protected override void OnOverlay(Overlay overlay) => overlay.Label(new Vector2(10, 5), HelpLine, 18, Color.White);
}

/// <summary>Shows the weapon models of the controller's current pose and hides the others.</summary>
public sealed class PhysicsCharacterOutfitter : Component
{
    public List<WeaponSlot> weapons = [];

    PhysicsCharacterController? cpc;
    int oldWeaponIndex;

    protected override void OnStart()
    {
        cpc = GetComponent<PhysicsCharacterController>() ?? SceneObject.GetComponentInChildren<PhysicsCharacterController>();
        foreach (var slot in weapons) Show(slot, false);
        int pose = cpc?.WeaponState ?? 0;
        Show(Slot(pose), true);
        oldWeaponIndex = pose;
    }

    // After every frame tick, so a pose typed this frame is dressed this frame whatever the tick order.
    protected override void OnLateFrame()
    {
        if (cpc == null || cpc.WeaponState == oldWeaponIndex) return;
        Show(Slot(oldWeaponIndex), false);
        Show(Slot(cpc.WeaponState), true);
        oldWeaponIndex = cpc.WeaponState;
    }

    WeaponSlot? Slot(int i) => (uint)i < (uint)weapons.Count ? weapons[i] : null;

    static void Show(WeaponSlot? slot, bool on)
    {
        if (slot == null) return;
        foreach (var r in slot.models)
            if (r != null) r.Enabled = on;
    }
}

/// <summary>The meshes of one weapon pose.</summary>
public sealed class WeaponSlot
{
    public List<MeshRenderer> models = [];
}

/// <summary>A named set of weapon models, for authoring; nothing reads it.</summary>
public sealed class WeaponState
{
    public string name = "";
    public List<SceneObject> weaponModels = [];
}
