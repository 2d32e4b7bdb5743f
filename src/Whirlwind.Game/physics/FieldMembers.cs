using Whirlwind.Platform.Physics;

namespace Whirlwind.Game.physics;

/// <summary>One attraction field's force on one member, for <see cref="FieldMembers.Walk{TLaw}"/>.</summary>
internal interface IFieldLaw
{
    void Apply(RigidBody member);
}

/// <summary>
/// The member bookkeeping both attraction fields share: a body joins when its collider enters the field's trigger and
/// leaves when it exits; each step walks the members once, and a destroyed member found on the way is dropped after
/// the walk, so the walk never changes the set. Each field keeps its own set; this only works on it. Main thread, in
/// the field's hooks.
/// </summary>
internal static class FieldMembers
{
    /// <summary>Destroyed members met during a walk (the walks run one at a time, on the main thread).</summary>
    private static readonly List<RigidBody> Gone = [];

    /// <summary>The collider's attached body joins (a member already in changes nothing).</summary>
    public static void Join(HashSet<RigidBody> members, Collider other)
    {
        if (other.AttachedBody is { } body)
            members.Add(body);
    }

    /// <summary>The collider's attached body leaves (one that is not a member changes nothing).</summary>
    public static void Leave(HashSet<RigidBody> members, Collider other)
    {
        if (other.AttachedBody is { } body)
            members.Remove(body);
    }

    /// <summary>The field's own mass: its body's, or 0 without one.</summary>
    public static float OwnMass(RigidBody? own) => own is { IsAlive: true } ? own.Mass : 0f;

    /// <summary>Applies <paramref name="law"/> to every live member, then drops the destroyed ones. Allocates nothing.</summary>
    public static void Walk<TLaw>(HashSet<RigidBody> members, in TLaw law) where TLaw : struct, IFieldLaw
    {
        foreach (RigidBody member in members)
        {
            // A simulated body is alive: the quick test first.
            if (member.IsSimulated || member.IsAlive)
                law.Apply(member);
            else
                Gone.Add(member);
        }
        if (Gone.Count == 0)
            return;
        foreach (RigidBody member in Gone)
            members.Remove(member);
        Gone.Clear();
    }
}
