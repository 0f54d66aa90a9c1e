// The generated interface sprites by the names scene files use: "panel<radius>", "circle<size>",
// "coin<size>", "heart<size>", "check<size>", "lock<size>", "bar<height>", "arrow<size>", "diamond<size>", and the store's item
// icons "medkit<size>", "shield<size>", "bullets<size>", "reload<size>". Only names; the pixels come from
// SpriteFactory and ItemIcons.
using System.Globalization;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public static class UISprites
{
    /// <summary>The sprite called <paramref name="name"/>; null when the name is not one of the kinds above.</summary>
    public static Sprite? Find(string name)
    {
        int i = 0;
        while (i < name.Length && !char.IsAsciiDigit(name[i])) i++;
        var kind = name[..i];
        if (!int.TryParse(name.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 2 || n > 512) return null;
        return kind switch
        {
            "panel" => SpriteFactory.RoundedPanel(n),
            "circle" => SpriteFactory.Circle(n),
            "coin" => SpriteFactory.CoinIcon(n),
            "heart" => SpriteFactory.HeartIcon(n),
            "check" => SpriteFactory.CheckIcon(n),
            "lock" => SpriteFactory.LockIcon(n),
            "bar" => SpriteFactory.Bar(n),
            "arrow" => SpriteFactory.Arrow(n),
            "diamond" => SpriteFactory.Diamond(n),
            _ => ItemIcons.Get(kind, n),
        };
    }
}
