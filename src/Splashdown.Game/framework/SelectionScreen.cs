// What the gun and player selection screens share: browsing a list of entries one at a time, the
// common scene start, the loading-screen sequence that starts play, and the back action.
using System.Globalization;
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public abstract class SelectionScreen : Component
{
    public Scenes PreviousScene;
    public Scenes NextScene;
    public Selection_Elements Selection_UI = new();
    public bool LoadingSequence;
    /// <summary>The shown entry's name and one-line description.</summary>
    public Text? NameText;
    public Text? DescriptionText;
    /// <summary>Shown while the entry is closed; <see cref="LockReason"/> says only that it is: what opens it is
    /// the entry's own info line, so the screen never says it twice.</summary>
    public SceneObject? LockBadge;
    public Text? LockReason;

    public const string LockedLabel = "Locked";

    int current;
    readonly LoadingScreenSequence loading = new();

    /// <summary>The position of the shown entry.</summary>
    public int Current => current;

    public SceneLoad? Async => loading.Async;

    /// <summary>Number of entries to browse.</summary>
    protected abstract int EntryCount { get; }

    /// <summary>Shows the entry at <see cref="Current"/>.</summary>
    protected abstract void GetPlayerInfo();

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
        if (current >= EntryCount - 1) return;
        current++;
        GetPlayerInfo();
    }

    /// <summary>Starts play with the shown entry: false when a load has already begun.</summary>
    protected bool StartPlay()
    {
        if (loading.Started) return false;
        GameManager.Instance.SessionStatus = 1;
        GameManager.Instance.CurrentGun = current + 1;
        loading.Begin(this, Selection_UI.LoadingScreen, LoadingSequence, NextScene);
        return true;
    }

    /// <summary>Back to the previous screen, unless play has already begun loading the next one.</summary>
    public void BackBtn()
    {
        if (!loading.Started) SceneFlow.Load(PreviousScene);
    }

    /// <summary>Name, description and, for a closed entry, the lock.</summary>
    protected void ShowCaption(PlayerAttributes entry, bool closed)
    {
        SelectionDisplay.SetText(NameText, entry.Name);
        SelectionDisplay.SetText(DescriptionText, entry.Description);
        LockBadge?.SetActive(closed);
        SelectionDisplay.SetText(LockReason, closed ? LockedLabel : "");
    }

    /// <summary>What opens an entry that needs <paramref name="levelRequired"/>: finishing the level before it.</summary>
    public static string FinishReason(int levelRequired) =>
        levelRequired <= 1 ? "" : string.Create(CultureInfo.InvariantCulture, $"Finish level {levelRequired - 1}");

    protected override void OnFrame() => loading.UpdateBar(Selection_UI.FillBar);
}
