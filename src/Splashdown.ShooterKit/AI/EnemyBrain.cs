// An AI character's decisions: idle, patrol, notice, chase, hide, shoot, strafe, flinch and die. It drives
// the character's motor and clones the scene's projectile template at the muzzle; the projectile flies
// itself. A fight must stay fair: a warning before the first shot, aim that worsens with distance and no
// shot without a clear line. No allocation per frame (shots reuse a small pool of clones).
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.ShooterKit;

public enum BrainState { Idle, Patrol, Alert, Chase, TakeCover, InCover, Shoot, Flinch, Dead }

public sealed class EnemyBrain : Component
{
    public const string WarningText = "!";

    /// <summary>Patrol route; none means stand guard.</summary>
    public List<Transform>? Waypoints;
    public float WaypointPause = 1f;

    /// <summary>The shot to clone (a template object); its own component flies it.</summary>
    public SceneObject? Projectile;

    /// <summary>Shots cloned at start, so a fight under way clones none: a shot lives up to its lifetime
    /// (3 s for the kit's) at one shot per fire interval, so about lifetime / interval + 1 are in flight.</summary>
    public int PoolSize = 5;

    public float EyeHeight = 1.6f;
    public float MuzzleHeight = 1.35f;

    /// <summary>How long the warning shows before the first shot at a target.</summary>
    public float WarningTime = 0.6f;
    public float FireInterval = 0.9f;

    /// <summary>Aim error cone half-angle in degrees: base plus this much per metre, up to the maximum.</summary>
    public float BaseAimError = 0.8f;
    public float AimErrorPerMetre = 0.35f;
    public float MaxAimError = 14f;

    public float PreferredRange = 12f;
    public float MinRange = 4f;
    public float AlertTime = 0.5f;
    public float FlinchTime = 0.4f;
    public float LoseTargetTime = 6f;
    public float CoverSearchRadius = 12f;

    /// <summary>Below this fraction of health a hit character looks for cover.</summary>
    public float CoverHealthFraction = 0.7f;
    public float StrafeSpeedFactor = 0.6f;

    /// <summary>Degrees to swing round the target while closing in (a flanker); 0 runs straight at it.</summary>
    public float FlankAngle;
    public float ThinkInterval = 0.2f;
    public int SightMask = PhysicsApi.AllLayers;

    /// <summary>Random seed for aim and strafing; 0 picks one per brain.</summary>
    public int Seed;

    public BrainState State { get; private set; }

    public SceneObject? Target { get; private set; }

    /// <summary>The warning before the first shot is showing.</summary>
    public bool Warning => warningLeft > 0;

    public int ShotsFired { get; private set; }

    /// <summary>Shots held back because something stood in the line.</summary>
    public int ShotsBlocked { get; private set; }

    public Vector3 LastAimPoint { get; private set; }

    public CoverPoint? Cover => cover;

    static int seedCounter;

    CharacterMotor? motor;
    CharacterHealth? health;
    AISight? sight;
    Actor? actor;
    CapsuleCollider? capsule;
    SceneObject? glow;
    Random rng = new(1);
    readonly List<SceneObject> pool = new(8);

    CharacterHealth? targetHealth;
    Vector3 lastSeen;
    bool hasLastSeen;
    float sinceSeen;
    bool targetVisible;
    float thinkLeft;
    float stateTime;
    float fireLeft;
    float warningLeft;
    bool warned;
    float strafeSign = 1;
    float strafeLeft;
    int waypoint;
    float pauseLeft;
    float glowLeft;
    CoverPoint? cover;
    float coverOffset;
    bool peeking;

    protected override void OnStart()
    {
        motor = SceneObject.GetComponent<CharacterMotor>();
        health = SceneObject.GetComponent<CharacterHealth>();
        sight = SceneObject.GetComponent<AISight>();
        actor = SceneObject.GetComponent<Actor>();
        capsule = SceneObject.GetComponent<CapsuleCollider>();
        rng = new Random(Seed != 0 ? Seed : 7919 * ++seedCounter);
        glow = SceneObject.Find("MuzzleGlow");
        glow?.SetActive(false);
        if (health != null)
        {
            health.Damaged += OnDamaged;
            health.Died += OnDied;
        }
        State = Waypoints is { Count: > 0 } ? BrainState.Patrol : BrainState.Idle;
        Prewarm();
        thinkLeft = (float)rng.NextDouble() * ThinkInterval; // spread the sight checks over frames
    }

    protected override void OnDestroyed()
    {
        if (health != null)
        {
            health.Damaged -= OnDamaged;
            health.Died -= OnDied;
        }
        ReleaseCover();
        foreach (var shot in pool)
            if (!shot.IsDestroyed && !shot.ActiveSelf) SceneObject.Destroy(shot);
        pool.Clear();
    }

    int MySide => actor?.Side ?? Sides.Enemy;

    /// <summary>Aim error cone half-angle in degrees at a distance: grows with range, so far shots miss more.</summary>
    public float AimErrorAt(float distance) =>
        Math.Clamp(BaseAimError + AimErrorPerMetre * MathF.Max(0, distance), 0, MaxAimError);

    Vector3 Eye => Transform.Position + new Vector3(0, EyeHeight, 0);

    static Vector3 AimPointOf(SceneObject target)
    {
        var c = target.GetComponent<CapsuleCollider>();
        float h = c != null ? c.Center.Y + c.Height * 0.15f : 1.2f;
        return target.Transform.Position + new Vector3(0, h, 0);
    }

    /// <summary>Whether the target is in the field of view, in range and in a clear line from the eyes.</summary>
    public bool CanSee(SceneObject target)
    {
        if (sight == null || target.IsDestroyed) return false;
        var eye = Eye;
        var point = AimPointOf(target);
        var to = point - eye;
        float dist = to.Length();
        if (dist > sight.Range) return false;
        if (sight.FieldOfView < 360f && dist > 1e-4f)
        {
            var fwd = Transform.Forward;
            var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            var flatTo = new Vector3(to.X, 0, to.Z);
            if (flatTo.LengthSquared() > 1e-8f)
            {
                float cos = Vector3.Dot(flatFwd, Vector3.Normalize(flatTo));
                if (cos < MathF.Cos(sight.FieldOfView * 0.5f * Transform.Deg2Rad)) return false;
            }
        }
        return LineClear(eye, point, target);
    }

    /// <summary>True when the first thing on the line from <paramref name="from"/> to the target is the target (or nothing).</summary>
    public bool LineClear(Vector3 from, Vector3 to, SceneObject target)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist < 1e-4f) return true;
        d /= dist;
        float left = dist + 0.3f;
        if (capsule != null && capsule.Enabled)
        {
            // Start outside our own body: a ray cast from inside a collider would stop on it.
            float flat = MathF.Max(0.3f, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            float skip = MathF.Min((capsule.Radius + 0.05f) / flat, dist * 0.5f);
            var start = from - Transform.Position;
            if (start.X * start.X + start.Z * start.Z < capsule.Radius * capsule.Radius)
            {
                from += d * skip;
                left -= skip;
            }
        }
        for (int tries = 0; tries < 4; tries++)
        {
            if (!PhysicsApi.Raycast(from, d, out var hit, left, SightMask)) return true;
            var obj = hit.SceneObject;
            if (obj == null) return true;
            if (obj == target || obj.Transform.IsChildOf(target.Transform)) return true;
            if (obj == SceneObject || obj.Transform.IsChildOf(Transform))
            {
                float skip = hit.Distance + 0.05f;
                from += d * skip;
                left -= skip;
                if (left <= 0) return true;
                continue;
            }
            return hit.Distance >= dist; // something beyond the target does not block
        }
        return false;
    }

    void OnDamaged(float amount, Vector3? from)
    {
        if (State == BrainState.Dead) return;
        if (from is Vector3 f)
        {
            lastSeen = f;
            hasLastSeen = true;
            sinceSeen = 0;
        }
        if (health != null && health.Fraction < CoverHealthFraction && State != BrainState.InCover) TryTakeCover();
        if (State != BrainState.TakeCover && State != BrainState.InCover) Enter(BrainState.Flinch);
    }

    void OnDied()
    {
        Enter(BrainState.Dead);
        ReleaseCover();
        motor?.StopAiming();
        if (motor != null) motor.MoveIntent = Vector3.Zero;
        warningLeft = 0;
        glow?.SetActive(false);
        if (capsule != null) capsule.Enabled = false; // shots and walkers pass over the body
    }

    void Enter(BrainState s)
    {
        State = s;
        stateTime = 0;
    }

    protected override void OnFrame()
    {
        if (State == BrainState.Dead || motor == null) return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0) return;
        stateTime += dt;
        sinceSeen += dt;
        if (glowLeft > 0)
        {
            glowLeft -= dt;
            if (glowLeft <= 0 && warningLeft <= 0) glow?.SetActive(false);
        }

        thinkLeft -= dt;
        if (thinkLeft <= 0)
        {
            thinkLeft = ThinkInterval;
            Look();
        }

        float speed = 0;
        switch (State)
        {
            case BrainState.Idle:
                if (Target != null) Enter(BrainState.Alert);
                break;
            case BrainState.Patrol:
                speed = Patrol(dt);
                if (Target != null) Enter(BrainState.Alert);
                break;
            case BrainState.Alert:
                FaceTarget(dt);
                if (stateTime >= AlertTime) Enter(targetVisible ? BrainState.Shoot : BrainState.Chase);
                break;
            case BrainState.Flinch:
                if (stateTime >= FlinchTime) Enter(targetVisible ? BrainState.Shoot : hasLastSeen ? BrainState.Chase : BrainState.Alert);
                break;
            case BrainState.Chase:
                speed = Chase(dt);
                break;
            case BrainState.Shoot:
                speed = Engage(dt);
                break;
            case BrainState.TakeCover:
                speed = RunToCover(dt);
                break;
            case BrainState.InCover:
                HoldCover(dt);
                break;
        }
        bool aiming = State is BrainState.Shoot || (State == BrainState.InCover && peeking);
        motor.RequestAim(aiming);
        if (speed <= 0) motor.MoveIntent = Vector3.Zero;
        motor.InCover = State == BrainState.InCover && cover != null;
        motor.Crouch = motor.InCover && !peeking && cover!.Low;
    }

    // Picks the nearest visible character of another side; keeps the current one while it stays visible.
    void Look()
    {
        targetVisible = false;
        if (Target != null && (Target.IsDestroyed || targetHealth == null || targetHealth.IsDead))
        {
            Target = null;
            targetHealth = null;
        }
        if (Target != null && CanSee(Target))
        {
            Seen();
            return;
        }
        var living = CharacterRegistry.Living;
        float best = float.MaxValue;
        SceneObject? pick = null;
        CharacterHealth? pickHealth = null;
        int side = MySide;
        var pos = Transform.Position;
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            if (c.Side == side || c.Side < 0 || c.Object == SceneObject || c.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(pos, c.Object.Transform.Position);
            if (d >= best || !CanSee(c.Object)) continue;
            best = d;
            pick = c.Object;
            pickHealth = c.Health;
        }
        if (pick != null)
        {
            if (pick != Target) warned = false; // a new target gets its own warning
            Target = pick;
            targetHealth = pickHealth;
            Seen();
            return;
        }
        if (Target != null && sinceSeen > LoseTargetTime)
        {
            Target = null;
            targetHealth = null;
            hasLastSeen = false;
            warned = false;
            ReleaseCover();
            Enter(Waypoints is { Count: > 0 } ? BrainState.Patrol : BrainState.Idle);
        }
    }

    void Seen()
    {
        targetVisible = true;
        lastSeen = Target!.Transform.Position;
        hasLastSeen = true;
        sinceSeen = 0;
    }

    float Patrol(float dt)
    {
        var points = Waypoints!;
        if (points.Count == 0) return 0;
        if (pauseLeft > 0)
        {
            pauseLeft -= dt;
            return 0;
        }
        if (waypoint >= points.Count) waypoint = 0;
        var wp = points[waypoint];
        if (wp == null)
        {
            waypoint++;
            return 0;
        }
        var to = wp.Position - Transform.Position;
        to.Y = 0;
        if (to.Length() < 0.3f)
        {
            waypoint = (waypoint + 1) % points.Count;
            pauseLeft = WaypointPause;
            return 0;
        }
        var dir = Vector3.Normalize(to);
        motor!.TurnTowards(dir, dt);
        motor.Move(dir, motor.WalkSpeed, dt);
        return motor.WalkSpeed;
    }

    void FaceTarget(float dt)
    {
        var at = Target != null ? Target.Transform.Position : lastSeen;
        if (Target == null && !hasLastSeen) return;
        motor!.TurnTowards(at - Transform.Position, dt);
    }

    float Chase(float dt)
    {
        if (targetVisible && Target != null)
        {
            float d = Vector3.Distance(Target.Transform.Position, Transform.Position);
            if (d <= PreferredRange)
            {
                Enter(BrainState.Shoot);
                return 0;
            }
        }
        if (!hasLastSeen)
        {
            Enter(BrainState.Idle);
            return 0;
        }
        var to = lastSeen - Transform.Position;
        to.Y = 0;
        if (to.Length() < 1f)
        {
            // Reached the last known place: look around until the target turns up or is forgotten.
            motor!.TurnTowards(new Vector3(MathF.Sin(stateTime), 0, MathF.Cos(stateTime)), dt);
            return 0;
        }
        var toGoal = FlankGoal() - Transform.Position;
        toGoal.Y = 0;
        var dir = toGoal.LengthSquared() > 1e-6f ? Vector3.Normalize(toGoal) : Vector3.Normalize(to);
        motor!.TurnTowards(dir, dt);
        motor.Move(dir, motor.RunSpeed, dt);
        return motor.RunSpeed;
    }

    // A flanker heads for a point beside the target, turned FlankAngle round it from where it stands now,
    // so it circles in from the side instead of walking into the player's aim.
    Vector3 FlankGoal()
    {
        var pos = Transform.Position;
        if (FlankAngle == 0) return lastSeen with { Y = pos.Y };
        var away = pos - lastSeen;
        away.Y = 0;
        float dist = away.Length();
        if (dist < 1e-3f) return lastSeen with { Y = pos.Y };
        float a = FlankAngle * Transform.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var n = away / dist;
        var turned = new Vector3(n.X * cos - n.Z * sin, 0, n.X * sin + n.Z * cos);
        var goal = lastSeen + turned * MathF.Min(PreferredRange * 0.8f, dist);
        goal.Y = pos.Y;
        return Vector3.DistanceSquared(goal, pos) > 2.25f ? goal : lastSeen with { Y = pos.Y };
    }

    float Engage(float dt)
    {
        if (Target == null || !targetVisible && sinceSeen > 1f)
        {
            warningLeft = 0;
            Enter(hasLastSeen ? BrainState.Chase : BrainState.Idle);
            return 0;
        }
        var to = Target.Transform.Position - Transform.Position;
        to.Y = 0;
        float dist = to.Length();
        if (dist > PreferredRange * 1.4f)
        {
            Enter(BrainState.Chase);
            return 0;
        }
        var dir = dist > 1e-4f ? to / dist : Transform.Forward;
        motor!.TurnTowards(dir, dt);

        // Strafe sideways, backing off when too close; turn about every second or two.
        strafeLeft -= dt;
        if (strafeLeft <= 0)
        {
            strafeLeft = 1f + (float)rng.NextDouble() * 1.2f;
            strafeSign = rng.Next(3) == 0 ? 0 : rng.Next(2) == 0 ? -1 : 1;
        }
        var side = new Vector3(-dir.Z, 0, dir.X) * strafeSign;
        if (dist < MinRange) side -= dir;
        float speed = 0;
        if (side.LengthSquared() > 1e-6f)
        {
            speed = motor.WalkSpeed * StrafeSpeedFactor;
            motor.Move(side, speed, dt);
        }
        Fire(dt);
        return speed;
    }

    bool TryTakeCover()
    {
        if (!hasLastSeen) return false;
        var best = CoverPoint.Hideout(Transform.Position, lastSeen, CoverSearchRadius, this);
        if (best == null) return false;
        ReleaseCover();
        cover = best;
        best.Claim(this);
        coverOffset = best.Offset(Transform.Position);
        Enter(BrainState.TakeCover);
        return true;
    }

    void ReleaseCover()
    {
        cover?.Release(this);
        cover = null;
        peeking = false;
    }

    float RunToCover(float dt)
    {
        if (cover == null || cover.IsDestroyed || stateTime > 6f)
        {
            ReleaseCover();
            Enter(hasLastSeen ? BrainState.Chase : BrainState.Idle);
            return 0;
        }
        var to = cover.At(coverOffset) - Transform.Position;
        to.Y = 0;
        if (to.Length() < 0.3f)
        {
            Enter(BrainState.InCover);
            peeking = false;
            return 0;
        }
        var toGoal = FlankGoal() - Transform.Position;
        toGoal.Y = 0;
        var dir = toGoal.LengthSquared() > 1e-6f ? Vector3.Normalize(toGoal) : Vector3.Normalize(to);
        motor!.TurnTowards(dir, dt);
        motor.Move(dir, motor.RunSpeed, dt);
        return motor.RunSpeed;
    }

    void HoldCover(float dt)
    {
        if (cover == null || cover.IsDestroyed)
        {
            ReleaseCover();
            Enter(BrainState.Shoot);
            return;
        }
        FaceTarget(dt);
        // Hide, then peek out (rise behind low cover, step out past high cover) and shoot, then hide again.
        float cycle = stateTime % 3f;
        peeking = cycle > 1.6f;
        var want = peeking ? cover.PeekAt(coverOffset) : cover.At(coverOffset);
        var d = want - Transform.Position;
        d.Y = 0;
        float max = motor!.RunSpeed * dt;
        if (d.LengthSquared() > max * max) d = Vector3.Normalize(d) * max;
        if (d.LengthSquared() > 1e-6f) motor.Step(d, dt);
        if (peeking && targetVisible) Fire(dt);
        // Flanked: the target has come round the cover.
        if (Target != null && stateTime > 1f && !cover.Shields(Target.Transform.Position, 0f))
        {
            ReleaseCover();
            Enter(BrainState.Shoot);
        }
    }

    void Fire(float dt)
    {
        if (Target == null) return;
        if (!warned)
        {
            warned = true;
            warningLeft = WarningTime;
            glow?.SetActive(true);
        }
        if (warningLeft > 0)
        {
            warningLeft -= dt;
            if (warningLeft > 0) return;
            fireLeft = 0;
            if (glowLeft <= 0) glow?.SetActive(false);
        }
        fireLeft -= dt;
        if (fireLeft > 0) return;
        fireLeft = FireInterval;
        TryShoot();
    }

    /// <summary>
    /// Fires one shot at the current target if the line from the muzzle is clear: aim error grows with
    /// distance. Returns false (and counts a blocked shot) when something stands in the way.
    /// </summary>
    public bool TryShoot()
    {
        if (Target == null || State == BrainState.Dead) return false;
        var targetPoint = AimPointOf(Target);
        var flat = targetPoint - Transform.Position;
        flat.Y = 0;
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Transform.Forward;
        float radius = capsule != null ? capsule.Radius : 0.4f;
        var muzzle = Transform.Position + new Vector3(0, MuzzleHeight, 0) + flat * (radius + 0.25f);
        if (!LineClear(Eye, muzzle, Target) || !LineClear(muzzle, targetPoint, Target))
        {
            ShotsBlocked++;
            return false;
        }
        var aim = targetPoint - muzzle;
        float dist = aim.Length();
        var dir = dist > 1e-4f ? aim / dist : flat;
        dir = Scatter(dir, AimErrorAt(dist));
        LastAimPoint = muzzle + dir * dist;
        ShotsFired++;
        glowLeft = 0.08f;
        glow?.SetActive(true);
        motor?.Fired();
        Spawn(muzzle, dir);
        return true;
    }

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="dir"/>, evenly over the cone's disc.</summary>
    Vector3 Scatter(Vector3 dir, float degrees)
    {
        if (degrees <= 0) return dir;
        float a = degrees * Transform.Deg2Rad * MathF.Sqrt((float)rng.NextDouble());
        float phi = (float)rng.NextDouble() * MathF.PI * 2;
        var up = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var r = Vector3.Normalize(Vector3.Cross(dir, up));
        var u = Vector3.Cross(r, dir);
        var off = (r * MathF.Cos(phi) + u * MathF.Sin(phi)) * MathF.Tan(a);
        return Vector3.Normalize(dir + off);
    }

    void Prewarm()
    {
        if (Projectile == null || Projectile.IsDestroyed || Projectile.GetComponent<IPooledShot>() == null) return;
        while (pool.Count < PoolSize)
        {
            var clone = SceneObject.Instantiate(Projectile);
            clone.SetActive(false);
            clone.GetComponent<IPooledShot>()!.Owner = SceneObject;
            pool.Add(clone);
        }
    }

    void Spawn(Vector3 at, Vector3 dir)
    {
        if (Projectile == null || Projectile.IsDestroyed) return;
        var rot = Transform.LookRotation(dir, Vector3.UnitY);
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var shot = pool[i];
            if (shot.IsDestroyed)
            {
                pool[i] = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                continue;
            }
            if (shot.ActiveSelf) continue;
            shot.Transform.SetPositionAndRotation(at, rot);
            shot.SetActive(true);
            return;
        }
        var clone = SceneObject.Instantiate(Projectile, at, rot);
        clone.SetActive(true);
        var kit = clone.GetComponent<IPooledShot>();
        if (kit != null)
        {
            kit.Owner = SceneObject;
            pool.Add(clone);
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (warningLeft <= 0 || State == BrainState.Dead) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(Transform.Position + new Vector3(0, EyeHeight + 0.55f, 0));
        if (p.Z <= 0) return;
        var size = overlay.ScreenSize;
        overlay.Label(new Vector2(p.X - 6, size.Y - p.Y - 14), WarningText, 30, new Color(1f, 0.85f, 0.1f));
    }
}
