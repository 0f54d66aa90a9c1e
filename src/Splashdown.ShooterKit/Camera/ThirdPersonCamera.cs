// The over-the-shoulder camera: follows the player, turns with the look input, rides a swept arm so it
// never ends inside a wall or the player, zooms while aiming, finds what the crosshair is on and runs automatic fire.
// It reads input through PlayerInput's look speeds and touches the player only through its fire input.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public sealed class ThirdPersonCamera : Component
{
    /// <summary>Time the auto-fire gate stays closed after automatic fire pulled the trigger (scaled time).</summary>
    public const float AutoFireInterval = 0.4f;

    public SceneObject? Target;
    public float PivotHeight = 1.6f;
    public float CrouchPivotHeight = 1.1f;
    /// <summary>Camera offset from the pivot in the camera's own axes: right of the shoulder and behind.</summary>
    public Vector3 Shoulder = new(0.55f, 0.1f, 0f);
    public float Distance = 3.2f;
    public float ZoomDistance = 2.3f; // close enough to aim past the shoulder, far enough that the head does not fill the view
    public float FieldOfView = 60f;
    public float ZoomFieldOfView = 40f;
    public float MinPitch = -60f;
    public float MaxPitch = 70f;
    /// <summary>Half the size of the camera's body kept clear of walls.</summary>
    public float CollisionRadius = 0.25f;
    /// <summary>Layers that stop the camera (the player's own layer is always left out).</summary>
    public int CollisionMask = PhysicsApi.AllLayers;
    /// <summary>Degrees per pixel of mouse movement at a look speed of 1 degree per second.</summary>
    public float MouseScale = 0.002f;
    public bool InvertY;
    /// <summary>Most pointer pixels one frame may turn by: a window warping the captured cursor is not a flick.</summary>
    public float MaxPointerStep = 300f;
    /// <summary>A stick deflection below this counts as let go.</summary>
    public const float StickRest = 0.2f;

    public float Yaw;
    public float Pitch;

    /// <summary>Zoomed view requested (aim held or the zoom toggle).</summary>
    public bool Zoom;

    PlayerInput? input;
    CharacterMotor? motor;
    CapsuleCollider? body;
    Camera? camera;
    float zoomBlend;
    float shake;
    bool gateOpen;
    int lockedFrames;
    bool resumed;
    double gateOpensAt;

    public PlayerInput? Input => input;

    /// <summary>Where the crosshair points: the first thing along the view ray, or far ahead.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>What the view ray hit this frame, if anything.</summary>
    public bool AimHasHit { get; private set; }

    public RaycastHit AimHit { get; private set; }

    /// <summary>The living enemy under the crosshair, or null.</summary>
    public CharacterHealth? AimEnemy { get; private set; }

    public bool AutoFireGateOpen => gateOpen;

    /// <summary>The pivot's world position this frame (above the player's shoulders).</summary>
    public Vector3 Pivot { get; private set; }

    /// <summary>Horizontal forward of the view: where "forward" input walks.</summary>
    public Vector3 FlatForward
    {
        get
        {
            float y = Yaw * Transform.Deg2Rad;
            return new Vector3(-MathF.Sin(y), 0, -MathF.Cos(y));
        }
    }

    public Vector3 FlatRight
    {
        get
        {
            float y = Yaw * Transform.Deg2Rad;
            return new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
        }
    }

    protected override void OnCreated()
    {
        camera = SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        gateOpen = true; // the gate is open from the camera's creation
    }

    protected override void OnStart()
    {
        Target ??= SceneObject.FindWithTag(CharacterHealth.PlayerTag);
        Bind();
        if (Target != null)
        {
            var e = Target.Transform.EulerAngles;
            Yaw = e.Y;
        }
        Place();
    }

    void Bind()
    {
        input = Target?.GetComponent<PlayerInput>();
        motor = Target?.GetComponent<CharacterMotor>();
    }

    protected override void OnLateFrame()
    {
        if (Target == null || Target.IsDestroyed) return;
        if (input == null || input.SceneObject != Target) Bind();
        Look();
        Place();
        Aim();
        AutoFire();
    }

    void Look()
    {
        var state = GameInput.State;
        // Look is the player's only while they play: a pause, an advert or a panel over the fight has the
        // pointer, the fingers and the stick, and what they did there never turns the view afterwards.
        bool live = input != null && input.IsActiveAndEnabled && GameTime.Scale > 0 && !(KitHooks.InputHeld?.Invoke() ?? false);
        if (!live)
        {
            lockedFrames = 0;
            resumed = true;
            return;
        }
        float dt = GameTime.DeltaTime;
        float dx = 0, dy = 0;
        // The window captures the cursor after the frame that asked for it and warps it to its centre the
        // frame after: that jump is not a look, so the first two captured frames turn nothing.
        lockedFrames = state.CursorLocked ? Math.Min(lockedFrames + 1, 3) : 0;
        if (lockedFrames > 2)
        {
            var d = Vector2.Clamp(state.PointerDelta, new Vector2(-MaxPointerStep), new Vector2(MaxPointerStep));
            dx += d.X * MouseScale * input!.LookSpeedX;
            dy += d.Y * MouseScale * input.LookSpeedY;
        }
        var stick = new Vector2(state.Axis("Look X"), state.Axis("Look Y"));
        if (resumed)
        {
            // A stick still pushed from the menu waits for the thumb to let go; a finger starts from where it is.
            if (stick.LengthSquared() < StickRest * StickRest) resumed = false;
            stick = Vector2.Zero;
        }
        else
        {
            // A finger dragging the view turns it like the mouse, at the same sensitivity.
            dx += state.LookDelta.X * MouseScale * input!.LookSpeedX;
            dy += state.LookDelta.Y * MouseScale * input.LookSpeedY;
        }
        dx += stick.X * input!.LookSpeedX * dt;
        dy += stick.Y * input.LookSpeedY * dt;
        if (InvertY != (KitHooks.InvertLook?.Invoke() ?? false)) dy = -dy;
        Yaw -= dx; // turning right is a negative angle about y
        if (Yaw > 360 || Yaw < -360) Yaw %= 360;
        Pitch = Math.Clamp(Pitch + dy, MinPitch, MaxPitch);
        if (!float.IsFinite(Yaw)) Yaw = 0;
        if (!float.IsFinite(Pitch)) Pitch = 0;
    }

    /// <summary>
    /// Puts the camera on its arm: out from the pivot to the shoulder, then back along the view. Each leg is
    /// swept with the camera's body, so it stops short of walls and props; the player's own body is kept
    /// clear by taking the other shoulder, or rising over the head, when a wall presses the arm in.
    /// </summary>
    public void Place()
    {
        if (Target == null) return;
        float dt = GameTime.UnscaledDeltaTime;
        bool zoomed = Zoom || (input != null && input.Zoomed);
        zoomBlend = Math.Clamp(zoomBlend + (zoomed ? 1 : -1) * dt * 8f, 0, 1);
        float height = motor != null && motor.Crouch ? CrouchPivotHeight : PivotHeight;
        var pivot = Target.Transform.Position + new Vector3(0, height, 0);
        Pivot = pivot;
        var rot = Transform.FromEuler(new Vector3(Pitch, Yaw, 0));
        float dist = Distance + (ZoomDistance - Distance) * zoomBlend;
        var at = Arm(pivot, rot, dist, Shoulder.X);
        if (BodyClearance(at) < 0)
        {
            var other = Arm(pivot, rot, dist, -Shoulder.X);
            if (BodyClearance(other) > BodyClearance(at)) at = other;
        }
        if (BodyClearance(at) < 0) at = OverTheHead(pivot, at);
        if (shake > 0)
        {
            // A short tremble of the position only: the aim ray keeps its direction.
            float t = (float)GameTime.UnscaledElapsed;
            at += Vector3.Transform(new Vector3(MathF.Sin(t * 71f), MathF.Cos(t * 53f), 0) * (shake * 0.06f), rot);
            shake = MathF.Max(0, shake - dt * 5f);
        }
        Transform.Position = at;
        Transform.Rotation = rot;
        if (camera != null)
        {
            float zoomFov = ZoomFieldOfView;
            var w = input?.SceneObject.GetComponent<WeaponHolder>()?.Equipped;
            if (w != null && w.ZoomFieldOfView > 0) zoomFov = w.ZoomFieldOfView;
            camera.FieldOfView = FieldOfView + (zoomFov - FieldOfView) * zoomBlend;
        }
    }

    Vector3 Arm(Vector3 pivot, Quaternion rot, float dist, float side)
    {
        var shoulder = Sweep(pivot, pivot + Vector3.Transform(new Vector3(side, Shoulder.Y, 0), rot), rot);
        return Sweep(shoulder, shoulder + Vector3.Transform(new Vector3(0, 0, dist), rot), rot);
    }

    /// <summary>How far the camera's body stays outside the player's capsule (negative: inside it).</summary>
    public float BodyClearance(Vector3 at)
    {
        if (Target == null) return float.PositiveInfinity;
        if (body == null || body.SceneObject != Target) body = Target.GetComponent<CapsuleCollider>();
        if (body == null) return float.PositiveInfinity;
        var (a, b, r) = Segment(body);
        return DistanceToSegment(at, a, b) - r - CollisionRadius;
    }

    // With both shoulders pressed in, the camera goes up over the head rather than into it.
    Vector3 OverTheHead(Vector3 pivot, Vector3 at)
    {
        var (_, top, r) = Segment(body!);
        var above = new Vector3(at.X, top.Y + r + CollisionRadius + 0.05f, at.Z);
        var up = Sweep(at, above, Transform.Rotation);
        return BodyClearance(up) >= 0 ? up : above;
    }

    static (Vector3 Bottom, Vector3 Top, float Radius) Segment(CapsuleCollider c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        float r = c.Radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0, c.Height * 0.5f * s.Y - r);
        var centre = t.TransformPoint(c.Center);
        return (centre - Vector3.UnitY * half, centre + Vector3.UnitY * half, r);
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }

    int Mask(int baseMask)
    {
        int layer = Target?.Layer ?? 0;
        return layer == 0 ? baseMask : baseMask & ~(1 << layer);
    }

    /// <summary>
    /// Moves from <paramref name="from"/> towards <paramref name="to"/> as far as the camera's body goes:
    /// five parallel rays, its centre and the corners of its square, stop at the first wall less its radius.
    /// </summary>
    Vector3 Sweep(Vector3 from, Vector3 to, Quaternion rot)
    {
        var span = to - from;
        float len = span.Length();
        if (len < 1e-4f) return to;
        int mask = Mask(CollisionMask);
        var right = Vector3.Transform(Vector3.UnitX, rot) * CollisionRadius;
        var up = Vector3.Transform(Vector3.UnitY, rot) * CollisionRadius;
        float t = 1f;
        t = Math.Min(t, Fraction(from, to, mask));
        t = Math.Min(t, Fraction(from + right + up, to + right + up, mask));
        t = Math.Min(t, Fraction(from + right - up, to + right - up, mask));
        t = Math.Min(t, Fraction(from - right + up, to - right + up, mask));
        t = Math.Min(t, Fraction(from - right - up, to - right - up, mask));
        if (t >= 1f) return to;
        float keep = Math.Max(0, t * len - CollisionRadius);
        return from + span / len * keep;
    }

    static float Fraction(Vector3 from, Vector3 to, int mask)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return 1f;
        return PhysicsApi.Raycast(from, d, out var hit, len, mask) ? hit.Distance / len : 1f;
    }

    // The crosshair's ray starts level with the player: nothing between the camera and the player is aimed at.
    void Aim()
    {
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var from = pos + fwd * MathF.Max(0, Vector3.Dot(Pivot - pos, fwd));
        if (PhysicsApi.Raycast(from, fwd, out var hit, float.PositiveInfinity, Mask(PhysicsApi.AllLayers)))
        {
            AimHasHit = true;
            AimHit = hit;
            AimPoint = hit.Point;
            var h = hit.SceneObject != null && hit.SceneObject.CompareTag(CharacterHealth.EnemyTag)
                ? WeaponUser.HealthOf(hit.SceneObject)
                : null;
            AimEnemy = h != null && !h.IsDead ? h : null;
        }
        else
        {
            AimHasHit = false;
            AimHit = default;
            AimPoint = from + fwd * 200f;
            AimEnemy = null;
        }
    }

    /// <summary>Trembles the view for a moment (a shot, a hit), unless the player switched camera shake off.</summary>
    public void Shake(float strength)
    {
        if (!(KitHooks.CameraShake?.Invoke() ?? true) || !float.IsFinite(strength)) return;
        shake = Math.Clamp(MathF.Max(shake, strength), 0f, 1f);
    }

    /// <summary>
    /// Automatic fire on the view ray, after the camera is placed; the gate spaces its shots. It sets and
    /// clears its own trigger only: the player's held trigger fires whatever the ray finds.
    /// </summary>
    void AutoFire()
    {
        if (!gateOpen && GameTime.Elapsed >= gateOpensAt) gateOpen = true;
        if (input == null) return;
        if (!input.AutoFireOn)
        {
            input.AutoFireInput = false; // switched off mid-burst: its trigger goes with it
            return;
        }
        if (!gateOpen) return;
        if (!AimHasHit) return; // nothing hit: change nothing
        if (AimHit.SceneObject != null && AimHit.SceneObject.CompareTag(CharacterHealth.EnemyTag))
        {
            input.AutoFireInput = true;
            input.PullTrigger();
            gateOpen = false;
            gateOpensAt = GameTime.Elapsed + AutoFireInterval;
        }
        else input.AutoFireInput = false;
    }
}
