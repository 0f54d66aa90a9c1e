// Escape (and the gamepad's start or B button) on a front-end screen: closes the topmost open panel, or,
// with none open, runs the screen's authored back action. The settings panel handles its own keys.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class BackKey : Component
{
    /// <summary>Panels closed by the key, the last listed first.</summary>
    public SceneObject[] panels = [];
    public BindingList onBack = new();
    /// <summary>Modal panels over which the back action still runs (the pause menu, which back closes by resuming).</summary>
    public SceneObject[] backOver = [];
    /// <summary>The gamepad's B button counts as back too (not in a level, where it crouches).</summary>
    public bool padEast = true;

    public static bool Pressed(InputState s, bool padEast) =>
        s.KeyDown(Key.Escape) || s.GamepadDown(GamepadButton.Start) || (padEast && s.GamepadDown(GamepadButton.East));

    protected override void OnFrame()
    {
        // The consent screen over the menu takes no back key: it needs an answer. A full-screen advert owns the
        // key while it is up and on the frame it closes, and so does any modal just closed, so one press closes
        // one thing, and so does one opened this frame. A modal this screen does not list (the store) answers the key itself.
        if (!Pressed(GameInput.State, padEast) || SettingsScreen.OwnsBackKey || Modal.LayerUp || Modal.JustClosed || Modal.JustOpened) return;
        var top = Modal.Top;
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            var p = panels[i];
            if (p == null || !p.ActiveInHierarchy) continue;
            if (top != null && !Modal.Admits(p)) return;
            UISound.Play("click");
            var settings = p.GetComponent<SettingsScreen>();
            var store = p.GetComponent<Kelo_StoreManager>();
            if (settings != null) settings.Hide();
            // The store holds the screen still while it is up; its own close lets the screen go on.
            else if (store != null) store.CloseStore();
            else p.SetActive(false);
            return;
        }
        if (top != null && Array.IndexOf(backOver, top.SceneObject) < 0) return;
        onBack.Invoke();
    }
}
