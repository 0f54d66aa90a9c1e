// A character's list of weapons and which one is in hand. Weapon input k: k <= 0 unequips,
// 1..count equips entry k, anything larger unequips; a character without a list ignores it.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class WeaponHolder : Component
{
    /// <summary>The weapon objects, entry 1 first; each carries a <see cref="Weapon"/>.</summary>
    public List<SceneObject>? Weapons;

    /// <summary>Position in <see cref="Weapons"/> of the weapon in hand, or -1.</summary>
    public int EquippedIndex { get; private set; } = -1;

    public Weapon? Equipped => EquippedIndex >= 0 && Weapons != null && EquippedIndex < Weapons.Count
        ? Weapons[EquippedIndex]?.GetComponent<Weapon>()
        : null;

    public event Action<Weapon?>? Changed;

    protected override void OnStart()
    {
        // Weapons start holstered; a weapon input brings one out.
        if (Weapons == null) return;
        for (int i = 0; i < Weapons.Count; i++)
            if (i != EquippedIndex) Weapons[i]?.SetActive(false);
    }

    /// <summary>Weapon input with number <paramref name="k"/> (1-based).</summary>
    public void WeaponInput(int k)
    {
        if (Weapons == null) return;
        int index = k >= 1 && k <= Weapons.Count ? k - 1 : -1;
        if (index == EquippedIndex) return;
        if (EquippedIndex >= 0 && EquippedIndex < Weapons.Count) Weapons[EquippedIndex]?.SetActive(false);
        EquippedIndex = index;
        if (index >= 0) Weapons[index]?.SetActive(true);
        Changed?.Invoke(Equipped);
    }
}
