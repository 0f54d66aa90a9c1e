// Stand-in for the gameplay scene until the levels exist: shows the chosen level and gun and leads back
// to the main menu. Replaced by the real gameplay scene; nothing else may depend on it.
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class GamePlayPlaceholder : Component
{
    public Text? LevelText;
    public Text? GunText;
    public Scenes MenuScene = Scenes.MainMenu;

    protected override void OnStart()
    {
        GameStartup.OnSceneStart();
        var gm = GameManager.Instance;
        if (LevelText != null) LevelText.Value = "Level " + gm.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (GunText != null) GunText.Value = "Gun " + gm.CurrentGun.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (GameInput.GetKeyDown(Key.Escape)) BackToMenu();
    }

    public void BackToMenu() => SceneFlow.Load(MenuScene);
}
