// The cover prompts: two one-shot trigger volumes that reveal cover and hint panels when the player
// walks in, and a component that reveals a row of covers one after another. They know nothing of the
// rest of the game; the tutorial is built from them.
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public sealed class coverActivator : Component
{
    public SceneObject? cover;
    public SceneObject[] otherCovers = [];
    public SceneObject[] activator = [];

    protected override void OnTriggerEntered(Collider other) => Enter(other.SceneObject);

    internal void Enter(SceneObject body)
    {
        if (!body.CompareTag("Player")) return;
        cover?.SetActive(true);
        SceneObject.SetActive(false);
    }
}

public sealed class coverControl : Component
{
    public SceneObject? Arrow;
    public SceneObject? NextPanel;
    public SceneObject? PreviousePanel;
    public SceneObject? NextPoint;
    public SceneObject? Enemy;

    protected override void OnTriggerEntered(Collider other) => Enter(other.SceneObject);

    internal void Enter(SceneObject body)
    {
        if (!body.CompareTag("Player") || SceneObject.IsDestroyed) return;
        Arrow?.SetActive(false);
        PreviousePanel?.SetActive(false);
        NextPanel?.SetActive(true);
        NextPoint?.SetActive(true);
        Enemy?.SetActive(true);
        SceneObject.Destroy(SceneObject);
    }
}

public sealed class CoverHandler : Component
{
    public const float RevealInterval = 0.05f;

    public SceneObject[] covers = [];

    /// <summary>Covers revealed so far; kept across disabling, never reset.</summary>
    public int i;

    protected override void OnEnabled() => StartSequence(Reveal());

    IEnumerable<Wait> Reveal()
    {
        while (i < covers.Length)
        {
            covers[i]?.SetActive(true);
            i++;
            if (i < covers.Length) yield return Wait.Seconds(RevealInterval);
        }
    }
}
