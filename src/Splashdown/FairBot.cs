// A test aid behind --bot: a fair player for the gameplay scene. It sees what a player sees (enemies on
// screen with a clear line, the minimap's dots, the objective beacon, its own health marks and ammo), reacts
// a quarter second late, aims with a few degrees of error (more on the move), and plays only through the
// player's own inputs: the sticks, the trigger, reload and cover. It never reads enemy health or level
// rules, and never touches menus, saves or preferences. Seeded, so a run repeats exactly.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Game;
using Splashdown.ShooterKit;

namespace Splashdown;

public sealed class FairBot : Component
{
    public const float ReactionTime = 0.25f;

    public int Seed = 1;

    /// <summary>Ducks behind cover when shot and reloads there; off, it stands and fights.</summary>
    public bool UseCover = true;

    /// <summary>Aim error cone in degrees standing still and on the move.</summary>
    public float StillAimError = 4f;
    public float MovingAimError = 8f;

    /// <summary>Trigger pulls a second a hand manages.</summary>
    public float ClicksPerSecond = 3f;

    /// <summary>What the minimap shows around the player, in metres.</summary>
    public float MapRadius = 35f;

    /// <summary>Ranges it fights at: closes in beyond the far one, stands inside it.</summary>
    public float FightRange = 16f;

    /// <summary>The bot driving this run's input, if any.</summary>
    public static FairBot? Current { get; private set; }

    Random rng = new(1);
    readonly List<CoverPoint> covers = [];

    // What it means to do next frame, applied before the frame polls its input.
    Vector2 move, look;
    bool trigger, tapReload, tapCover, tapsHeld;

    SceneObject? player;
    CharacterHealth? health;
    SceneObject? target;
    float seenSince, aimYawError, aimPitchError, errorLeft;
    float hurtAt = -100f, coverSince;
    Vector3 lastPos;
    float stuckFor, sidestepLeft, sidestepSign = 1;

    /// <summary>Lets the bot play in every gameplay scene this host loads, through the host's input.</summary>
    public static void Drive(HeadlessHost host, int seed, bool useCover) => Drive(host.Tick, seed, useCover);

    /// <summary>Lets the bot play through the input of this tick, headless or in the window.</summary>
    public static void Drive(GameTick host, int seed, bool useCover)
    {
        host.Runtime.Scenes.SceneChanged += name =>
        {
            if (name != "GamePlay") return;
            var bot = new SceneObject("FairBot").AddComponent<FairBot>();
            bot.Seed = seed;
            bot.UseCover = useCover;
            Log.Info($"Bot on (seed {seed}, cover {(useCover ? "on" : "off")})");
        };
        host.BeforeFrame = s => Current?.Apply(s);
    }

    protected override void OnStart()
    {
        rng = new Random(Seed);
        Current = this;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        if (health != null) health.Damaged -= OnHurt;
    }

    void OnHurt(float amount, Vector3? from) => hurtAt = (float)GameTime.Elapsed;

    /// <summary>The frame's input, as a player's hands would set it.</summary>
    public void Apply(InputState s)
    {
        s.SetAxis("Horizontal", move.X);
        s.SetAxis("Vertical", move.Y);
        s.SetAxis("Look X", look.X);
        s.SetAxis("Look Y", look.Y);
        s.SetGamepadButton(GamepadButton.RightTrigger, trigger);
        // A tap is one frame down, then at least one up, so the game sees each press.
        bool down = !tapsHeld && (tapReload || tapCover);
        s.SetKey(Key.R, down && tapReload);
        s.SetKey(Key.Space, down && tapCover);
        if (down) { tapReload = tapCover = false; tapsHeld = true; }
        else tapsHeld = false;
    }

    // Decides after the frame has played, on what the frame shows.
    protected override void OnLateFrame()
    {
        move = look = Vector2.Zero;
        trigger = false;
        if (GameTime.Scale <= 0 || Kelo_GameController.success || Kelo_GameController.failed) return;
        if (!FindPlayer()) return;
        var cam = Camera.Main;
        var view = cam?.GetComponent<ThirdPersonCamera>();
        if (cam == null || view == null) return;
        float now = (float)GameTime.Elapsed;
        float dt = GameTime.DeltaTime;
        var pos = player!.Transform.Position;
        var controller = player.GetComponent<PlayerController>();
        var user = player.GetComponent<WeaponUser>();
        bool inCover = controller?.Cover != null;

        var seen = NearestOnScreen(cam, pos);
        if (seen != target)
        {
            target = seen;
            seenSince = now;
            trail.Clear();
        }
        if (target != null) trail.Enqueue((now, target.Transform.Position));
        bool reacting = target != null && now - seenSince >= ReactionTime;

        // Where to go: the beacon of the current objective, else the nearest dot on the minimap.
        Vector3? goal = Beacon();
        if (goal == null && target == null) goal = NearestOnMap(pos);
        if (target != null && goal == null && Vector3.Distance(target.Transform.Position, pos) > FightRange) goal = target.Transform.Position;

        bool hurtLately = now - hurtAt < 3f;
        if (UseCover)
        {
            if (inCover)
            {
                coverSince += dt;
                var w = user?.Current;
                if (w != null && w.Rounds < w.Magazine && !user!.IsReloading && target == null) tapReload = true;
                // Out again once the shooting has stopped a while, or when the objective calls.
                bool reloaded = w == null || w.Rounds >= w.Magazine;
                if (reloaded && coverSince > 2.5f) tapCover = true;
                goal = null;
            }
            else if (hurtLately && target != null && Wounded())
            {
                var cover = NearestCover(pos, 4.5f);
                if (cover != null)
                {
                    if (Vector3.Distance(cover.Transform.Position, pos) < cover.SnapDistance * 0.8f)
                    {
                        tapCover = true;
                        coverSince = 0;
                    }
                    else goal = cover.Transform.Position;
                }
            }
        }
        if (user?.Current is { } weapon && weapon.Rounds == 0 && !user.IsReloading) tapReload = true;

        // Moving.
        bool moving = false;
        if (goal is Vector3 g && !inCover)
        {
            var to = g - pos;
            to.Y = 0;
            if (to.Length() > 0.4f)
            {
                to = Vector3.Normalize(to);
                to = Unstick(to, pos, dt);
                var fwd = view.FlatForward;
                var right = new Vector3(-fwd.Z, 0, fwd.X);
                move = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));
                moving = true;
            }
        }
        lastPos = pos;

        // Looking and shooting: at the target once it has been seen long enough, else the way it walks.
        if (target != null && reacting)
        {
            errorLeft -= dt;
            if (errorLeft <= 0)
            {
                float cone = moving ? MovingAimError : StillAimError;
                aimYawError = Gaussian() * cone;
                aimPitchError = Gaussian() * cone * 0.5f;
                errorLeft = 0.4f;
            }
            // It aims where it saw the target a reaction time ago.
            var aim = Remembered(target.Transform.Position, now) + new Vector3(0, 1.25f, 0);
            var (dYaw, dPitch) = Turn(view, cam.Transform.Position, aim);
            dYaw += aimYawError;
            dPitch += aimPitchError;
            Steer(player, dYaw, dPitch, dt);
            // A pistol fires a shot a press: pull and let go in turn while on aim, as fast as a finger goes.
            bool onAim = MathF.Abs(dYaw) < 1.5f && MathF.Abs(dPitch) < 2f;
            trigger = onAim && !lastTrigger && now >= nextClick;
            if (trigger) nextClick = now + 1f / ClicksPerSecond;
        }
        else if (goal is Vector3 lookAt)
        {
            var (dYaw, _) = Turn(view, cam.Transform.Position, lookAt + new Vector3(0, 1.2f, 0));
            Steer(player, dYaw, -view.Pitch, dt);
        }
        lastTrigger = trigger;
    }

    bool lastTrigger;
    float nextClick;

    readonly Queue<(float At, Vector3 Where)> trail = new();

    Vector3 Remembered(Vector3 fallback, float now)
    {
        while (trail.Count > 1 && trail.Peek().At < now - ReactionTime) trail.Dequeue();
        return trail.Count > 0 ? trail.Peek().Where : fallback;
    }

    // Its own health marks: past the first lost ones it plays safe.
    bool Wounded() => health != null && health.Health < health.MaxHealth * 0.7f;

    bool FindPlayer()
    {
        var p = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        if (p == null || !p.ActiveInHierarchy || p.GetComponent<PlayerInput>() == null) return false;
        if (p != player)
        {
            if (health != null) health.Damaged -= OnHurt;
            player = p;
            health = p.GetComponent<CharacterHealth>();
            if (health != null) health.Damaged += OnHurt;
        }
        return true;
    }

    // An enemy the player can see: in front of the camera, inside the screen, nothing solid in the way.
    SceneObject? NearestOnScreen(Camera cam, Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var eye = cam.Transform.Position;
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || !c.Object.ActiveInHierarchy) continue;
            var chest = c.Object.Transform.Position + new Vector3(0, 1.25f, 0);
            var v = cam.WorldToViewportPoint(chest);
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
            float d = Vector3.DistanceSquared(chest, from);
            if (d >= bestD || !InSight(eye, chest, c.Object)) continue;
            bestD = d;
            best = c.Object;
        }
        return best;
    }

    static bool InSight(Vector3 eye, Vector3 point, SceneObject who)
    {
        var d = point - eye;
        float dist = d.Length();
        if (dist < 1e-3f) return true;
        if (!Physics.Raycast(eye, d / dist, out var hit, dist)) return true;
        var o = hit.SceneObject;
        while (o != null && o != who) o = o.Transform.Parent?.SceneObject;
        return o == who || hit.SceneObject?.CompareTag(Kelo_GameController.PlayerTag) == true;
    }

    Vector3? NearestOnMap(Vector3 from)
    {
        Vector3? best = null;
        float bestD = MapRadius * MapRadius;
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || !c.Object.ActiveInHierarchy) continue;
            var p = c.Object.Transform.Position;
            float dx = p.X - from.X, dz = p.Z - from.Z, d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    // The current objective's beacon: the one marker the level shows at a time.
    static Vector3? Beacon()
    {
        var b = SceneObject.FindByName("Beacon");
        return b != null && b.ActiveInHierarchy ? b.Transform.Position with { Y = 0 } : null;
    }

    CoverPoint? NearestCover(Vector3 from, float within)
    {
        covers.Clear();
        SceneObject.FindComponents(covers);
        CoverPoint? best = null;
        float bestD = within * within;
        foreach (var c in covers)
        {
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestD && c.SceneObject.ActiveInHierarchy) { bestD = d; best = c; }
        }
        return best;
    }

    // A walk that has not got anywhere for a second sidesteps for a moment, as a player steps round a crate.
    Vector3 Unstick(Vector3 dir, Vector3 pos, float dt)
    {
        if (sidestepLeft > 0)
        {
            sidestepLeft -= dt;
            return Vector3.Normalize(dir + new Vector3(-dir.Z, 0, dir.X) * 1.5f * sidestepSign);
        }
        float speed = dt > 0 ? Vector3.Distance(pos with { Y = 0 }, lastPos with { Y = 0 }) / dt : 1;
        stuckFor = speed < 0.3f ? stuckFor + dt : 0;
        if (stuckFor > 1f)
        {
            stuckFor = 0;
            sidestepLeft = 0.8f;
            sidestepSign = rng.Next(2) == 0 ? -1 : 1;
        }
        return dir;
    }

    static (float Yaw, float Pitch) Turn(ThirdPersonCamera view, Vector3 eye, Vector3 at)
    {
        var d = at - eye;
        float wantYaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float wantPitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return (Wrap(wantYaw - view.Yaw), wantPitch - view.Pitch);
    }

    // The right stick: a deflection turns at the look speed, eased near the aim so it does not swing past.
    void Steer(SceneObject who, float dYaw, float dPitch, float dt)
    {
        var input = who.GetComponent<PlayerInput>();
        float sx = MathF.Max(1f, input?.LookSpeedX ?? 120f), sy = MathF.Max(1f, input?.LookSpeedY ?? 80f);
        float step = MathF.Max(dt, 1e-3f);
        look = new Vector2(Math.Clamp(-dYaw * 0.5f / (sx * step), -1f, 1f), Math.Clamp(dPitch * 0.5f / (sy * step), -1f, 1f));
    }

    float Gaussian()
    {
        // Box-Muller: aim error clusters near the middle of the cone, as a hand's does.
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Sin(2.0 * Math.PI * u2)) * 0.5f;
    }

    static float Wrap(float a)
    {
        a %= 360;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }
}
