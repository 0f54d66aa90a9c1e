// A test aid behind the --autopilot option, off unless asked for: in the gameplay scene it puts the
// player onto each objective trigger and downs the nearest enemy once a second, through the same
// health and kill hooks a shot uses. Window road tests use it for the fight, which real pointer input
// under software GL cannot aim; every screen and button before and after stays real input. It never
// touches menus, saves or preferences.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Game;
using Splashdown.ShooterKit;

namespace Splashdown;

public sealed class AutopilotModule : IHostModule
{
    public void Attach(Runtime runtime)
    {
        runtime.Scenes.SceneChanged += name =>
        {
            if (name != "GamePlay") return;
            new SceneObject("Autopilot").AddComponent<Autopilot>();
            Log.Info("Autopilot on");
        };
    }
}

public sealed class Autopilot : Component
{
    public const float KillInterval = 1f;

    readonly List<TriggerActions> finishes = [];
    readonly List<coverControl> steps = [];
    float nextKill;

    protected override void OnFrame()
    {
        if (Kelo_GameController.success || Kelo_GameController.failed) return;
        var player = FindPlayer();
        if (player == null) return;
        // Objectives first: stand on the active trigger, the physics step reports the entry.
        var target = ActiveTrigger();
        if (target != null)
        {
            player.Transform.Position = target.Position;
            return;
        }
        nextKill -= Engine.Time.GameTime.DeltaTime;
        if (nextKill > 0) return;
        nextKill = KillInterval;
        CharacterHealth? nearest = null;
        float best = float.MaxValue;
        foreach (var c in CharacterRegistry.Living)
        {
            if (c.Side != Sides.Enemy || c.Health.IsDead || !c.Object.ActiveInHierarchy) continue;
            float d = System.Numerics.Vector3.DistanceSquared(c.Object.Transform.Position, player.Transform.Position);
            if (d < best) { best = d; nearest = c.Health; }
        }
        nearest?.Damage(nearest.Health + 1000, player.Transform.Position);
    }

    static SceneObject? FindPlayer()
    {
        var p = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        return p != null && p.GetComponent<PlayerInput>() != null && p.ActiveInHierarchy ? p : null;
    }

    Transform? ActiveTrigger()
    {
        finishes.Clear();
        SceneObject.FindComponents(finishes);
        foreach (var f in finishes)
            if (f.SceneObject.ActiveInHierarchy) return f.Transform;
        steps.Clear();
        SceneObject.FindComponents(steps);
        foreach (var s in steps)
            if (s.SceneObject.ActiveInHierarchy && !s.SceneObject.IsDestroyed) return s.Transform;
        return null;
    }
}
