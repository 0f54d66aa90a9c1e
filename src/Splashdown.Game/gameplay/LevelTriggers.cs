// Small authored-binding helpers of the level content: a trigger volume that reports the player's
// arrival through bindings (objectives, scripted losses), and the on-screen fire button. They decide
// nothing about the level; what they call is authored in the scene.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;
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

/// <summary>The on-screen fire button: each press holds the player's fire input for a short burst.</summary>
public sealed class FireButton : Component
{
    public float burst = 0.25f;

    float left;
    PlayerInput? input;

    public void Tap()
    {
        input = SceneObject.FindWithTag(Kelo_GameController.PlayerTag)?.GetComponent<PlayerInput>();
        if (input == null) return;
        input.FireInput = true;
        left = burst;
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= GameTime.DeltaTime;
        if (left <= 0 && input != null) input.FireInput = false;
    }
}
