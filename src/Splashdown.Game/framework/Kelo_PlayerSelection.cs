// The player selection: browse the entries on the stage, unlock a closed one with coins, earn coins from
// rewarded videos when short, and start play with the shown entry. Ownership and coins live in the save
// record and are read at every display; only Kelo_SaveLoad writes the file.
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_PlayerSelection : SelectionScreen
{
    public const int RewardCoins = 200;
    public const string UnlockedLabel = "Unlocked";

    public PlayerAttributes[] Players = [];
    public int[] GunPrice = [];
    public Text? GunPriceText;
    public Text? CoinsText;
    public SceneObject? watchAdPannel;
    public Button? watchAdButton;
    public SceneObject? CongratePannel;

    /// <summary>
    /// Held in fields so that OnDisabled removes the same delegates OnEnabled added.
    /// </summary>
    readonly Action<string> loaded, shown;
    readonly Action<string, string> failed;

    public Kelo_PlayerSelection()
    {
        PreviousScene = Scenes.LevelSelection;
        NextScene = Scenes.GunSelection;
        loaded = OnRewardedVideoLoaded;
        failed = OnRewardedVideoFailed;
        shown = OnRewardedVideoShown;
    }

    protected override void OnEnabled()
    {
        AdSdkBridge.RewardedVideoLoaded += loaded;
        AdSdkBridge.RewardedVideoFailed += failed;
        AdSdkBridge.RewardedVideoShown += shown;
    }

    protected override void OnDisabled()
    {
        // Must mirror OnEnabled: a handler left attached would pay the reward twice for one video
        // after the screen is enabled again.
        AdSdkBridge.RewardedVideoLoaded -= loaded;
        AdSdkBridge.RewardedVideoFailed -= failed;
        AdSdkBridge.RewardedVideoShown -= shown;
    }

    protected override int EntryCount => Players.Length;

    /// <summary>The price of the shown entry; null when none is authored or it is negative (then it cannot be bought).</summary>
    int? Price()
    {
        // GunPrice may be shorter than Players; with 4 prices, entry 4 gets null here instead of
        // an index error. A price of 0 is valid and makes the entry free.
        if (Current < 0 || Current >= GunPrice.Length)
        {
            Log.Error($"No price for entry {Current} in GunPrice in the inspector !");
            return null;
        }
        if (GunPrice[Current] < 0)
        {
            Log.Error($"Entry {Current} has a negative price ({GunPrice[Current]}) in the inspector !");
            return null;
        }
        return GunPrice[Current];
    }

    protected override void GetPlayerInfo()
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
        var entry = Players[Current] ?? new PlayerAttributes();
        SelectionDisplay.ShowModels(Players, Current);
        SelectionDisplay.ShowRatings(ui, entry);
        var save = SaveData.Instance;
        bool owned = SelectionDisplay.Owned(Current);
        bool closed = save.Level < entry.LevelRequired && !owned;
        if (closed)
        {
            entry.Locked = true;
            SelectionDisplay.SetText(ui.InfoText, entry.Info);
            SelectionDisplay.SetInteractable(ui.PlayBtn, false);
            var price = Price();
            // An entry without a sound price, or without a place in the save, cannot be bought.
            bool buyable = price != null && Current < save.Gun.Length;
            ui.UnlockBtn?.SceneObject.SetActive(true);
            SelectionDisplay.SetInteractable(ui.UnlockBtn, buyable);
            SelectionDisplay.SetText(GunPriceText, price?.ToString(CultureInfo.InvariantCulture) ?? "-");
            ShowCaption(entry, true);
        }
        else
        {
            entry.Locked = false;
            SelectionDisplay.SetText(ui.InfoText, "");
            SelectionDisplay.SetInteractable(ui.PlayBtn, true);
            SelectionDisplay.SetInteractable(ui.UnlockBtn, false);
            // Nothing to unlock: the button goes, so an owned player never looks for sale.
            ui.UnlockBtn?.SceneObject.SetActive(false);
            if (Current < save.Gun.Length) save.Gun[Current] = true;
            SelectionDisplay.SetText(GunPriceText, UnlockedLabel);
            ShowCaption(entry, false);
        }
        Log.Info(SelectionDisplay.Owned(Current) ? "True" : "False");
        SelectionDisplay.ShowArrows(ui, Current, Players.Length);
        ShowCoins();
    }

    NumberLabel coinsLabel;

    void ShowCoins() => coinsLabel.Show(CoinsText, SaveData.Instance?.Coins ?? 0);

    // The store opens over this screen: the balance follows its purchases.
    protected override void OnLateFrame() => ShowCoins();

    public void Unlcok()
    {
        var save = SaveData.Instance;
        if (save == null || Players.Length == 0) return;
        var price = Price();
        if (price == null || Current >= save.Gun.Length) return;
        // A balance equal to the price is enough: 200 coins buy a 200-coin entry and leave 0.
        if (save.Coins < price.Value)
        {
            watchAdPannel?.SetActive(true);
            var ads = AdMediation.Instance;
            bool ready = ads != null && ads.IsRewardedVideoReady();
            SelectionDisplay.SetInteractable(watchAdButton, ready);
            return;
        }
        // Ownership and payment both change before SaveProgress, so one write holds the two
        // together. Ownership must also precede GetPlayerInfo, or the entry would still be drawn
        // as closed.
        save.Gun[Current] = true;
        save.AddCoins(-price.Value);
        ShowCoins();
        GetPlayerInfo();
        Kelo_SaveLoad.SaveProgress();
        Log.Info("unlock");
    }

    public void watchAd() => Kelo_AdsManager.ShowAdvertisement();

    public void PlayLevel()
    {
        if (!StartPlay()) return;
        // The character played; the gun selection after this screen writes the gun carried.
        var gm = GameManager.Instance;
        gm.CurrentPlayer = Current + 1;
        var entry = Current >= 0 && Current < Players.Length ? Players[Current] : null;
        gm.PlayerSpeed = entry?.Speed ?? MoveRatings.Neutral;
        gm.PlayerHandling = entry?.Handling ?? MoveRatings.Neutral;
        // Stored before the load can finish: the next level start plays its opening ride.
        PreferenceStore.SetString("MainMenu", "true");
        var ads = AdMediation.Instance;
        if (ads != null) ads.DestroyBanner(true);
    }

    public void OnRewardedVideoLoaded(string adUnitId) => Log.Info("OnRewardedVideoLoaded " + adUnitId);

    public void OnRewardedVideoFailed(string adUnitId, string error) => Log.Info("OnRewardedVideoFailed " + adUnitId);

    public void OnRewardedVideoShown(string adUnitId)
    {
        Log.Info("OnRewardedVideoShown " + adUnitId);
        var save = SaveData.Instance;
        if (save == null) return;
        // The reward is written to disk at once, so it does not depend on a later purchase or
        // save.
        save.AddCoins(RewardCoins);
        Kelo_SaveLoad.SaveProgress();
        if (CongratePannel != null)
        {
            // Switched off first so that a panel still open from an earlier reward is activated
            // afresh.
            CongratePannel.SetActive(false);
            CongratePannel.SetActive(true);
        }
        ShowCoins();
    }

}
