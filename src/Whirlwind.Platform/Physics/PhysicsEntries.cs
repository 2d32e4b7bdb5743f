using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

// The physics layer's records of its members. A member gets one when it joins a world and loses it when it leaves;
// only the world writes them, and the components read them for what the simulation holds.

/// <summary>A rigid body in a world: its Jitter body, its colliders and what was last handed to Jitter.</summary>
internal sealed class BodyEntry(RigidBody owner, PhysicsWorld world, JitterBody jitter)
{
    public readonly RigidBody Owner = owner;
    public readonly Transform Transform = owner.Transform;
    public readonly PhysicsWorld World = world;
    public readonly JitterBody Jitter = jitter;

    /// <summary>The colliders that make up its shape (on its object, and below it where no nearer body is).</summary>
    public readonly List<ColliderEntry> Colliders = [];

    /// <summary>Slot in the world's body list, for removal without a search.</summary>
    public int Slot;

    /// <summary>The centre of mass in the object's frame (world units, unscaled): Jitter keeps a body's origin there.</summary>
    public Vector3 CenterOfMass;

    /// <summary>The transform as the world last wrote or read it, to spot moves made by game code.</summary>
    public PoseStamp Pose;

    /// <summary>The velocity lent to Jitter for the coming step to carry the body where game code moved it; zero when none.</summary>
    public Vector3 Carry;

    /// <summary>With a carry: the velocity the body will have at the end of the step (before damping) if nothing hinders it.</summary>
    public Vector3 CarryUnhindered;

    // The settings last handed to Jitter; compared every step, so changed fields take effect at the next step.
    public float AppliedMass = float.NaN;
    public bool AppliedKinematic;
    public bool AppliedGravity = true;
    public float AppliedLinearDamping = float.NaN;
    public float AppliedAngularDamping = float.NaN;

    // Each warning once per stay in a world.
    public bool WarnedMass;
    public bool WarnedBlowUp;
}

/// <summary>
/// A collider in a world. A solid one is part of a body's compound shape or, without a body, a static Jitter body of
/// its own; triggers and movers have records of their own kinds.
/// </summary>
internal class ColliderEntry(Collider owner, PhysicsWorld world, long joinOrder)
{
    public readonly Collider Owner = owner;
    public readonly SceneObject Object = owner.Object;
    public readonly Transform Transform = owner.Transform;
    public readonly PhysicsWorld World = world;

    /// <summary>When it joined its world, counted in joins.</summary>
    public readonly long JoinOrder = joinOrder;

    /// <summary>False once it has left: the begin and stay events queued for it before then are not delivered.</summary>
    public bool InWorld = true;

    /// <summary>The body it is part of; null for scenery, standalone triggers and movers.</summary>
    public BodyEntry? Body;

    /// <summary>The static Jitter body of a solid collider without a rigid body.</summary>
    public JitterBody? OwnBody;

    /// <summary>Slot in the world's list of bodiless colliders or movers, for removal without a search.</summary>
    public int Slot = -1;

    /// <summary>The triggers this collider is inside (most are in one or two).</summary>
    public Membership[] Memberships = new Membership[2];

    public int MembershipCount;

    // What the shape was built from, so changes made by game code are noticed at the next step.
    public Vector3 BuiltSize;
    public Vector3 BuiltCenter;
    public Vector3 BuiltScale;
    public uint BuiltChain;

    /// <summary>Its shape as its Jitter body holds it (placed within the body where it is off its origin); null for triggers.</summary>
    public RigidBodyShape? Part;

    /// <summary>Where its shape's centre sits from its Jitter body's origin, in that body's frame.</summary>
    public Vector3 PartOffset;

    /// <summary>The radius of a ball round its shape's centre that holds the shape.</summary>
    public float Reach;

    /// <summary>Note the shape as built (<paramref name="shape"/>, held as <paramref name="part"/>) and where it sits on its Jitter body.</summary>
    public void Fit(RigidBodyShape? part, RigidBodyShape shape, Vector3 offset)
    {
        Part = part;
        PartOffset = offset;
        Reach = shape switch
        {
            BoxShape box => ((Vector3)box.Size * 0.5f).Length(),
            SphereShape sphere => sphere.Radius,
            CylinderShape cylinder => MathF.Sqrt(cylinder.Radius * cylinder.Radius + cylinder.Height * cylinder.Height * 0.25f),
            CapsuleShape capsule => capsule.Radius + capsule.Length * 0.5f,
            _ => float.PositiveInfinity,
        };
    }

    /// <summary>Where game code last left a bodiless collider's transform.</summary>
    public PoseStamp Pose;
}

/// <summary>
/// A trigger in a world. Its shape stays out of Jitter's tree (a trigger costs the broad phase nothing and never
/// collides); each step it is placed from its body or its own transform and the tree is asked what lies inside it.
/// </summary>
internal sealed class TriggerEntry : ColliderEntry
{
    public TriggerEntry(Collider owner, PhysicsWorld world, long joinOrder) : base(owner, world, joinOrder) => BuildStandalone();

    /// <summary>The colliders inside it.</summary>
    public readonly List<ColliderEntry> Members = [];

    /// <summary>For each member, by slot: the step that last saw it inside.</summary>
    public uint[] Seen = [];

    public RigidBodyShape Shape;

    /// <summary>Its place and turn relative to its body's origin (the centre of mass) or, without a body, its object.</summary>
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;

    // Its pose and bounds in the world, worked out once per step before the overlaps are looked for.
    public Vector3 Position;
    public Quaternion Rotation;
    public JBoundingBox Box;

    /// <summary>(Re)build it without a body: a shape of its own, placed from its transform every step.</summary>
    [MemberNotNull(nameof(Shape))]
    public void BuildStandalone()
    {
        Vector3 scale = Transform.WorldScale;
        Shape = Owner.CreateShape(this, Vector3.Abs(scale));
        Offset = Owner.Center * scale;
        Fit(null, Shape, Vector3.Zero);
        Turn = Quaternion.Identity;
        BuiltSize = Owner.ShapeSize;
        BuiltCenter = Owner.Center;
        BuiltScale = scale;
    }
}

/// <summary>A character mover in a world: its kinematic Jitter capsule, which pushes the dynamic bodies it walks into.</summary>
internal sealed class MoverEntry(CharacterMover owner, PhysicsWorld world, long joinOrder, JitterBody jitter)
    : ColliderEntry(owner, world, joinOrder)
{
    public readonly CharacterMover Mover = owner;
    public readonly JitterBody Jitter = jitter;

    /// <summary>The capsule as built (null before the first build): radius and half the straight part, scaled with the object.</summary>
    public CapsuleShape? Capsule;
    public float Radius;
    public float HalfLength;
}

/// <summary>A collider's place in one trigger: its slot in the trigger's member list.</summary>
internal struct Membership(TriggerEntry trigger, int slot)
{
    public TriggerEntry Trigger = trigger;
    public int Slot = slot;
}
