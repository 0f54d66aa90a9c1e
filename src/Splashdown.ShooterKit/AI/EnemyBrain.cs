// An AI character's decisions: idle, patrol, notice, chase, hide, shoot, strafe, flinch and die, as one
// plain state switch. Its sight (AISight) says what it sees, its gun (EnemyGun) warns and fires, and the
// walking goes through AIMovement; the kit's HUD draws the warning. A fight must stay fair: a warning
// before the first shot, aim that worsens with distance and no shot without a clear line. No allocation
// per frame.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;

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

    public float MuzzleHeight = 1.35f;

    /// <summary>How long the warning shows before the first shot at a target.</summary>
    public float WarningTime = 0.6f;
    public float FireInterval = 0.9f;

    /// <summary>Aim error cone half-angle in degrees: base plus this much per metre, up to the maximum.</summary>
    public float BaseAimError = 0.8f;
    public float AimErrorPerMetre = 0.35f;
    public float MaxAimError = 14f;
    /// <summary>Aim error is multiplied by this while the target is in cover: cover must pay off for a new player.</summary>
    public float CoverAimFactor = 1f;

    public float PreferredRange = 12f;
    public float MinRange = 4f;
    public float AlertTime = 0.5f;
    public float FlinchTime = 0.4f;
    public float LoseTargetTime = 6f;
    public float CoverSearchRadius = 12f;

    /// <summary>A shot of another side fired this close is heard: the brain turns to it and comes to look.</summary>
    public float HearingRange = 30f;

    /// <summary>Below this fraction of health a hit character looks for cover.</summary>
    public float CoverHealthFraction = 0.7f;
    public float StrafeSpeedFactor = 0.6f;

    /// <summary>Degrees to swing round the target while closing in (a flanker); 0 runs straight at it.</summary>
    public float FlankAngle;
    public float ThinkInterval = 0.2f;

    /// <summary>Random seed for aim and strafing; 0 picks one per brain.</summary>
    public int Seed;

    public BrainState State { get; private set; }

    public SceneObject? Target { get; private set; }

    /// <summary>The warning before the first shot is showing.</summary>
    public bool Warning => Gun.Warning;

    /// <summary>Where the warning shows: above the head.</summary>
    public Vector3 WarningPoint => Transform.Position + new Vector3(0, (sight?.EyeHeight ?? 1.6f) + 0.55f, 0);

    public int ShotsFired => Gun.ShotsFired;

    /// <summary>Shots held back because something stood in the line.</summary>
    public int ShotsBlocked => Gun.ShotsBlocked;

    /// <summary>The random stream unseeded brains draw their seeds from.</summary>
    public const string SeedStream = "enemy-brains";

    public Vector3 LastAimPoint => Gun.LastAimPoint;

    public CoverPoint? Cover => cover;

    /// <summary>Mixed into every brain's seed when not 0, so one content plays as a different fight per run
    /// (the bot's runs vary it with their own seed); 0 keeps the seeds the content gives. Kept in the run's
    /// state, so recordings keep it.</summary>
    public static int RunSeed
    {
        get => RuntimeState.Current.Get<BrainSeeds>().RunSeed;
        set => RuntimeState.Current.Get<BrainSeeds>().RunSeed = value;
    }

    public sealed class BrainSeeds : IRecordedState
    {
        public int RunSeed;
    }

    EnemyGun? gun;
    CharacterMotor? motor;
    CharacterHealth? health;
    AISight? sight;
    Actor? actor;
    CapsuleCollider? capsule;
    Random rng = new(1);

    CharacterHealth? targetHealth;
    Vector3 lastSeen;
    bool hasLastSeen;
    float sinceSeen;
    bool targetVisible;
    float thinkLeft;
    float stateTime;
    float strafeSign = 1;
    float strafeLeft;
    int waypoint;
    float pauseLeft;
    CoverPoint? cover;
    float coverOffset;
    bool peeking;

    // A clone starts out with its template's gun (cloning copies fields shallowly), so each brain makes
    // its own on first use.
    EnemyGun Gun => gun != null && gun.Brain == this ? gun : gun = new EnemyGun(this);

    internal AISight? Sight => sight;
    internal CharacterMotor? Motor => motor;
    internal CapsuleCollider? Capsule => capsule;
    internal Random Random => rng;

    protected override void OnStart()
    {
        motor = SceneObject.GetComponent<CharacterMotor>();
        health = SceneObject.GetComponent<CharacterHealth>();
        sight = SceneObject.GetComponent<AISight>();
        actor = SceneObject.GetComponent<Actor>();
        capsule = SceneObject.GetComponent<CapsuleCollider>();
        // An unseeded brain takes its seed from the run's stream, so a recorded fight repeats.
        int seed = Seed != 0 ? Seed : RuntimeState.Current.Random.Get(SeedStream).Next();
        rng = new Random(RunSeed == 0 ? seed : unchecked(seed * 73856093 ^ RunSeed * 19349663));
        if (health != null)
        {
            health.Damaged += OnDamaged;
            health.Died += OnDied;
        }
        State = Waypoints is { Count: > 0 } ? BrainState.Patrol : BrainState.Idle;
        Gun.Start();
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
        Gun.Stop();
    }

    int MySide => actor?.Side ?? Sides.Enemy;

    /// <summary>Aim error cone half-angle in degrees at a distance: grows with range, so far shots miss more.</summary>
    public float AimErrorAt(float distance) => Gun.AimErrorAt(distance);

    /// <summary>Whether the target is in the field of view, in range and in a clear line from the eyes.</summary>
    public bool CanSee(SceneObject target) => sight != null && sight.CanSee(target);

    /// <summary>
    /// Fires one shot at the current target if the line from the muzzle is clear: aim error grows with
    /// distance. Returns false (and counts a blocked shot) when something stands in the way.
    /// </summary>
    public bool TryShoot() => Gun.TryShoot();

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

    /// <summary>
    /// Every brain of another side than <paramref name="shooter"/>'s within its hearing range hears the shot
    /// fired at <paramref name="at"/>. Nothing else wakes a guard but what it sees and the damage it takes.
    /// </summary>
    public static void ShotHeard(SceneObject shooter, Vector3 at)
    {
        int side = shooter.GetComponent<Actor>()?.Side ?? -1;
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            if (c.Side == side || c.Object == shooter || c.Health.IsDead) continue;
            c.Object.GetComponent<EnemyBrain>()?.Hear(shooter.Transform.Position, at);
        }
    }

    void Hear(Vector3 shooter, Vector3 at)
    {
        if (State == BrainState.Dead || targetVisible) return;
        if (Vector3.DistanceSquared(at, Transform.Position) > HearingRange * HearingRange) return;
        lastSeen = shooter;
        hasLastSeen = true;
        sinceSeen = 0;
        if (State is BrainState.Idle or BrainState.Patrol) Enter(BrainState.Alert);
    }

    void OnDied()
    {
        Enter(BrainState.Dead);
        ReleaseCover();
        motor?.StopAiming();
        if (motor != null) motor.MoveIntent = Vector3.Zero;
        Gun.Silence();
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
        Gun.Tick(dt);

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

    // Keeps the current target while it stays visible, else takes the nearest visible foe; forgets a
    // target unseen for too long.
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
        CharacterHealth? pickHealth = null;
        var pick = sight?.NearestFoe(MySide, out pickHealth);
        if (pick != null)
        {
            if (pick != Target) Gun.Rewarn(); // a new target gets its own warning
            Target = pick;
            targetHealth = pickHealth;
            Seen();
            return;
        }
        // Forgets what it has not seen for a while, a target or only a place a shot came from.
        if ((Target != null || hasLastSeen) && sinceSeen > LoseTargetTime)
        {
            Target = null;
            targetHealth = null;
            hasLastSeen = false;
            Gun.Rewarn();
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
        if (AIMovement.Arrived(motor!, wp.Position, 0.3f, motor!.WalkSpeed, dt))
        {
            waypoint = (waypoint + 1) % points.Count;
            pauseLeft = WaypointPause;
            return 0;
        }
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
        if (AIMovement.Arrived(motor!, FlankGoal(), 1f, motor!.RunSpeed, dt))
        {
            // Reached the last known place: look around until the target turns up or is forgotten.
            motor.TurnTowards(new Vector3(MathF.Sin(stateTime), 0, MathF.Cos(stateTime)), dt);
            return 0;
        }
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
            Gun.Hold();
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
        Gun.Fire(dt);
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
        if (AIMovement.Arrived(motor!, cover.At(coverOffset), 0.3f, motor!.RunSpeed, dt))
        {
            Enter(BrainState.InCover);
            peeking = false;
            return 0;
        }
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
        if (peeking && targetVisible) Gun.Fire(dt);
        // Flanked: the target has come round the cover.
        if (Target != null && stateTime > 1f && !cover.Shields(Target.Transform.Position, 0f))
        {
            ReleaseCover();
            Enter(BrainState.Shoot);
        }
    }
}
