// The gun selection: browse the guns on the stage and start play with the shown one. A gun opens by
// saved level only; this screen never writes the save record or the file.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class Kelo_GunSelection : SelectionScreen
{
    public PlayerAttributes[] Guns = [];

    public Kelo_GunSelection()
    {
        PreviousScene = Scenes.PlayerSelection;
        NextScene = Scenes.GamePlay;
    }

    protected override int EntryCount => Guns.Length;

    protected override void GetPlayerInfo()
    {
        var ui = Selection_UI;
        if (Guns.Length == 0)
        {
            Log.Warning("Guns is empty in the inspector !");
            SelectionDisplay.SetInteractable(ui.PlayBtn, false);
            SelectionDisplay.ShowArrows(ui, 0, 0);
            return;
        }
        Log.Info(SelectionDisplay.Owned(Current) ? "True" : "False");
        var gun = Guns[Current] ?? new PlayerAttributes();
        SelectionDisplay.ShowModels(Guns, Current);
        SelectionDisplay.ShowRatings(ui, gun);
        bool closed = (SaveData.Instance?.Level ?? 1) < gun.LevelRequired;
        gun.Locked = closed;
        SelectionDisplay.SetText(ui.InfoText, closed ? gun.Info : "");
        SelectionDisplay.SetInteractable(ui.PlayBtn, !closed);
        ShowCaption(gun, closed);
        SelectionDisplay.ShowArrows(ui, Current, Guns.Length);
    }

    public void PlayLevel() => StartPlay();

}
