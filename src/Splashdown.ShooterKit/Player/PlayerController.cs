// The player's hands on the kit: reads keyboard, mouse and gamepad, decides the step and hands it to the
// motor (the only thing that moves the body), aims, fires, reloads, switches weapons and takes cover. On-screen buttons reach the
// same inputs through PlayerInput (fire, zoom); the game's adapters never need this component.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;

namespace Splashdown.ShooterKit;

public sealed class PlayerController : Component
{
    public const int LeftButton = 0;
    public const int RightButton = 1;

    /// <summary>Keep the cursor captured while playing (it is freed while the game is paused or Alt is held).</summary>
    public bool LockCursor = true;
    /// <summary>How long a semi-automatic trigger pull waits for the weapon to be ready.</summary>
    public float PullBuffer = 0.3f;

    PlayerInput? input;
    CharacterMotor? motor;
    WeaponUser? user;
    WeaponHolder? holder;
    ThirdPersonCamera? view;
    AimPose? pose;
    bool fireBefore;
    bool padFireBefore;
    bool aimBefore, aimLatched;
    bool screenFireBefore, reloadBefore, coverBefore, weaponBefore;
    float pullUntil = -1;

    /// <summary>Right mouse or the left trigger is held.</summary>
    public bool AimHeld { get; private set; }

    public bool IsAiming { get; private set; }

    /// <summary>The cover the player is in, or null.</summary>
    public CoverPoint? Cover { get; private set; }

    /// <summary>In cover and raised to shoot over or around it.</summary>
    public bool Peeking { get; private set; }

    float coverOffset;

    public ThirdPersonCamera? View
    {
        get
        {
            if (view == null || view.IsDestroyed) view = SceneObject.FindComponent<ThirdPersonCamera>();
            return view;
        }
        set => view = value;
    }

    public WeaponUser? Weapons => user;

    protected override void OnCreated()
    {
        if (SceneObject.Layer == KitLayers.Default) SceneObject.Layer = KitLayers.Player;
        input = SceneObject.GetComponent<PlayerInput>() ?? SceneObject.AddComponent<PlayerInput>();
        motor = SceneObject.GetComponent<CharacterMotor>() ?? SceneObject.AddComponent<CharacterMotor>();
        holder = SceneObject.GetComponent<WeaponHolder>() ?? SceneObject.AddComponent<WeaponHolder>();
        user = SceneObject.GetComponent<WeaponUser>() ?? SceneObject.AddComponent<WeaponUser>();
        pose = SceneObject.GetComponent<AimPose>() ?? SceneObject.AddComponent<AimPose>();
    }

    protected override void OnFrame()
    {
        if (input == null || motor == null) return;
        var s = GameInput.State;
        bool paused = GameTime.Scale <= 0;
        bool held = paused || (KitHooks.InputHeld?.Invoke() ?? false);
        // A finger has no cursor to capture.
        if (LockCursor) s.CursorLocked = !held && !s.Key(GameInput.ModifierKey) && !InputState.TouchScreen;
        if (held)
        {
            Hold(s);
            if (!paused) Move(s, still: true);
            return;
        }
        ReadButtons(s);
        ReadScreenButtons(s);
        Move(s);
        Shoot();
    }

    // A pause or a panel has the input: the triggers let go, and a button or trigger still down when play
    // comes back counts only once it is pressed again.
    void Hold(InputState s)
    {
        input!.FireInput = false;
        AimHeld = false;
        padFireBefore = InputBindings.Held(s, InputAction.Fire);
        screenFireBefore = s.ScreenButton(ScreenButton.Fire);
    }

    void ReadButtons(InputState s)
    {
        // A finger's press belongs to the on-screen controls, never to the trigger.
        bool captured = (s.CursorLocked || !LockCursor) && !InputState.TouchScreen;
        // The mouse fires only while it plays the game, not while it clicks on-screen buttons.
        if (captured && s.PointerDown(LeftButton)) input!.FireInput = true;
        if (s.PointerUp(LeftButton)) input!.FireInput = false;
        bool padFire = InputBindings.Held(s, InputAction.Fire);
        if (padFire && !padFireBefore) input!.FireInput = true;
        else if (!padFire && padFireBefore) input!.FireInput = false;
        padFireBefore = padFire;
        bool aim = (captured && s.Pointer(RightButton)) || InputBindings.Held(s, InputAction.Aim);
        // Hold to aim, or (the player's choice) press once to aim and again to stop.
        if (KitHooks.ToggleAim?.Invoke() == true)
        {
            if (aim && !aimBefore) aimLatched = !aimLatched;
            AimHeld = aimLatched;
        }
        else AimHeld = aimLatched = aim;
        aimBefore = aim;
        if (InputBindings.Pressed(s, InputAction.Crouch)) motor!.Crouch = !motor.Crouch;
        motor!.Sprint = InputBindings.Held(s, InputAction.Sprint);
        if (InputBindings.Pressed(s, InputAction.Reload)) user?.Reload();
        for (int k = 1; k <= WeaponCatalog.Count; k++)
            if (s.KeyDown(Key.D0 + k)) input!.WeaponInput(k);
        if (InputBindings.Pressed(s, InputAction.NextWeapon)) Cycle(1);
        if (InputBindings.Pressed(s, InputAction.PreviousWeapon)) Cycle(-1);
        if (InputBindings.Pressed(s, InputAction.Cover))
        {
            if (Cover != null) LeaveCover();
            else TakeCover();
        }
    }

    // The on-screen buttons do what their keys do; each acts once per press.
    void ReadScreenButtons(InputState s)
    {
        bool fire = s.ScreenButton(ScreenButton.Fire);
        if (fire && !screenFireBefore) input!.FireInput = true;
        else if (!fire && screenFireBefore) input!.FireInput = false;
        screenFireBefore = fire;
        if (Edge(s, ScreenButton.Reload, ref reloadBefore)) user?.Reload();
        if (Edge(s, ScreenButton.Weapon, ref weaponBefore)) Cycle(1);
        if (Edge(s, ScreenButton.Cover, ref coverBefore))
        {
            if (Cover != null) LeaveCover();
            else TakeCover();
        }
    }

    static bool Edge(InputState s, ScreenButton b, ref bool before)
    {
        bool now = s.ScreenButton(b);
        bool pressed = now && !before;
        before = now;
        return pressed;
    }

    void Cycle(int step)
    {
        int n = holder?.Weapons?.Count ?? 0;
        if (n == 0) return;
        int cur = holder!.EquippedIndex < 0 ? 0 : holder.EquippedIndex + 1;
        int next = ((cur - 1 + step) % n + n) % n + 1;
        input!.WeaponInput(next);
    }

    void Move(InputState s, bool still = false)
    {
        var cam = View;
        float h = still ? 0 : s.Axis("Horizontal"), v = still ? 0 : s.Axis("Vertical");
        var fwd = cam?.FlatForward ?? Flat(Transform.Forward);
        var right = cam?.FlatRight ?? Flat(Transform.Right);
        var wish = right * h + fwd * v;
        if (wish.LengthSquared() > 1) wish = Vector3.Normalize(wish);
        motor!.MoveIntent = wish;

        IsAiming = AimHeld || input!.Zoomed || input.AlwaysAim || input.Firing;
        if (cam != null) cam.Zoom = AimHeld;
        motor.RequestAim(IsAiming);

        float dt = GameTime.DeltaTime;
        Vector3 step;
        if (Cover != null) step = CoverStep(wish, dt);
        else
        {
            float speed = motor.Crouch ? motor.CrouchSpeed : motor.Sprint && !IsAiming ? motor.RunSpeed : motor.WalkSpeed;
            step = wish * speed * dt;
        }
        motor.Step(step, dt);
        Face(wish, cam, dt);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }

    void Face(Vector3 wish, ThirdPersonCamera? cam, float dt)
    {
        Vector3 look;
        if (Cover != null && !Peeking) look = Cover.Facing;
        else if (IsAiming && cam != null) look = cam.FlatForward;
        else if (wish.LengthSquared() > 0.01f) look = wish;
        else return;
        float target = MathF.Atan2(-look.X, -look.Z) / Transform.Deg2Rad;
        float current = Transform.EulerAngles.Y;
        float delta = ((target - current) % 360 + 540) % 360 - 180;
        float maxTurn = IsAiming || Cover != null ? 10000f : motor!.TurnSpeed * dt;
        Transform.Rotation = Transform.FromEuler(new Vector3(0, current + Math.Clamp(delta, -maxTurn, maxTurn), 0));
    }

    // ---- cover ----

    /// <summary>Snaps into the nearest cover within reach; false when there is none.</summary>
    public bool TakeCover()
    {
        var c = CoverPoint.Near(Transform.Position, this);
        if (c == null || !c.Claim(this)) return false;
        Cover = c;
        motor!.InCover = true;
        coverOffset = c.Offset(Transform.Position);
        var spot = c.Nearest(Transform.Position);
        var d = spot - Transform.Position;
        d.Y = 0;
        motor.Step(d, MathF.Max(GameTime.DeltaTime, 1e-3f));
        Peeking = false;
        if (c.Low) motor!.Crouch = true;
        return true;
    }

    public void LeaveCover()
    {
        if (Cover == null) return;
        if (Cover.Low) motor!.Crouch = false;
        motor!.InCover = false;
        Cover.Release(this);
        Cover = null;
        Peeking = false;
    }

    Vector3 CoverStep(Vector3 wish, float dt)
    {
        var c = Cover!;
        if (c.IsDestroyed || !c.IsActiveAndEnabled || Vector3.Dot(wish, c.Facing) < -0.5f)
        {
            LeaveCover(); // moving away from the cover leaves it
            return wish * motor!.WalkSpeed * dt;
        }
        Peeking = IsAiming;
        if (c.Low) motor!.Crouch = !Peeking;
        // Slide along the strip; high cover leans out past its nearer end while shooting.
        float half = c.Width * 0.5f;
        coverOffset = Math.Clamp(coverOffset + Vector3.Dot(wish, c.Along) * motor!.CrouchSpeed * dt, -half, half);
        var want = Peeking ? c.PeekAt(coverOffset) : c.At(coverOffset);
        var d = want - Transform.Position;
        d.Y = 0;
        float max = motor.RunSpeed * 2f * dt;
        if (d.Length() > max) d = Vector3.Normalize(d) * max;
        return d;
    }

    // ---- shooting ----

    void Shoot()
    {
        var w = user?.Current;
        bool fire = input!.Firing;
        bool edge = fire && !fireBefore;
        fireBefore = fire;
        bool pulled = input.TakeTriggerPull();
        if (w == null || user == null) return;
        if (edge || pulled) pullUntil = (float)GameTime.Elapsed + PullBuffer;
        var cam = View;
        var aimPoint = cam != null ? cam.AimPoint : Transform.Position + new Vector3(0, 1.4f, 0) + Transform.Forward * 50f;
        if (pose != null) pose.AimAt = aimPoint;
        bool want = w.Automatic ? fire : (float)GameTime.Elapsed <= pullUntil;
        if (!want) return;
        if (Cover != null && !Peeking) return; // rise first: the shot comes next frame from the peek
        if (pose != null && !pose.Raised) return; // the gun comes up first: the shot leaves where it is drawn
        if (!user.Fire(aimPoint, IsAiming)) return;
        cam?.Shake(w.Automatic ? 0.25f : 0.5f);
        if (!w.Automatic) pullUntil = -1;
    }
}
