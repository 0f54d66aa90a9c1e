// A scripted player for the real GamePlay content: it turns with mouse movement, walks with W and fires
// with clicks, the same input path a person uses. Shared by the level and tutorial runs; no assertions.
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
    /// <paramref name="before"/> runs just before the scene loads; <paramref name="extra"/> joins the host's modules.</summary>
    public static GameDriver Start(int level, bool opening, bool tutorial = false, Action<GameDriver>? before = null, IHostModule? extra = null)
    {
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

    /// <summary>One frame: mouse to turn onto the target, W to close in to <paramref name="keep"/> metres, a click when on aim.</summary>
    public static void Frame(GameDriver driver, SceneObject player, ThirdPersonCamera view, SceneObject target, float keep, ref bool buttonDown, ref Vector2 mouse)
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
        var step = new Vector2(Math.Clamp(-dYaw / perPixelX, -40, 40), Math.Clamp(dPitch / perPixelY, -40, 40));
        mouse += step;
        driver.MovePointer(mouse);
        float dist = Vector3.Distance(player.Transform.Position, target.Transform.Position);
        if (dist > keep) driver.Press(Key.W);
        else driver.Release(Key.W);
        bool onAim = keep > 1 && MathF.Abs(dYaw) < 2.5f && MathF.Abs(dPitch) < 4f;
        if (buttonDown) { driver.Host.Input.SetPointerButton(0, false); buttonDown = false; }
        else if (onAim) { driver.Host.Input.SetPointerButton(0, true); buttonDown = true; }
        driver.RunFrames(1);
    }

    /// <summary>Fights the nearest enemy each frame until <paramref name="done"/> holds or the time runs out.</summary>
    public static bool Fight(GameDriver driver, SceneObject player, ThirdPersonCamera view, Func<bool> done, float seconds)
    {
        bool down = false;
        var mouse = new Vector2(640, 360);
        return driver.RunUntil(() =>
        {
            var enemy = NearestEnemy(player.Transform.Position);
            if (enemy == null || !player.ActiveInHierarchy) { driver.Release(Key.W); driver.RunFrames(1); }
            else Frame(driver, player, view, enemy, 12, ref down, ref mouse);
            return done();
        }, seconds);
    }

    /// <summary>Walks onto <paramref name="target"/> until <paramref name="done"/> holds.</summary>
    public static bool WalkTo(GameDriver driver, SceneObject player, ThirdPersonCamera view, SceneObject target, Func<bool> done, float seconds)
    {
        bool down = false;
        var mouse = new Vector2(640, 360);
        bool ok = driver.RunUntil(() =>
        {
            Frame(driver, player, view, target, 0.3f, ref down, ref mouse);
            return done();
        }, seconds);
        driver.Release(Key.W);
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
