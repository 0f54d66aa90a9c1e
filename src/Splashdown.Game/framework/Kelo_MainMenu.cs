// The main menu: play, help, exit, remove ads, rate us, reset progress, more fun, and the coin balance
// (the store and the offer wall sit on this screen too). Its panels are opened
// and closed by authored bindings; these are the operations its buttons call. Never writes the save
// file except through Kelo_SaveLoad and the reset step.
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_MainMenu : Component
{
    public Scenes NextScene = Scenes.LevelSelection;
    public SceneObject? HelpScreen;
    public SceneObject? ExitDialogue;
    public Button? RemoveAdsButton;
    public Text? CoinsText;

    NumberLabel coinsLabel;

    protected override void OnStart()
    {
        GameStartup.OnSceneStart();
        InitializeUI();
        GameInput.CursorLocked = false;
        GameInput.CursorVisible = true;
        if (SaveData.Instance?.RemoveAds == true && RemoveAdsButton != null) RemoveAdsButton.Interactable = false;
        var ads = AdMediation.Instance;
        if (ads != null) ads.ShowBanner(true);
        else Log.Warning("Kelo_MainMenu: no AdMediation running; no banner");
    }

    void InitializeUI()
    {
        HelpScreen?.SetActive(false);
        ExitDialogue?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Phone back key only; on the desktop Escape is not the back key.
        if (AppPlatform.IsAndroid && GameInput.GetKey(Key.Escape) && !Modal.InputHeld) ExitDialogue?.SetActive(true);
    }

    // Late, so a purchase, a reward or a reset made this frame shows at once.
    protected override void OnLateFrame() => coinsLabel.Show(CoinsText, SaveData.Instance?.Coins ?? 0);

    public void PlayBtn() => SceneFlow.Load(NextScene);

    public void RemoveAds()
    {
        if (SaveData.Instance == null) return;
        SaveData.Instance.RemoveAds = true;
        Kelo_SaveLoad.SaveProgress();
    }

    public void ShowRateUs() => Application.OpenUrl(AdLayer.StoreListing);

    public void Exit() => Application.Quit();

    public void ResetSaveData() => GameStartup.ResetSaveData();

    /// <summary>No behaviour of its own; the scene binds what the button shows.</summary>
    public void MoreFunBtn() { }

    /// <summary>No behaviour of its own.</summary>
    public void ShowAds(int id) { }
}
