// The offer wall: a panel on the main menu that offers a rewarded video for coins, once per run. It
// starts hidden; after a 2 s check (game time, so it never ends while the game stands still) it shows
// when a video is ready, ads are not removed and no wall video has completed in this run. A completed
// wall video pays like the player selection's video and closes the wall for the rest of the run.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_OfferWall : Component
{
    public const float CheckSeconds = 2f;

    public SceneObject? OfferWall;
    public bool EnabeOfferWall;
    public int SequenceID;

    readonly Action<string> shown;
    bool hasWall;
    bool watching;

    public Kelo_OfferWall() => shown = OnRewardedVideoShown;

    /// <summary>True while the check sequence runs (tests).</summary>
    internal bool Checking { get; private set; }

    protected override void OnEnabled() => AdSdkBridge.RewardedVideoShown += shown;

    protected override void OnDisabled() => AdSdkBridge.RewardedVideoShown -= shown;

    protected override void OnStart()
    {
        hasWall = OfferWall != null;
        if (!hasWall) Log.Error("OfferWall is not set in the inspector !");
        OfferWall?.SetActive(false);
        if (hasWall && !GameManager.Instance.SessionAd) StartSequence(CheckRewardedVideo());
    }

    IEnumerable<Wait> CheckRewardedVideo()
    {
        Checking = true;
        yield return Wait.Seconds(CheckSeconds);
        Checking = false;
        if (GameManager.Instance.SessionAd || SaveData.Instance?.RemoveAds != false) yield break;
        var ads = AdMediation.Instance;
        if (ads != null && ads.IsRewardedVideoReady()) OfferWall?.SetActive(true);
    }

    /// <summary>The wall's watch button: plays the rewarded video; its completion pays and closes the wall.</summary>
    public void WatchVideo()
    {
        if (GameManager.Instance.SessionAd || SaveData.Instance?.RemoveAds != false) return;
        // Without a video ready nothing plays: a flag left up would let a later video pay through the wall.
        var ads = AdMediation.Instance;
        if (ads == null || !ads.IsRewardedVideoReady()) return;
        watching = true;
        Kelo_AdsManager.ShowAdvertisement();
    }

    /// <summary>The wall's close button: hides it for now; the next visit to the screen checks again.</summary>
    public void HideWall()
    {
        watching = false;
        OfferWall?.SetActive(false);
    }

    void OnRewardedVideoShown(string adUnitId)
    {
        // Only the wall's own video pays here; the player selection pays for its own.
        if (!watching) return;
        watching = false;
        var save = SaveData.Instance;
        if (save != null)
        {
            save.Coins = (int)Math.Min(int.MaxValue, (long)save.Coins + Kelo_PlayerSelection.RewardCoins);
            Kelo_SaveLoad.SaveProgress();
        }
        UISound.Play("success");
        ScreenNotice.Show($"+{Kelo_PlayerSelection.RewardCoins} coins for watching the video", NoticeTone.Good);
        RewardedVideoCompleted();
    }

    public void RewardedVideoCompleted()
    {
        GameManager.Instance.SessionAd = true;
        OfferWall?.SetActive(false);
    }
}
