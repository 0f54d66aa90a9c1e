// The help panel's two pages: the authored "how to play" text and the controls as they are bound now
// (read each time the page is shown, so a rebinding shows at once). Bindings switch the page.
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class HelpPages : Component
{
    public Text? body;
    /// <summary>The label of the button that switches pages.</summary>
    public Text? pageLabel;

    string? authored;
    bool onControls;

    protected override void OnEnabled() => ShowPage(false);

    /// <summary>Switches between the two pages.</summary>
    public void NextPage() => ShowPage(!onControls);

    void ShowPage(bool controls)
    {
        if (body == null) return;
        authored ??= body.GetComponent<PlatformText>()?.Current(body.Value) ?? body.Value;
        onControls = controls;
        body.Value = controls ? ControlsText() : authored;
        if (pageLabel != null) pageLabel.Value = controls ? "How to play" : "Controls";
    }

    /// <summary>Two actions a line, each with its keys and then its gamepad button, so the page fits the level's small panel.</summary>
    public static string ControlsText()
    {
        if (InputState.TouchScreen)
            return "Move: the stick under your left thumb    Look: drag on the right half\n"
                + "Fire, zoom, reload, cover, weapon: the round buttons\nPause: II or the back key";
        var sb = new StringBuilder();
        sb.Append("Move: ").Append(Keys(InputAction.MoveForward, InputAction.MoveLeft, InputAction.MoveBack, InputAction.MoveRight))
            .Append(" / pad left stick    Look: mouse / pad right stick\n");
        for (int i = (int)InputAction.Sprint; i < InputBindings.Actions.Length; i++)
        {
            var a = InputBindings.Actions[i];
            // "pad" before the button, so "Space / A" never reads as two keys.
            sb.Append(InputBindings.Label(a)).Append(": ").Append(SettingsScreen.KeyText(a)).Append(" / pad ")
                .Append(InputBindings.PadName(InputBindings.PadFor(a)));
            sb.Append((i - (int)InputAction.Sprint) % 2 == 0 ? "    " : "\n");
        }
        sb.Append("Weapons: 1-6    Pause: Escape / pad Start");
        return sb.ToString();
    }

    static string Keys(params InputAction[] actions)
    {
        var sb = new StringBuilder();
        foreach (var a in actions) sb.Append(InputBindings.KeyName(InputBindings.KeyFor(a)));
        return sb.ToString();
    }
}
