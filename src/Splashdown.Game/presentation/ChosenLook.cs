// Dresses the player's side of the level played (the rider and the fighter) as the character chosen on the
// player selection screen: the authored player trousers take the character's colour, the team shirt stays,
// so the player still reads as one side against the enemies' colours. Runs once at level start, never per frame.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public sealed class ChosenLook : Component
{
    /// <summary>The trousers every player-side rig is authored with; the parts of that colour are the ones dressed.</summary>
    public Color playerTrousers = new(0.14f, 0.2f, 0.28f);

    /// <summary>One colour per character, in the player selection's order (character 1 first).</summary>
    public Color[] looks = [];

    static Dictionary<Color, Material> materials => RunLooks.Of.materials;
    readonly List<MeshRenderer> renderers = [];

    /// <summary>The colour of character <paramref name="character"/> (counted from 1), or null when none is authored.</summary>
    public Color? LookOf(int character)
    {
        if (character >= 1 && character <= looks.Length) return looks[character - 1];
        if (looks.Length > 0) Log.Warning($"No look for character {character} in the inspector; the authored look is kept");
        return null;
    }

    /// <summary>Gives every player-side rig part under <paramref name="root"/> the chosen character's colour.</summary>
    public void Dress(SceneObject? root, int character)
    {
        if (root == null || LookOf(character) is not Color look || look == playerTrousers) return;
        if (!materials.TryGetValue(look, out var material))
        {
            material = new Material(name: "Rig") { Color = look };
            materials[look] = material;
        }
        renderers.Clear();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.SharedMaterial is { Name: "Rig" } m && m.Color == playerTrousers) r.SharedMaterial = material;
        renderers.Clear();
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunLooks
    {
        public static RunLooks Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunLooks>();

        public readonly Dictionary<Color, Material> materials = [];
    }
}
