// How one character is dressed, as content writes it: colours of its skin and clothes, its headgear and gear,
// and its build. The player selection stage and the level both read the player entries' dresses, so the one
// picked is the one played; enemy templates carry their role's dress on their RigBody. Plain data.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public sealed class BodyDress
{
    public Color shirt = new(0.12f, 0.48f, 0.88f);
    public Color trousers = new(0.14f, 0.2f, 0.28f);
    public Color skin = new(0.96f, 0.78f, 0.62f);
    public Color boots = new(0.1f, 0.1f, 0.1f);

    /// <summary>Long sleeves in this colour; clear for short ones (bare forearms).</summary>
    public Color sleeves = Color.Clear;

    /// <summary>Gloves in this colour; clear for bare hands.</summary>
    public Color hands = Color.Clear;

    public Headgear headgear;
    public Color headgearColor = new(0.3f, 0.2f, 0.1f);
    public BodyGear gear;
    public Color gearColor = new(0.25f, 0.25f, 0.2f);

    /// <summary>Width of the body's flesh (1 is the rig's own); the rig's bones keep their places.</summary>
    public float bulk = 1f;

    public BodyLook ToLook() => new()
    {
        Skin = skin,
        Shirt = shirt,
        Sleeves = sleeves.A > 0 ? sleeves : null,
        Trousers = trousers,
        Boots = boots,
        Hands = hands.A > 0 ? hands : null,
        Headgear = headgear,
        HeadgearColor = headgearColor,
        Gear = gear,
        GearColor = gearColor,
    };
}
