// A text that says what this platform plays with: its phone words in phone mode, otherwise its desktop
// words with the keys bound now put in ("{Move}" is the four movement keys, "{Cover}" any action's key).
// Filled when shown, so a rebinding shows the next time; never per frame.
using System.Text;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class PlatformText : Component
{
    public string phone = "";
    /// <summary>Empty keeps the authored text on the desktop.</summary>
    public string desktop = "";

    Text? text;

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    /// <summary>The words for this platform now.</summary>
    public string Current(string authored) =>
        InputState.TouchScreen && phone.Length > 0 ? phone : desktop.Length > 0 ? WithKeys(desktop) : authored;

    void Apply()
    {
        text ??= GetComponent<Text>();
        if (text != null) text.Value = Current(text.Value);
    }

    /// <summary>Puts the bound keys in place of "{Move}" and "{ActionName}"; an unknown name stays as written.</summary>
    public static string WithKeys(string template)
    {
        var sb = new StringBuilder(template.Length);
        for (int i = 0; i < template.Length; i++)
        {
            int end = template[i] == '{' ? template.IndexOf('}', i) : -1;
            if (end < 0)
            {
                sb.Append(template[i]);
                continue;
            }
            var name = template[(i + 1)..end];
            if (name == "Move")
                foreach (var a in new[] { InputAction.MoveForward, InputAction.MoveLeft, InputAction.MoveBack, InputAction.MoveRight })
                    sb.Append(InputBindings.KeyName(InputBindings.KeyFor(a)));
            else if (Enum.TryParse<InputAction>(name, out var action) && Enum.IsDefined(action)) sb.Append(SettingsScreen.KeyText(action));
            else sb.Append(template, i, end - i + 1);
            i = end;
        }
        return sb.ToString();
    }
}
