// The player selection: browse the entries on the stage, unlock a closed one with coins, earn coins from
// rewarded videos when short, and start play with the shown entry. Ownership and coins live in the save
// record and are read at every display; only Kelo_SaveLoad writes the file.
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_PlayerSelection : Component
{
    public const int RewardCoins = 200;
    public const string UnlockedLabel = "Unlocked";

    public Scenes PreviousScene = Scenes.GunSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public Selection_Elements Selection_UI = new();
    public PlayerAttributes[] Players = [];
    public bool LoadingSequence;
    public int[] GunPrice = [];
    public Text? GunPriceText;
    public Text? CoinsText;
    public SceneObject? watchAdPannel;
    public Button? watchAdButton;
    public SceneObject? CongratePannel;

    int current;
    readonly LoadingScreenSequence loading = new();
    readonly Action<string> loaded, shown;
    readonly Action<string, string> failed;

    public Kelo_PlayerSelection()
    {
        loaded = OnRewardedVideoLoaded;
        failed = OnRewardedVideoFailed;
        shown = OnRewardedVideoShown;
    }

    /// <summary>The position of the shown entry.</summary>
    public int Current => current;

    public SceneLoad? Async => loading.Async;

    protected override void OnEnabled()
    {
        AdSdkBridge.RewardedVideoLoaded += loaded;
        AdSdkBridge.RewardedVideoFailed += failed;
        AdSdkBridge.RewardedVideoShown += shown;
    }

    protected override void OnDisabled()
    {
        AdSdkBridge.RewardedVideoLoaded -= loaded;
        AdSdkBridge.RewardedVideoFailed -= failed;
        AdSdkBridge.RewardedVideoShown -= shown;
    }

    protected override void OnStart()
    {
        GameStartup.OnSceneStart();
        Selection_UI.FillBar?.SetValueWithoutNotify(0f);
        Selection_UI.LoadingScreen?.SetActive(false);
        current = 0;
        GetPlayerInfo();
    }

    public void Previous()
    {
        if (current <= 0) return;
        current--;
        GetPlayerInfo();
    }

    public void Next()
    {
        if (current >= Players.Length - 1) return;
        current++;
        GetPlayerInfo();
    }

    /// <summary>The price of the shown entry; null when none is authored or it is negative (then it cannot be bought).</summary>
    int? Price()
    {
        if (current < 0 || current >= GunPrice.Length)
        {
            Log.Error($"No price for entry {current} in GunPrice in the inspector !");
            return null;
        }
        if (GunPrice[current] < 0)
        {
            Log.Error($"Entry {current} has a negative price ({GunPrice[current]}) in the inspector !");
            return null;
        }
        return GunPrice[current];
    }

    void GetPlayerInfo()
    {
        var ui = Selection_UI;
        if (Players.Length == 0 || SaveData.Instance == null)
        {
            Log.Warning("Players is empty in the inspector !");
            SelectionDisplay.SetInteractable(ui.PlayBtn, false);
            SelectionDisplay.SetInteractable(ui.UnlockBtn, false);
            SelectionDisplay.ShowArrows(ui, 0, 0);
            return;
        }
        var entry = Players[current] ?? new PlayerAttributes();
        SelectionDisplay.ShowModels(Players, current);
        SelectionDisplay.ShowRatings(ui, entry);
        var save = SaveData.Instance;
        bool owned = SelectionDisplay.Owned(current);
        bool closed = save.Level < entry.LevelRequired && !owned;
        if (closed)
        {
            entry.Locked = true;
            SelectionDisplay.SetText(ui.InfoText, entry.Info);
            SelectionDisplay.SetInteractable(ui.PlayBtn, false);
            var price = Price();
            // An entry without a sound price, or without a place in the save, cannot be bought.
            bool buyable = price != null && current < save.Gun.Length;
            SelectionDisplay.SetInteractable(ui.UnlockBtn, buyable);
            SelectionDisplay.SetText(GunPriceText, price?.ToString(CultureInfo.InvariantCulture) ?? "-");
        }
        else
        {
            entry.Locked = false;
            SelectionDisplay.SetText(ui.InfoText, "");
            SelectionDisplay.SetInteractable(ui.PlayBtn, true);
            SelectionDisplay.SetInteractable(ui.UnlockBtn, false);
            if (current < save.Gun.Length) save.Gun[current] = true;
            SelectionDisplay.SetText(GunPriceText, UnlockedLabel);
        }
        Log.Info(SelectionDisplay.Owned(current) ? "True" : "False");
        SelectionDisplay.ShowArrows(ui, current, Players.Length);
        ShowCoins();
    }

    void ShowCoins() => SelectionDisplay.SetText(CoinsText, (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture));

    public void Unlcok()
    {
        var save = SaveData.Instance;
        if (save == null || Players.Length == 0) return;
        var price = Price();
        if (price == null || current >= save.Gun.Length) return;
        if (save.Coins < price.Value)
        {
            watchAdPannel?.SetActive(true);
            var ads = AdMediation.Instance;
            bool ready = ads != null && ads.IsRewardedVideoReady();
            SelectionDisplay.SetInteractable(watchAdButton, ready);
            return;
        }
        save.Gun[current] = true;
        save.Coins -= price.Value;
        ShowCoins();
        GetPlayerInfo();
        Kelo_SaveLoad.SaveProgress();
        Log.Info("unlock");
    }

    public void watchAd() => Kelo_AdsManager.ShowAdvertisement();

    public void PlayLevel()
    {
        if (loading.Started) return;
        PreferenceStore.SetString("MainMenu", "true");
        GameManager.Instance.SessionStatus = 1;
        GameManager.Instance.CurrentGun = current + 1;
        loading.Begin(this, Selection_UI.LoadingScreen, LoadingSequence, NextScene);
        var ads = AdMediation.Instance;
        if (ads != null) ads.DestroyBanner(true);
    }

    public void BackBtn() => SceneFlow.Load(PreviousScene);

    public void OnRewardedVideoLoaded(string adUnitId) => Log.Info("OnRewardedVideoLoaded " + adUnitId);

    public void OnRewardedVideoFailed(string adUnitId, string error) => Log.Info("OnRewardedVideoFailed " + adUnitId);

    public void OnRewardedVideoShown(string adUnitId)
    {
        Log.Info("OnRewardedVideoShown " + adUnitId);
        var save = SaveData.Instance;
        if (save == null) return;
        save.Coins += RewardCoins;
        Kelo_SaveLoad.SaveProgress();
        if (CongratePannel != null)
        {
            CongratePannel.SetActive(false);
            CongratePannel.SetActive(true);
        }
        ShowCoins();
    }

    protected override void OnFrame() => loading.UpdateBar(Selection_UI.FillBar);
}
