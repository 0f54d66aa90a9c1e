// The gun selection: browse the guns on the stage and start play with the shown one. A gun opens by
// saved level only; this screen never writes the save record or the file.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class Kelo_GunSelection : Component
{
    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.PlayerSelection;
    public Selection_Elements Selection_UI = new();
    public PlayerAttributes[] Guns = [];
    public bool LoadingSequence;

    int current;
    readonly LoadingScreenSequence loading = new();

    public int Current => current;

    public SceneLoad? Async => loading.Async;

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
        if (current >= Guns.Length - 1) return;
        current++;
        GetPlayerInfo();
    }

    void GetPlayerInfo()
    {
        var ui = Selection_UI;
        if (Guns.Length == 0)
        {
            Log.Warning("Guns is empty in the inspector !");
            SelectionDisplay.SetInteractable(ui.PlayBtn, false);
            SelectionDisplay.ShowArrows(ui, 0, 0);
            return;
        }
        Log.Info(SelectionDisplay.Owned(current) ? "True" : "False");
        var gun = Guns[current] ?? new PlayerAttributes();
        SelectionDisplay.ShowModels(Guns, current);
        SelectionDisplay.ShowRatings(ui, gun);
        bool closed = (SaveData.Instance?.Level ?? 1) < gun.LevelRequired;
        gun.Locked = closed;
        SelectionDisplay.SetText(ui.InfoText, closed ? gun.Info : "");
        SelectionDisplay.SetInteractable(ui.PlayBtn, !closed);
        SelectionDisplay.ShowArrows(ui, current, Guns.Length);
    }

    public void PlayLevel()
    {
        if (loading.Started) return;
        GameManager.Instance.SessionStatus = 1;
        GameManager.Instance.CurrentGun = current + 1;
        loading.Begin(this, Selection_UI.LoadingScreen, LoadingSequence, NextScene);
    }

    public void BackBtn() => SceneFlow.Load(PreviousScene);

    protected override void OnFrame() => loading.UpdateBar(Selection_UI.FillBar);
}
