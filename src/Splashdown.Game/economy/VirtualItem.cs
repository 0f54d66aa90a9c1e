// One item of the coin store, as authored on the store panel. A plain record: the store reads it and
// never changes it.
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class VirtualItem
{
    public string Name = "";
    public string ItemKey = "";
    public int Price;

    /// <summary>How many of the item one purchase gives (hits for a shield, levels for a magazine or a reload).</summary>
    public int AmountToGive = 1;

    /// <summary>What the player carries of it, one and many ("hit" / "hits", "level" / "levels"): the store names the count with it.</summary>
    public string UnitOne = "";
    public string UnitMany = "";

    public Sprite? Icon;
    public Button? ItemButton;
}
