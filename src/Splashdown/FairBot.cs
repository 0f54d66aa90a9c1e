// A test aid behind --bot: a fair player for the gameplay scene. It sees what a player sees and nothing
// more: enemies the camera shows unhidden (the line from the camera passes through the player's own body
// and stops at the first wall beyond it), the dots the minimap draws within its radius, the objective
// pointer the HUD draws, the damage flash, its own hearts and ammunition, and cover it has laid eyes on.
// It reacts a quarter second late, aims with a few degrees of error (more on the move) and plays only
// through the player's own inputs: the sticks, the trigger, reload and cover. It never reads enemy
// health, level rules or the cover's snap distance, and never touches menus, saves or preferences.
// Nothing in the game calls it. Seeded, so a run repeats exactly.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Game;
using Splashdown.ShooterKit;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown;

public sealed class FairBot : Component
{
    public const float ReactionTime = 0.25f;

    public int Seed = 1;

    /// <summary>Ducks behind cover it has seen when under fire and reloads there; off, it stands and fights.</summary>
    public bool UseCover = true;

    /// <summary>Aim error cone in degrees standing still and on the move.</summary>
    public float StillAimError = 4f;
    public float MovingAimError = 8f;

    /// <summary>Trigger pulls a second a hand manages.</summary>
    public float ClicksPerSecond = 3f;

    /// <summary>Ranges it fights at: closes in beyond the far one, stands inside it.</summary>
    public float FightRange = 16f;

    /// <summary>How far it runs for cover when shot at.</summary>
    public float CoverReach = 7f;

    /// <summary>The bot driving this run's input, if any.</summary>
    public static FairBot? Current { get; private set; }

    /// <summary>The enemy it is fighting now (seen, unhidden), or null.</summary>
    public SceneObject? Target => target;

    /// <summary>Where it is walking to now, if anywhere.</summary>
    public Vector3? Goal { get; private set; }

    /// <summary>Frames it spent on an enemy it could see; and the frames it had a target at all.</summary>
    public int TargetFrames { get; private set; }

    /// <summary>Times it took cover, and of those how many at full health.</summary>
    public int CoverTaken { get; private set; }
    public int CoverTakenUnhurt { get; private set; }

    Random rng = new(1);
    readonly List<Vector2> dots = [];
    readonly List<CoverPoint> seenCover = [];

    // What it means to do next frame, applied before the frame polls its input.
    Vector2 move, look;
    bool trigger, aimHeld, tapReload, tapCover, tapsHeld;

    SceneObject? player;
    CharacterHealth? health;
    Minimap? map;
    ObjectivePointer? pointer;
    SceneObject? target;
    float seenSince, aimYawError, aimPitchError, errorLeft;
    float hurtAt = -100f, coverSince, coverTry = -100f;
    Vector3 hurtFrom;
    Vector3? objective;
    Vector3 lastPos;
    float stuckFor, sidestepLeft, sidestepSign = 1;
    bool lastTrigger;
    float nextClick;
    int coverScan;
    PlayerHud? hud;
    int hitsSeen;
    float lastHitAt, closeInUntil = -100f;

    readonly Queue<(float At, Vector3 Where)> trail = new();

    /// <summary>Lets the bot play in every gameplay scene this host loads, through the host's input.</summary>
    public static void Drive(HeadlessHost host, int seed, bool useCover)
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

    // What the damage arrow tells: when, and from which way (not how far: a point 15 m off that way).
    void OnHurt(float amount, Vector3? from)
    {
        hurtAt = (float)GameTime.Elapsed;
        if (from is not Vector3 f || player == null) return;
        var p = player.Transform.Position;
        var d = Flat(f - p);
        if (d.LengthSquared() > 1e-6f) hurtFrom = p + Vector3.Normalize(d) * 15f;
    }

    /// <summary>The frame's input, as a player's hands would set it.</summary>
    public void Apply(InputState s)
    {
        s.SetAxis("Horizontal", move.X);
        s.SetAxis("Vertical", move.Y);
        s.SetAxis("Look X", look.X);
        s.SetAxis("Look Y", look.Y);
        s.SetGamepadButton(GamepadButton.RightTrigger, trigger);
        s.SetGamepadButton(GamepadButton.LeftTrigger, aimHeld);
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
        trigger = aimHeld = false;
        Goal = null;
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
        var input = player.GetComponent<PlayerInput>();
        bool inCover = controller?.Cover != null;
        LookForCover(cam);

        var seen = NearestSeen(pos);
        if (seen != target)
        {
            target = seen;
            seenSince = now;
            trail.Clear();
        }
        if (target != null)
        {
            trail.Enqueue((now, target.Transform.Position));
            TargetFrames++;
        }
        bool reacting = target != null && now - seenSince >= ReactionTime;

        // Where to go: the objective the HUD points at, else the nearest dot on the minimap.
        Vector2? turnTowards = null;
        Vector3? goal = ReadPointer(cam, pos, ref turnTowards);
        if (goal == null && turnTowards == null && target == null) goal = NearestDot(pos);
        if (target != null && goal == null && Vector3.Distance(target.Transform.Position, pos) > FightRange) goal = target.Transform.Position;
        // Shooting at it a while with no hit marker (a corner in the way of the gun, or out of reach): close in.
        if (hud == null || hud.IsDestroyed) hud = SceneObject.FindComponent<PlayerHud>();
        if (hud != null && hud.HitsShown != hitsSeen)
        {
            hitsSeen = hud.HitsShown;
            lastHitAt = now;
        }
        if (target == null) lastHitAt = MathF.Max(lastHitAt, now - 2f);
        else if (now - lastHitAt > 4f)
        {
            closeInUntil = now + 2.5f;
            lastHitAt = now;
        }
        if (target != null && now < closeInUntil && Flat(target.Transform.Position - pos).Length() > 3f) goal = target.Transform.Position;

        // Under fire: just hurt (the edge flash), or an enemy in view showing its warning.
        bool hurtLately = now - hurtAt < 2.5f;
        bool warned = target != null && target.GetComponent<EnemyBrain>()?.Warning == true;
        Vector3? threat = target != null ? target.Transform.Position : hurtLately ? hurtFrom : null;
        if (UseCover)
        {
            if (inCover)
            {
                coverSince += dt;
                var w = user?.Current;
                if (w != null && w.Rounds < w.Magazine && !user!.IsReloading && (target == null || w.Rounds == 0)) tapReload = true;
                // Out again once the shooting has stopped a while, or when it has waited long enough.
                bool reloaded = w == null || w.Rounds >= w.Magazine;
                if ((reloaded && coverSince > 2.5f && now - hurtAt > 1.5f) || coverSince > 8f) tapCover = true;
                goal = null;
            }
            else if ((hurtLately || warned) && threat is Vector3 danger && now - coverTry > 4f)
            {
                var cover = SeenCoverNear(pos, danger);
                if (cover != null)
                {
                    var spot = cover.Nearest(pos);
                    // Walks right up to the strip, as a player steps in against the crate, then presses cover.
                    if (Flat(spot - pos).Length() < 0.5f)
                    {
                        tapCover = true;
                        coverTry = now;
                        coverSince = 0;
                        CoverTaken++;
                        if (health != null && health.Health >= health.MaxHealth) CoverTakenUnhurt++;
                    }
                    else goal = spot;
                }
            }
        }
        if (user?.Current is { } weapon && weapon.Rounds == 0 && !user.IsReloading) tapReload = true;

        // Moving.
        bool moving = false;
        Goal = inCover ? null : goal;
        if (goal is Vector3 g && !inCover)
        {
            var to = Flat(g - pos);
            if (to.Length() > 0.3f)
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

        // Looking and shooting: at the target once it has been seen long enough, else the way it walks, the
        // way the pointer points, or towards where the last hit came from.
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
            // With automatic fire on the game pulls the trigger (the phone hides the fire button then); off, a
            // pistol fires a shot a press: pull and let go in turn while on aim, as fast as a finger goes.
            bool onAim = MathF.Abs(dYaw) < 1.5f && MathF.Abs(dPitch) < 2f;
            // In cover it holds aim to rise over (or lean past) the cover, so its shots and the game's can fly.
            aimHeld = inCover;
            bool auto = input?.AutoFireOn == true;
            trigger = !auto && onAim && !lastTrigger && now >= nextClick;
            if (trigger) nextClick = now + 1f / ClicksPerSecond;
        }
        else if (goal is Vector3 lookAt)
        {
            var (dYaw, _) = Turn(view, cam.Transform.Position, lookAt + new Vector3(0, 1.2f, 0));
            Steer(player, dYaw, -view.Pitch, dt);
        }
        else if (turnTowards is Vector2 side)
        {
            // The edge pointer: turn the way its chevron points (behind reads as down: turn right round).
            float dYaw = side.Y < -0.7f && MathF.Abs(side.X) < 0.3f ? -90f : -MathF.Sign(side.X) * 60f;
            Steer(player, dYaw, -view.Pitch, dt);
        }
        else if (hurtLately && target == null)
        {
            var (dYaw, _) = Turn(view, cam.Transform.Position, hurtFrom + new Vector3(0, 1.2f, 0));
            Steer(player, dYaw, -view.Pitch, dt);
        }
        lastTrigger = trigger;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    Vector3 Remembered(Vector3 fallback, float now)
    {
        while (trail.Count > 1 && trail.Peek().At < now - ReactionTime) trail.Dequeue();
        return trail.Count > 0 ? trail.Peek().Where : fallback;
    }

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
            seenCover.Clear();
            objective = null;
        }
        return true;
    }

    // The enemy it is on while the camera still shows it, else the nearest one the camera shows unhidden.
    SceneObject? NearestSeen(Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        if (target != null && !target.IsDestroyed && target.GetComponent<CharacterHealth>() is { IsDead: false } && CharacterView.Seen(target, player))
        {
            // Another has to be much nearer to draw the eye away.
            best = target;
            bestD = Vector3.DistanceSquared(target.Transform.Position, from) * 0.36f;
        }
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || c.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(c.Object.Transform.Position, from);
            if (d >= bestD || !CharacterView.Seen(c.Object, player)) continue;
            bestD = d;
            best = c.Object;
        }
        return best;
    }

    // The objective pointer: over the place while it is on screen, then the way there is known (along the
    // marker, as far as its distance says) and kept while the place is out of view; at the screen edge
    // before it has been seen, only which way to turn.
    Vector3? ReadPointer(Camera cam, Vector3 pos, ref Vector2? turnTowards)
    {
        if (pointer == null || pointer.IsDestroyed) pointer = SceneObject.FindComponent<ObjectivePointer>();
        if (pointer == null || !pointer.IsActiveAndEnabled || (!pointer.OnScreen && !pointer.AtEdge))
        {
            objective = null;
            return null;
        }
        if (pointer.OnScreen)
        {
            var ray = cam.ScreenPointToRay(pointer.ScreenPoint);
            var dir = Flat(ray.Direction);
            if (dir.LengthSquared() > 1e-6f)
            {
                // Along the marker from the player, as far as the marker says.
                var eye = Flat(cam.Transform.Position - pos);
                var along = Vector3.Normalize(dir);
                objective = pos + eye + along * MathF.Max(0, pointer.Metres + Vector3.Dot(-eye, along));
            }
            return objective;
        }
        if (objective is Vector3 known && MathF.Abs(Flat(known - pos).Length() - pointer.Metres) < 3f) return known;
        objective = null;
        turnTowards = pointer.Pointing;
        return null;
    }

    Vector3? NearestDot(Vector3 from)
    {
        if (map == null || map.IsDestroyed) map = SceneObject.FindComponent<Minimap>();
        if (map == null) return null;
        map.Shown(dots);
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var m in dots)
        {
            if (map.WorldPoint(m) is not Vector3 p) continue;
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    // Cover it has laid eyes on: a strip whose obstacle the camera showed (the line to it ends at or next to it).
    void LookForCover(Camera cam)
    {
        if (!UseCover) return;
        var all = CoverPoint.All;
        if (all.Count == 0) return;
        // A few strips a frame: eyes take in a scene over a moment, not all at once.
        for (int n = 0; n < 4 && n < all.Count; n++)
        {
            coverScan = (coverScan + 1) % all.Count;
            var c = all[coverScan];
            if (seenCover.Contains(c) || !c.SceneObject.ActiveInHierarchy) continue;
            var point = c.Transform.Position + new Vector3(0, 0.5f, 0);
            var v = cam.WorldToViewportPoint(point);
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1 || v.Z > 40f) continue;
            var eye = cam.Transform.Position;
            var d = point - eye;
            float dist = d.Length();
            int mask = PhysicsApi.AllLayers & ~(1 << KitLayers.Player);
            if (!PhysicsApi.Raycast(eye, d / dist, out var hit, dist, mask) || hit.Distance > dist - 1.6f) seenCover.Add(c);
        }
    }

    CoverPoint? SeenCoverNear(Vector3 pos, Vector3 threat)
    {
        CoverPoint? best = null;
        float bestD = CoverReach * CoverReach;
        var controller = player?.GetComponent<PlayerController>();
        foreach (var c in seenCover)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || (controller != null && !c.FreeFor(controller))) continue;
            if (!c.Shields(threat)) continue;
            float d = Vector3.DistanceSquared(Flat(c.Nearest(pos)), Flat(pos));
            if (d < bestD) { bestD = d; best = c; }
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
