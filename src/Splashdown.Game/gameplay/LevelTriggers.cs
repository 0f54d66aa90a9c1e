// Small authored-binding helpers of the level content: a trigger volume that reports the player's
// arrival through bindings (objectives, scripted losses), and the on-screen fire button. They decide
// nothing about the level; what they call is authored in the scene.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>Runs its bindings the first time a body tagged "Player" enters; later entries do nothing.</summary>
public sealed class TriggerActions : Component
{
    public BindingList onPlayerEnter = new();

    /// <summary>Reacts once; clear it to report every entry.</summary>
    public bool once = true;

    bool fired;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(Kelo_GameController.PlayerTag) || (once && fired)) return;
        fired = true;
        onPlayerEnter.Invoke();
    }
}

/// <summary>The on-screen fire button: each press pulls the player's trigger once (held automatic fire is the mouse's).</summary>
public sealed class FireButton : Component
{
    public void Tap() => SceneObject.FindWithTag(Kelo_GameController.PlayerTag)?.GetComponent<PlayerInput>()?.PullTrigger();
}
