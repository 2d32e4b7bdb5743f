using System.Reflection;

namespace Whirlwind.Platform.Scenes;

/// <summary>
/// The hooks a component class overrides. A hook nobody overrides is never called: idle frame hooks cost nothing, and
/// an overlap event that no component of either object hears is not even delivered.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Physics = 1,
    Frame = 2,
    Late = 4,
    Gui = 8,
    OverlapBegin = 16,
    OverlapStay = 32,
    OverlapEnd = 64,
    Overlap = OverlapBegin | OverlapStay | OverlapEnd,
}

/// <summary>Which hooks each component class overrides, found once per class (hosts on several threads share it).</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> ByClass = [];
    private static readonly Lock ByClassLock = new();

    public static Hooks Of(Type type)
    {
        lock (ByClassLock)
        {
            if (!ByClass.TryGetValue(type, out Hooks hooks))
            {
                hooks = (Overrides(type, nameof(Component.OnPhysicsStep)) ? Hooks.Physics : 0)
                    | (Overrides(type, nameof(Component.OnFrame)) ? Hooks.Frame : 0)
                    | (Overrides(type, nameof(Component.OnLateFrame)) ? Hooks.Late : 0)
                    | (Overrides(type, nameof(Component.OnGuiPass)) ? Hooks.Gui : 0)
                    | (Overrides(type, nameof(Component.OnOverlapBegin)) ? Hooks.OverlapBegin : 0)
                    | (Overrides(type, nameof(Component.OnOverlapStay)) ? Hooks.OverlapStay : 0)
                    | (Overrides(type, nameof(Component.OnOverlapEnd)) ? Hooks.OverlapEnd : 0);
                ByClass[type] = hooks;
            }
            return hooks;
        }
    }

    /// <summary>The hook an overlap event of this phase goes to.</summary>
    public static Hooks For(OverlapPhase phase) => phase switch
    {
        OverlapPhase.Begin => Hooks.OverlapBegin,
        OverlapPhase.Stay => Hooks.OverlapStay,
        _ => Hooks.OverlapEnd,
    };

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.DeclaringType != typeof(Component);
}
