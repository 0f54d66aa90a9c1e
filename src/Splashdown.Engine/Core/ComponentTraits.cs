// Which callbacks a component type overrides, found once per type, so the runtime only visits
// components that have work in a given pass.
using System.Collections.Concurrent;
using System.Reflection;

namespace Splashdown.Engine.Core;

internal sealed class ComponentTraits
{
    static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool Frame { get; private init; }
    public bool LateFrame { get; private init; }
    public bool PhysicsTick { get; private init; }
    public bool Overlay { get; private init; }
    public bool OverlayOnTop { get; private init; }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        Frame = Overrides(t, "OnFrame"),
        LateFrame = Overrides(t, "OnLateFrame"),
        PhysicsTick = Overrides(t, "OnPhysicsTick"),
        Overlay = Overrides(t, "OnOverlay"),
        OverlayOnTop = t.IsDefined(typeof(DrawnOnTopAttribute), inherit: false),
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The component's overlay is drawn after every other one, whenever it was switched on (messages to the player).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DrawnOnTopAttribute : Attribute;
