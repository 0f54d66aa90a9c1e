// Escape (and the gamepad's start or B button) on a front-end screen: closes the topmost open panel, or,
// with none open, runs the screen's authored back action. The settings panel handles its own keys.
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;

namespace Splashdown.Game;

public sealed class BackKey : Component
{
    /// <summary>Panels closed by the key, the last listed first.</summary>
    public SceneObject[] panels = [];
    public BindingList onBack = new();
    /// <summary>The gamepad's B button counts as back too (not in a level, where it crouches).</summary>
    public bool padEast = true;

    public static bool Pressed(InputState s, bool padEast) =>
        s.KeyDown(Key.Escape) || s.GamepadDown(GamepadButton.Start) || (padEast && s.GamepadDown(GamepadButton.East));

    protected override void OnFrame()
    {
        // The consent screen over the menu takes no back key: it needs an answer. A full-screen advert owns the
        // key while it is up and on the frame it closes, so one press closes the advert and does nothing else.
        if (!Pressed(GameInput.State, padEast) || SettingsScreen.OwnsBackKey || AdSdkBridge.CapturesPointer) return;
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            var p = panels[i];
            if (p == null || !p.ActiveInHierarchy) continue;
            UISound.Play("click");
            var settings = p.GetComponent<SettingsScreen>();
            var store = p.GetComponent<Kelo_StoreManager>();
            if (settings != null) settings.Hide();
            // The store holds the screen still while it is up; its own close lets the screen go on.
            else if (store != null) store.CloseStore();
            else p.SetActive(false);
            return;
        }
        onBack.Invoke();
    }
}
