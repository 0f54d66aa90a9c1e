// A scripted player for the real GamePlay content: it turns, walks and fires through the same input path a
// person uses, with keys and the mouse or, in phone mode, with fingers on the on-screen controls. Shared by
// the level and tutorial runs; no assertions.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.ShooterKit;

namespace Splashdown.Game.Tests.Gameplay;

internal static class ScriptedPlay
{
    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Splashdown.slnx"))) return Path.Combine(dir.FullName, ContentLibrary.FolderName);
        throw new InvalidOperationException("no repository content folder");
    }

    /// <summary>GamePlay loaded at <paramref name="level"/>; <paramref name="tutorial"/> leaves the tutorial unfinished;
    /// <paramref name="phone"/> plays in the phone window with automatic fire off, so the fire button shows;
    /// <paramref name="before"/> runs just before the scene loads; <paramref name="extra"/> joins the host's modules.</summary>
    public static GameDriver Start(int level, bool opening, bool tutorial = false, Action<GameDriver>? before = null, bool phone = false, int width = 1170, int height = 540, IHostModule? extra = null)
    {
        if (phone)
        {
            AppPlatform.Current = RuntimePlatform.Android;
            Application.ScreenWidth = width;
            Application.ScreenHeight = height;
        }
        GameSetup.Install(RepoContent());
        KitAdapter.Connect();
        PreferenceStore.SetInt("ConsentStatus", 1);
        if (!tutorial) PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        PreferenceStore.SetString(Level.OpeningKey, opening ? "true" : "false");
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.CurrentGun = 1;
        GameManager.Instance.SkipTutorial = false;
        var driver = new GameDriver(extra == null ? null : new HeadlessHost(modules: [.. HostBootstrap.Modules, extra]));
        driver.Host.FrameTime = 1f / 60f;
        before?.Invoke(driver);
        driver.LoadScene("GamePlay");
        if (phone && SaveData.Instance!.AutoShot) driver.Get("/GameController").GetComponent<Kelo_GameController>()!.AutoShot();
        return driver;
    }

    /// <summary>The nearest living enemy, or null when none is left.</summary>
    public static SceneObject? NearestEnemy(Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || c.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(c.Object.Transform.Position, from);
            if (d < bestD) { bestD = d; best = c.Object; }
        }
        return best;
    }

    /// <summary>One frame: turn onto the target, walk to within <paramref name="keep"/> metres, fire when on aim.</summary>
    public static void Frame(GameDriver driver, SceneObject player, ThirdPersonCamera view, SceneObject target, float keep, Hands hands)
    {
        var input = player.GetComponent<PlayerInput>()!;
        var eye = view.Transform.Position;
        var aim = target.Transform.Position + new Vector3(0, 1.2f, 0);
        var d = aim - eye;
        float wantYaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float wantPitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        float dYaw = Wrap(wantYaw - view.Yaw);
        float dPitch = wantPitch - view.Pitch;
        float perPixelX = view.MouseScale * input.LookSpeedX, perPixelY = view.MouseScale * input.LookSpeedY;
        // Turn at most 40 pixels a frame, like a quick but human wrist.
        hands.Turn(driver, new Vector2(Math.Clamp(-dYaw / perPixelX, -40, 40), Math.Clamp(dPitch / perPixelY, -40, 40)));
        float dist = Vector3.Distance(player.Transform.Position, target.Transform.Position);
        hands.Walk(driver, dist > keep);
        bool onAim = keep > 1 && MathF.Abs(dYaw) < 2.5f && MathF.Abs(dPitch) < 4f;
        // A pull a frame, let go the next: semi-automatic guns fire on each pull.
        hands.Trigger(driver, !hands.TriggerDown && onAim);
        driver.RunFrames(1);
    }

    /// <summary>Fights the nearest enemy each frame until <paramref name="done"/> holds or the time runs out.</summary>
    public static bool Fight(GameDriver driver, SceneObject player, ThirdPersonCamera view, Func<bool> done, float seconds, Hands? hands = null)
    {
        hands ??= new MouseHands();
        return driver.RunUntil(() =>
        {
            var enemy = NearestEnemy(player.Transform.Position);
            if (enemy == null || !player.ActiveInHierarchy) { hands.Walk(driver, false); driver.RunFrames(1); }
            else Frame(driver, player, view, enemy, 12, hands);
            return done();
        }, seconds);
    }

    /// <summary>Walks onto <paramref name="target"/> until <paramref name="done"/> holds.</summary>
    public static bool WalkTo(GameDriver driver, SceneObject player, ThirdPersonCamera view, SceneObject target, Func<bool> done, float seconds, Hands? hands = null)
    {
        hands ??= new MouseHands();
        bool ok = driver.RunUntil(() =>
        {
            Frame(driver, player, view, target, 0.3f, hands);
            return done();
        }, seconds);
        hands.Walk(driver, false);
        return ok;
    }

    static float Wrap(float a)
    {
        a %= 360;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    public static string Describe(GameDriver driver)
    {
        var lines = string.Join("\n", driver.LogLines.TakeLast(25).Select(l => l.ToString()));
        return $"scene {driver.Scene.Name}, t={GameTime.Elapsed:0.0}\n{lines}";
    }
}

/// <summary>How the scripted player reaches the game: a turn in pixels, walking forward, the trigger.</summary>
internal abstract class Hands
{
    public bool TriggerDown { get; protected set; }

    public abstract void Turn(GameDriver driver, Vector2 pixels);

    public abstract void Walk(GameDriver driver, bool on);

    public abstract void Trigger(GameDriver driver, bool down);

    /// <summary>The desktop's hands, or a phone's fingers (phone mode must be on before the scene loads).</summary>
    public static Hands For(bool phone) => phone ? new TouchHands() : new MouseHands();
}

/// <summary>The mouse turns, W walks, the left button fires.</summary>
internal sealed class MouseHands : Hands
{
    Vector2 mouse = new(640, 360);

    public override void Turn(GameDriver driver, Vector2 pixels)
    {
        mouse += pixels;
        driver.MovePointer(mouse);
    }

    public override void Walk(GameDriver driver, bool on)
    {
        if (on) driver.Press(Key.W);
        else driver.Release(Key.W);
    }

    public override void Trigger(GameDriver driver, bool down)
    {
        driver.Host.Input.SetPointerButton(0, down);
        TriggerDown = down;
    }
}

/// <summary>Fingers: the left thumb on the stick, the right one dragging the view, a tap on the fire button.</summary>
internal sealed class TouchHands : Hands
{
    public const int StickFinger = 1, LookFinger = 2, FireFinger = 3;

    static Vector2 Screen => new(Application.ScreenWidth, Application.ScreenHeight);

    public static Vector2 StickHome => Screen * new Vector2(0.17f, 0.3f);

    public static Vector2 LookHome => Screen * new Vector2(0.8f, 0.7f);

    bool stickDown, lookDown;
    Vector2 look;

    public override void Turn(GameDriver driver, Vector2 pixels)
    {
        if (!lookDown)
        {
            look = LookHome;
            lookDown = true;
            driver.Touch(LookFinger, look);
            return;
        }
        look += pixels;
        var s = Screen;
        // A thumb runs out of glass: lift it and put it down again at home.
        if (look.X < s.X * 0.52f || look.X > s.X * 0.99f || look.Y < s.Y * 0.5f || look.Y > s.Y * 0.99f)
        {
            driver.Lift(LookFinger);
            lookDown = false;
            return;
        }
        driver.Touch(LookFinger, look);
    }

    public override void Walk(GameDriver driver, bool on)
    {
        if (!on)
        {
            if (stickDown) driver.Lift(StickFinger);
            stickDown = false;
            return;
        }
        if (!stickDown)
        {
            stickDown = true;
            driver.Touch(StickFinger, StickHome);
            return;
        }
        driver.Touch(StickFinger, StickHome + new Vector2(0, 2 * TouchControls.MinButtonPixels));
    }

    public override void Trigger(GameDriver driver, bool down)
    {
        TriggerDown = down;
        if (!down)
        {
            driver.Lift(FireFinger);
            return;
        }
        var fire = driver.Get("/Canvas/Controls/Fire");
        if (fire.ActiveInHierarchy) driver.Touch(FireFinger, fire.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
    }
}
