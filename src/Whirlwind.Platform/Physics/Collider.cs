using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// A collision shape on an object. It is part of the rigid body on its own object or on the nearest parent that has an
/// enabled one (several colliders on one body make one compound body); without a body it is static scenery.
/// A trigger collider pushes nothing and reports overlaps instead: for each pair of a trigger and another collider both
/// objects' components get <see cref="Component.OnOverlapBegin"/>, then <see cref="Component.OnOverlapStay"/> once per
/// later physics step while they overlap, then <see cref="Component.OnOverlapEnd"/> when they part or either side is
/// disabled or destroyed. The hooks run on the main thread after the world step, never during a physics hook.
/// A collider is in its scene's physics world while it is enabled and active. Sizes, <see cref="Center"/>,
/// the object's scale and its place below the body are followed every step; <see cref="IsTrigger"/> is read when the
/// collider joins the world (turn it off and on to change it).
/// </summary>
public abstract class Collider : Component, IPhysicsMember, ISceneLoadCheck
{
    /// <summary>Sizes below this are raised to it: Jitter refuses empty shapes.</summary>
    internal const float MinimumSize = 0.001f;

    public bool IsTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's frame (scaled with the object).</summary>
    public Vector3 Center;

    /// <summary>The world this collider is in; null while it is out (disabled, inactive, destroyed).</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>The rigid body this collider is part of while it is in a world; null for static scenery and movers.</summary>
    internal RigidBody? Body { get; set; }

    /// <summary>The body it was part of when it left its world: the exit hooks of a collider that is gone still name it.</summary>
    internal RigidBody? LastBody { get; set; }

    internal bool HasLeft { get; set; }

    /// <summary>
    /// This collider's Jitter shape: part of a Jitter body for a solid collider, on its own for a trigger (triggers stay
    /// out of Jitter's tree, so they cost its broad phase nothing and never collide).
    /// </summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The static Jitter body of a solid collider without a rigid body (also the kinematic capsule of a mover).</summary>
    internal JitterBody? OwnBody { get; set; }

    /// <summary>A trigger's place and turn relative to its body's origin (the centre of mass) or, without a body, its object.</summary>
    internal Vector3 TriggerOffset { get; set; }
    internal Quaternion TriggerTurn { get; set; } = Quaternion.Identity;

    // A trigger's pose and bounds in the world, worked out once per step before the overlaps are looked for.
    internal Vector3 TriggerPosition { get; set; }
    internal Quaternion TriggerRotation { get; set; }
    internal JBoundingBox TriggerBox { get; set; }

    // The overlap hooks the components of the collider's object override, and how many components it had then.
    internal OverlapHooks ObjectHooks { get; set; }
    internal int ComponentsSeen { get; set; } = -1;

    /// <summary>Slot in the world's list of bodiless colliders or movers, for removal without a search.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>When it joined its world, counted in joins.</summary>
    internal long JoinOrder { get; set; }

    /// <summary>Whether it joined its world as a trigger (a change of <see cref="IsTrigger"/> waits for the next join).</summary>
    internal bool JoinedAsTrigger { get; set; }

    /// <summary>The triggers this collider is inside, each with the step that last saw it there (most are in one or two).</summary>
    internal Membership[] Memberships { get; set; } = new Membership[2];

    internal int MembershipCount { get; set; }

    /// <summary>For a trigger: the colliders inside it.</summary>
    internal List<Collider>? Members { get; set; }

    /// <summary>The object's component list (the same list for the object's life), kept to look at its overlap hooks cheaply.</summary>
    internal IReadOnlyList<Component>? ObjectComponents { get; set; }

    // What the shape was built from, so changes made by game code are noticed at the next step.
    internal Vector3 BuiltSize { get; set; }
    internal Vector3 BuiltCenter { get; set; }
    internal Vector3 BuiltScale { get; set; }
    internal uint BuiltChain { get; set; }

    /// <summary>Where game code last left a bodiless collider's transform.</summary>
    internal PoseStamp Pose;

    /// <summary>
    /// The rigid body that moves this collider: the one it is part of, or, before it first joins a world, the nearest one
    /// on its object or a parent. Null for static scenery and for a body that has been destroyed.
    /// </summary>
    public RigidBody? AttachedBody
    {
        get
        {
            RigidBody? body = World is not null ? Body : HasLeft ? LastBody : Object?.FindUpward<RigidBody>();
            return body is { IsAlive: true } ? body : null;
        }
    }

    /// <summary>The size fields packed in a vector (unscaled), compared every step to see whether game code changed them.</summary>
    internal abstract Vector3 ShapeSize { get; }

    /// <summary>A new Jitter shape (a part that knows this collider) for the sizes, scaled by the object's world scale (absolute values).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The first size field with an impossible value, for a clear message when a scene sets one.</summary>
    protected abstract (string Field, string Problem)? BadSize();

    (string Field, string Problem)? ISceneLoadCheck.CheckLoadedValues() => BadSize();

    /// <summary>The answer of <see cref="BadSize"/> for a field that must be a positive number.</summary>
    protected static (string Field, string Problem)? UnlessPositive(float value, string field) =>
        Positive(value) ? null : (field, "must be a positive number");

    protected internal override void OnSwitchedOn() => Host.Scenes.Current.Physics.Add(this);

    protected internal override void OnSwitchedOff() => World?.Remove(this);

    void IPhysicsMember.MoveTo(PhysicsWorld world) => world.Add(this);

    /// <summary>A size field made usable: at least <see cref="MinimumSize"/>, and that for anything that is not a number.</summary>
    internal static float Usable(float size) => float.IsFinite(size) && size >= MinimumSize ? size : MinimumSize;

    internal static bool Positive(float value) => value > 0 && float.IsFinite(value);
}

/// <summary>A collider's place in one trigger: the step that last saw it inside, and its slot in the trigger's member list.</summary>
internal struct Membership(Collider trigger, uint step, int slot)
{
    public Collider Trigger = trigger;
    public uint Step = step;
    public int Slot = slot;
}
