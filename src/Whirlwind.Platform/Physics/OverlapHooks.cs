using System.Reflection;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// Which overlap hooks the components on a collider's object override. An event nobody overrides the hook for is not
/// delivered (the hook would do nothing), which spares a large reach a call per member per step.
/// </summary>
[Flags]
internal enum OverlapHooks
{
    None = 0,
    Begin = 1,
    Stay = 2,
    End = 4,
}

internal static class OverlapHearing
{
    private static readonly Dictionary<Type, OverlapHooks> ByClass = [];
    private static readonly Lock ByClassLock = new();

    /// <summary>The hooks the collider's object has; worked out again whenever its component count changed.</summary>
    public static OverlapHooks Of(Collider c)
    {
        IReadOnlyList<Component> components = c.ObjectComponents ??= c.Object.Components;
        if (components.Count != c.ComponentsSeen)
        {
            OverlapHooks hooks = OverlapHooks.None;
            for (int i = 0; i < components.Count; i++)
                hooks |= OfClass(components[i].GetType());
            c.ObjectHooks = hooks;
            c.ComponentsSeen = components.Count;
        }
        return c.ObjectHooks;
    }

    public static OverlapHooks For(OverlapPhase phase) => phase switch
    {
        OverlapPhase.Begin => OverlapHooks.Begin,
        OverlapPhase.Stay => OverlapHooks.Stay,
        _ => OverlapHooks.End,
    };

    private static OverlapHooks OfClass(Type type)
    {
        lock (ByClassLock)
        {
            if (!ByClass.TryGetValue(type, out OverlapHooks hooks))
            {
                hooks = (Overrides(type, nameof(Component.OnOverlapBegin)) ? OverlapHooks.Begin : 0)
                    | (Overrides(type, nameof(Component.OnOverlapStay)) ? OverlapHooks.Stay : 0)
                    | (Overrides(type, nameof(Component.OnOverlapEnd)) ? OverlapHooks.End : 0);
                ByClass[type] = hooks;
            }
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.DeclaringType != typeof(Component);
}
