// Puts the game's version and commit into the text beside it (the main menu's corner), so a player can say
// which build they run.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class VersionLabel : Component
{
    protected override void OnCreated()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = "v" + GameVersion.Text;
    }
}
