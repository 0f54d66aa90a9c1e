// Dresses the player's side of the level played (the rider and the fighter) as the character chosen on the
// player selection screen: every player-side body (authored in the player trousers) wears the entry's dress, the
// same dress the selection stage shows. Runs once at level start, never per frame.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public sealed class ChosenLook : Component
{
    /// <summary>The trousers every player-side rig is authored with; the bodies in that colour are the ones dressed.</summary>
    public Color playerTrousers = new(0.14f, 0.2f, 0.28f);

    /// <summary>One dress per character, in the player selection's order (character 1 first).</summary>
    public BodyDress[] looks = [];

    readonly List<RigBody> bodies = [];

    /// <summary>The dress of character <paramref name="character"/> (counted from 1), or null when none is authored.</summary>
    public BodyDress? LookOf(int character)
    {
        if (character >= 1 && character <= looks.Length && looks[character - 1] != null) return looks[character - 1];
        if (looks.Length > 0) Log.Warning($"No look for character {character} in the inspector; the authored look is kept");
        return null;
    }

    /// <summary>Dresses every player-side body under <paramref name="root"/> as character <paramref name="character"/>.</summary>
    public void Dress(SceneObject? root, int character)
    {
        if (root == null || LookOf(character) is not BodyDress look) return;
        bodies.Clear();
        root.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var b in bodies)
            if (b.trousers == playerTrousers) b.Wear(look);
        bodies.Clear();
    }
}
