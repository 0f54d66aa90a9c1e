// The tutorial level's timeline of instruction panels and its end: a closing panel, the "Tutorial"
// preference set to "false", and a reload into the chosen level. Knows the controller only as the
// scene's single one.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Game;

public sealed class GameTutorial : Component
{
    public SceneObject? MapPanel;
    public SceneObject? SettingPanel;
    public SceneObject? CoverPanel;
    public SceneObject? EnemyKillPanel;
    public SceneObject? EndPanel;
    public SceneObject? Arrow;
    public SceneObject? Point;
    public SceneObject? Controls;

    protected override void OnStart() => StartSequence(startTutorial());

    IEnumerable<Wait> startTutorial()
    {
        yield return Wait.Seconds(2f);
        MapPanel?.SetActive(true);
        yield return Wait.Seconds(7f);
        MapPanel?.SetActive(false);
        yield return Wait.Seconds(2f);
        Controls?.SetActive(true);
        SettingPanel?.SetActive(true);
        yield return Wait.Seconds(9f);
        SettingPanel?.SetActive(false);
        yield return Wait.Seconds(2f);
        CoverPanel?.SetActive(true);
        Arrow?.SetActive(true);
        Point?.SetActive(true);
    }

    /// <summary>The tutorial's enemy is down: the closing panel, then the chosen level.</summary>
    public void EndTutorial()
    {
        EnemyKillPanel?.SetActive(false);
        StartSequence(waitEnd());
    }

    IEnumerable<Wait> waitEnd()
    {
        yield return Wait.Seconds(2f);
        EndPanel?.SetActive(true);
        yield return Wait.Seconds(4f);
        EndPanel?.SetActive(false);
        PreferenceStore.SetString(Kelo_GameController.TutorialKey, "false");
        SceneObject.FindComponent<Kelo_GameController>()?.RetryLevel();
    }
}
