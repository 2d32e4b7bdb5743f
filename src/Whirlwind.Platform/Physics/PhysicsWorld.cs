using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// The physics of one loaded scene: a Jitter world with the scene's rigid bodies, colliders and character movers.
/// Components join when they are enabled and active and leave when they are disabled or destroyed.
/// Each fixed step, on the main thread: authored changes and transforms set by game code go to Jitter, the forces of
/// the step are applied as impulses, Jitter steps, the transforms follow the bodies, and the overlaps of every trigger
/// are found (a query of Jitter's tree and an exact test) and compared with the last step's. Trigger shapes are kept
/// out of Jitter's world altogether: they never collide and a large reach costs its broad phase nothing. The overlap
/// hooks run afterwards in <see cref="DeliverOverlaps"/>, never during a physics hook. Nothing here allocates in a
/// steady state.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Below this many bodies one thread is quicker than Jitter's pool.</summary>
    private const int MultiThreadFrom = 256;

    /// <summary>From this many enter events in one step on, they are sorted by join order.</summary>
    private const int ManyBegins = 32;

    /// <summary>A mover whose transform jumps further than this between steps is placed, not swept, so it does not fling bodies.</summary>
    private const float MoverJump = 5f;

    /// <summary>How far a game-set move of an awake body may go and still keep its contacts: about a step of fast flight.</summary>
    private const float CarryDistance = 0.5f;

    /// <summary>The cosine of half the largest such turn (10 degrees), compared with the dot product of the two rotations.</summary>
    private static readonly float CarryTurnCos = MathF.Cos(5f * MathF.PI / 180f);

    private readonly Host _host;
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _loose = [];
    private readonly List<CharacterMover> _movers = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<OverlapEvent> _events = [];
    private readonly List<Part> _parts = [];
    private readonly List<RigidBodyShape> _shapes = [];
    private World? _world;
    private uint _step;
    private long _joined;
    private int _begins;
    private bool _disposed;

    internal PhysicsWorld(Host host) => _host = host;

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The Jitter world, made when the first member joins (most scenes of the start-up flow have none).</summary>
    internal World Jitter => _world ??= new World();

    internal DynamicTree Tree => Jitter.DynamicTree;

    // ---- the step ----

    /// <summary>Advance the simulation by one fixed step; runs after the physics hooks of that step.</summary>
    internal void Step(float dt)
    {
        if (_world is null || _disposed)
            return;
        _step++;
        for (int i = 0; i < _bodies.Count; i++)
            BeforeStep(_bodies[i], dt);
        for (int i = 0; i < _loose.Count; i++)
            FollowLoose(_loose[i]);
        for (int i = 0; i < _movers.Count; i++)
            DriveMover(_movers[i], dt);

        _world.Step(dt, multiThread: _bodies.Count >= MultiThreadFrom);

        for (int i = 0; i < _bodies.Count; i++)
            AfterStep(_bodies[i]);
        for (int i = 0; i < _triggers.Count; i++)
            PlaceTrigger(_triggers[i]);
        int first = _events.Count;
        _begins = 0;
        for (int i = 0; i < _triggers.Count; i++)
            FindOverlaps(_triggers[i], i);
        // Many bodies entering at once (a scene's first step): hand them over in the order they joined, which is
        // mostly their order in memory, so the sets that components build from them are walked without cache misses.
        if (_begins >= ManyBegins)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events)[first..].Sort(ByJoinOrder);
    }

    /// <summary>Deliver the overlap events found by the last step and those of colliders that left since (never during a physics hook).</summary>
    internal void DeliverOverlaps()
    {
        SceneDirector scenes = _host.Scenes;
        // Index loop: a hook that disables a collider adds its exit events, delivered in this same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            OverlapEvent e = _events[i];
            if (e.Phase != OverlapPhase.End && (e.Trigger.World != this || e.Other.World != this))
                continue;
            OverlapHooks hook = OverlapHearing.For(e.Phase);
            if ((OverlapHearing.Of(e.Trigger) & hook) != 0)
                scenes.DeliverOverlap(e.Trigger.Object, e.Other, e.Phase);
            if ((OverlapHearing.Of(e.Other) & hook) != 0)
                scenes.DeliverOverlap(e.Other.Object, e.Trigger, e.Phase);
        }
        _events.Clear();
    }

    private void BeforeStep(RigidBody rb, float dt)
    {
        JitterBody body = rb.Body!;
        ApplySettings(rb, body);
        if (CollidersChanged(rb))
            Rebuild(rb);
        else if (rb.Pose.Changed(rb.Transform))
            Carry(rb, body);
        if (rb.PendingForce != Vector3.Zero)
        {
            // Jitter's own forces act one step late; an impulse of F × dt changes the velocity in this very step.
            if (body.MotionType == MotionType.Dynamic)
                body.ApplyImpulse(rb.PendingForce * dt);
            rb.PendingForce = Vector3.Zero;
        }
    }

    private void AfterStep(RigidBody rb)
    {
        JitterBody body = rb.Body!;
        if (!body.IsActive)
            return;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        Transform t = rb.Transform;
        if (!Vectors.IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            // A blown-up simulation must not spread NaN through the scene: put the body back where it was and stop it.
            if (!rb.WarnedBlowUp)
                _host.Log.Warning($"RigidBody on '{rb.Object.Name}' left the simulation's range; it was put back and stopped.");
            rb.WarnedBlowUp = true;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            Place(rb, body);
            return;
        }
        t.Position = rb.CenterOfMass == Vector3.Zero ? position : position - Vector3.Transform(rb.CenterOfMass, rotation);
        t.Rotation = rotation;
        rb.Pose.Remember(t);
    }

    /// <summary>Hand changed authored settings to Jitter.</summary>
    private void ApplySettings(RigidBody rb, JitterBody body)
    {
        if (!rb.Mass.Equals(rb.AppliedMass))
            ApplyMass(rb, body);
        if (rb.Kinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.Kinematic;
            body.MotionType = rb.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.Kinematic)
            {
                // A body made kinematic stays where it is until something moves it.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        if (rb.AffectedByGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.AffectedByGravity;
            body.AffectedByGravity = rb.AffectedByGravity;
        }
        if (!rb.LinearDamping.Equals(rb.AppliedLinearDamping) || !rb.AngularDamping.Equals(rb.AppliedAngularDamping))
        {
            rb.AppliedLinearDamping = rb.LinearDamping;
            rb.AppliedAngularDamping = rb.AngularDamping;
            body.Damping = (Fraction(rb.LinearDamping), Fraction(rb.AngularDamping));
        }
    }

    private static float Fraction(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private void ApplyMass(RigidBody rb, JitterBody body)
    {
        rb.AppliedMass = rb.Mass;
        float mass = rb.Mass;
        if (!Collider.Positive(mass))
        {
            if (!rb.WarnedMass)
                _host.Log.Warning($"RigidBody on '{rb.Object.Name}' has a mass of {mass}, which is not a positive number; it is simulated with 1.");
            rb.WarnedMass = true;
            mass = 1f;
        }
        // Only solid shapes are attached, centred on their centre of mass: Jitter's inertia of them is the right one.
        body.SetMassInertia(mass);
    }

    private bool CollidersChanged(RigidBody rb)
    {
        List<Collider> colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.ShapeSize != c.BuiltSize || c.Center != c.BuiltCenter || c.Transform.WorldScale != c.BuiltScale
                || (c.Object != rb.Object && Chain(c.Transform, rb.Transform) != c.BuiltChain))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The change counters from a collider's transform up to its body's (not included): any move in between changes the sum.</summary>
    private static uint Chain(Transform from, Transform upTo)
    {
        uint sum = 0;
        for (Transform? t = from; t is not null && t != upTo; t = t.Parent)
            sum += t.Version;
        return sum;
    }

    /// <summary>
    /// Follow a transform that game code moved. Jitter's setters drop every contact of the body, and the tornado turns
    /// each body in its reach a little every step: an awake dynamic body moved a short way is written straight into
    /// Jitter's state instead, keeping its contacts, as if it had moved there in the step. Jitter refreshes its bounds
    /// in the coming step and the inertia follows the new orientation. Anything else is placed.
    /// </summary>
    private static void Carry(RigidBody rb, JitterBody body)
    {
        Transform t = rb.Transform;
        Quaternion rotation = t.Rotation;
        Vector3 position = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        ref RigidBodyData data = ref body.Data;
        // Written as "not near" so that a pose that is not a number is placed, as before.
        if (!data.IsActive || data.MotionType != MotionType.Dynamic
            || !(Vector3.DistanceSquared(position, data.Position) <= CarryDistance * CarryDistance)
            || !(MathF.Abs(Quaternion.Dot(rotation, data.Orientation)) >= CarryTurnCos))
        {
            Place(rb, body);
            return;
        }
        data.Position = position;
        data.Orientation = rotation;
        rb.Pose.Remember(t);
    }

    /// <summary>Put the Jitter body where the transform says, leaving its velocity alone.</summary>
    private static void Place(RigidBody rb, JitterBody body)
    {
        Transform t = rb.Transform;
        Quaternion rotation = t.Rotation;
        Vector3 position = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        if ((Vector3)body.Position != position)
            body.Position = position;
        if ((Quaternion)body.Orientation != rotation)
            body.Orientation = rotation;
        rb.Pose.Remember(t);
    }

    private void FollowLoose(Collider c)
    {
        Transform t = c.Transform;
        if (c.ShapeSize != c.BuiltSize || c.Center != c.BuiltCenter || t.WorldScale != c.BuiltScale)
        {
            BuildLoose(c);
            return;
        }
        if (!c.Pose.Changed(t))
            return;
        JitterBody body = c.OwnBody!;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.Pose.Remember(t);
    }

    private static void DriveMover(CharacterMover m, float dt)
    {
        RefreshShape(m);
        JitterBody body = m.OwnBody!;
        Vector3 target = m.CapsuleCenter;
        if (!Vectors.IsFinite(target))
            return;
        Vector3 travel = target - (Vector3)body.Position;
        if (travel.LengthSquared() > MoverJump * MoverJump)
        {
            body.Position = target;
            body.Velocity = JVector.Zero;
        }
        else
        {
            // Kinematic motion over the step pushes the dynamic bodies in the way.
            body.Velocity = travel / dt;
        }
    }

    // ---- overlaps ----

    /// <summary>Work out a trigger's pose and bounds for this step: from its body, or from its own transform.</summary>
    private static void PlaceTrigger(Collider trigger)
    {
        Vector3 position;
        Quaternion rotation;
        if (trigger.Body is { Body: { } body })
        {
            rotation = body.Orientation;
            position = (Vector3)body.Position + Vector3.Transform(trigger.TriggerOffset, rotation);
            rotation *= trigger.TriggerTurn;
        }
        else
        {
            Transform t = trigger.Transform;
            if (trigger.ShapeSize != trigger.BuiltSize || trigger.Center != trigger.BuiltCenter || t.WorldScale != trigger.BuiltScale)
                BuildStandalone(trigger);
            rotation = t.Rotation;
            position = t.Position + Vector3.Transform(trigger.TriggerOffset, rotation);
        }
        trigger.TriggerPosition = position;
        trigger.TriggerRotation = rotation;
        JQuaternion q = rotation;
        JVector p = position;
        trigger.Shape!.CalculateBoundingBox(in q, in p, out JBoundingBox box);
        trigger.TriggerBox = box;
    }

    private void FindOverlaps(Collider trigger, int index)
    {
        var query = new TriggerQuery(this, trigger);
        JBoundingBox box = trigger.TriggerBox;
        _world!.DynamicTree.Query(ref query, in box);
        // Triggers are not in the tree: pairs of them are found here, each pair once, by the one listed first.
        for (int i = index + 1; i < _triggers.Count; i++)
        {
            Collider other = _triggers[i];
            JBoundingBox otherBox = other.TriggerBox;
            if (Disjoint(box, otherBox) || (trigger.Body is not null && trigger.Body == other.Body))
                continue;
            if (Encloses(trigger, otherBox) || TriggersOverlap(trigger, other))
                Seen(trigger, other);
        }
        // Backwards: a member that leaves is replaced by the last one, which was looked at already.
        List<Collider> members = trigger.Members!;
        for (int k = members.Count - 1; k >= 0; k--)
        {
            Collider c = members[k];
            int i = IndexIn(c, trigger);
            if (c.Memberships[i].Step == _step)
                continue;
            Quit(c, i);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.End));
        }
    }

    private void Consider(Collider trigger, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape is not IColliderPart part)
            return;
        Collider c = part.Owner;
        // The shapes of one body never overlap each other.
        if (trigger.Body is not null && c.Body == trigger.Body)
            return;
        if (Encloses(trigger, shape.WorldBoundingBox) || ExactOverlap(trigger, shape))
            Seen(trigger, c);
    }

    /// <summary>Note that a pair overlaps in this step: an enter the first time, a stay after that.</summary>
    private void Seen(Collider trigger, Collider c)
    {
        int i = IndexIn(c, trigger);
        if (i < 0)
        {
            Enter(c, trigger, _step);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.Begin));
            _begins++;
            return;
        }
        c.Memberships[i].Step = _step;
        // A stay that neither side has a hook for is not even queued.
        if ((OverlapHearing.Of(trigger) & OverlapHooks.Stay) == 0 && (OverlapHearing.Of(c) & OverlapHooks.Stay) == 0)
            return;
        _events.Add(new OverlapEvent(trigger, c, OverlapPhase.Stay));
    }

    private static int IndexIn(Collider c, Collider trigger)
    {
        Membership[] memberships = c.Memberships;
        for (int i = 0; i < c.MembershipCount; i++)
        {
            if (memberships[i].Trigger == trigger)
                return i;
        }
        return -1;
    }

    private static void Enter(Collider c, Collider trigger, uint step)
    {
        if (c.MembershipCount == c.Memberships.Length)
            c.Memberships = [.. c.Memberships, .. new Membership[c.Memberships.Length]];
        List<Collider> members = trigger.Members!;
        c.Memberships[c.MembershipCount++] = new Membership(trigger, step, members.Count);
        members.Add(c);
    }

    /// <summary>Take a collider out of one of its triggers: both lists lose the entry by swapping in their last one.</summary>
    private static void Quit(Collider c, int index)
    {
        Membership gone = c.Memberships[index];
        List<Collider> members = gone.Trigger.Members!;
        Collider moved = members[^1];
        members[gone.Slot] = moved;
        members.RemoveAt(members.Count - 1);
        if (moved != c)
            moved.Memberships[IndexIn(moved, gone.Trigger)].Slot = gone.Slot;
        int last = --c.MembershipCount;
        c.Memberships[index] = c.Memberships[last];
        c.Memberships[last] = default;
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private static bool ExactOverlap(Collider trigger, RigidBodyShape shape)
    {
        RigidBodyShape own = trigger.Shape!;
        JitterBody body = shape.RigidBody!;
        JQuaternion qa = trigger.TriggerRotation, qb = body.Orientation;
        JVector pa = trigger.TriggerPosition, pb = body.Position;
        return NarrowPhase.Overlap(own, shape, in qa, in qb, in pa, in pb);
    }

    private static bool TriggersOverlap(Collider a, Collider b)
    {
        RigidBodyShape sa = a.Shape!, sb = b.Shape!;
        JQuaternion qa = a.TriggerRotation, qb = b.TriggerRotation;
        JVector pa = a.TriggerPosition, pb = b.TriggerPosition;
        return NarrowPhase.Overlap(sa, sb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// A cheap sure answer for the common case of a small shape deep inside a large reach: the trigger holds the whole
    /// box around the other shape (or its bounding sphere). False means "not sure": the exact test decides.
    /// </summary>
    private static bool Encloses(Collider trigger, in JBoundingBox box)
    {
        Vector3 min = box.Min, max = box.Max;
        Vector3 middle = (min + max) * 0.5f;
        Vector3 half = (max - min) * 0.5f;
        return trigger.Shape switch
        {
            SphereShape sphere => (Vector3.Abs(middle - trigger.TriggerPosition) + half).LengthSquared() <= sphere.Radius * sphere.Radius,
            BoxShape b => BoxEncloses(trigger, b, middle, half),
            CylinderShape cylinder => CylinderEncloses(trigger, cylinder, middle, half.Length()),
            CapsuleShape capsule => CapsuleEncloses(trigger, capsule, middle, half.Length()),
            _ => false,
        };
    }

    /// <summary>The box around another shape, turned into the trigger box's frame, fits inside it on every axis.</summary>
    private static bool BoxEncloses(Collider trigger, BoxShape box, Vector3 middle, Vector3 half)
    {
        Quaternion rotation = trigger.TriggerRotation;
        Vector3 local = Vector3.Transform(middle - trigger.TriggerPosition, Quaternion.Conjugate(rotation));
        var turn = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 extent = new(
            MathF.Abs(turn.M11) * half.X + MathF.Abs(turn.M12) * half.Y + MathF.Abs(turn.M13) * half.Z,
            MathF.Abs(turn.M21) * half.X + MathF.Abs(turn.M22) * half.Y + MathF.Abs(turn.M23) * half.Z,
            MathF.Abs(turn.M31) * half.X + MathF.Abs(turn.M32) * half.Y + MathF.Abs(turn.M33) * half.Z);
        Vector3 reach = Vector3.Abs(local) + extent;
        Vector3 size = (Vector3)box.Size * 0.5f;
        return reach.X <= size.X && reach.Y <= size.Y && reach.Z <= size.Z;
    }

    /// <summary>A sphere of <paramref name="radius"/> round <paramref name="middle"/> fits inside the cylinder.</summary>
    private static bool CylinderEncloses(Collider trigger, CylinderShape cylinder, Vector3 middle, float radius)
    {
        Vector3 local = Vector3.Transform(middle - trigger.TriggerPosition, Quaternion.Conjugate(trigger.TriggerRotation));
        return MathF.Abs(local.Y) + radius <= cylinder.Height * 0.5f
            && MathF.Sqrt(local.X * local.X + local.Z * local.Z) + radius <= cylinder.Radius;
    }

    /// <summary>A sphere of <paramref name="radius"/> round <paramref name="middle"/> fits inside the capsule.</summary>
    private static bool CapsuleEncloses(Collider trigger, CapsuleShape capsule, Vector3 middle, float radius)
    {
        Vector3 local = Vector3.Transform(middle - trigger.TriggerPosition, Quaternion.Conjugate(trigger.TriggerRotation));
        float along = Math.Clamp(local.Y, -capsule.Length * 0.5f, capsule.Length * 0.5f);
        return (local - new Vector3(0, along, 0)).Length() + radius <= capsule.Radius;
    }

    /// <summary>Queue the exit events of every pair the collider is part of and forget them.</summary>
    private void EndPairs(Collider c)
    {
        while (c.MembershipCount > 0)
        {
            Collider trigger = c.Memberships[c.MembershipCount - 1].Trigger;
            Quit(c, c.MembershipCount - 1);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.End));
        }
        if (c.Members is { } members)
        {
            while (members.Count > 0)
            {
                Collider other = members[^1];
                Quit(other, IndexIn(other, c));
                _events.Add(new OverlapEvent(c, other, OverlapPhase.End));
            }
        }
    }

    // ---- joining and leaving ----

    internal void Add(RigidBody rb)
    {
        if (_disposed || rb.World == this)
            return;
        JitterBody body = Jitter.CreateRigidBody();
        body.Tag = rb;
        rb.World = this;
        rb.Body = body;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        rb.AppliedMass = float.NaN;
        rb.AppliedKinematic = false;
        rb.AppliedGravity = true;
        rb.AppliedLinearDamping = float.NaN;
        ApplySettings(rb, body);
        rb.RestoreVelocities(body);
        Adopt(rb.Object, rb);
        Rebuild(rb);
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.World != this)
            return;
        JitterBody body = rb.Body!;
        Collider[] colliders = [.. rb.Colliders];
        rb.Colliders.Clear();
        rb.KeepVelocities(body);
        _world!.Remove(body);
        RigidBody last = _bodies[^1];
        _bodies[rb.Slot] = last;
        last.Slot = rb.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.Slot = -1;
        rb.World = null;
        rb.Body = null;
        rb.PendingForce = Vector3.Zero;
        foreach (Collider c in colliders)
        {
            c.Body = null;
            c.Shape = null;
            // A collider that stays fall backs to a body further up, or becomes scenery; its overlaps go on.
            if (c.IsInPlay && !c.Object.IsDestroying)
                Attach(c);
            else
                Leave(c, rb);
        }
    }

    internal void Add(Collider c)
    {
        if (_disposed || c.World == this)
            return;
        c.World = this;
        c.HasLeft = false;
        c.LastBody = null;
        c.JoinOrder = ++_joined;
        if (c is CharacterMover mover)
        {
            AddMover(mover);
            return;
        }
        c.JoinedAsTrigger = c.IsTrigger;
        if (c.JoinedAsTrigger)
        {
            c.Members ??= [];
            _triggers.Add(c);
        }
        Attach(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this)
            return;
        Leave(c, c.Body);
    }

    private void Leave(Collider c, RigidBody? lastBody)
    {
        EndPairs(c);
        if (c.JoinedAsTrigger)
            _triggers.Remove(c);
        if (c is CharacterMover)
            RemoveFromList(c);
        else
            Detach(c);
        c.World = null;
        c.HasLeft = true;
        c.LastBody = lastBody;
    }

    /// <summary>Make a collider part of the nearest enabled body above it, or scenery of its own.</summary>
    private void Attach(Collider c)
    {
        if (NearestBody(c) is { } rb)
        {
            Add(rb);
            if (c.Body != rb)
            {
                rb.Colliders.Add(c);
                c.Body = rb;
                Rebuild(rb);
            }
        }
        else if (c.JoinedAsTrigger)
        {
            BuildStandalone(c);
        }
        else
        {
            BuildLoose(c);
        }
    }

    /// <summary>Take a collider off whatever holds its shape; its overlaps are kept.</summary>
    private void Detach(Collider c)
    {
        if (c.Body is { } old)
        {
            old.Colliders.Remove(c);
            c.Body = null;
            if (old.World == this)
                Rebuild(old);
        }
        else if (c.OwnBody is not null)
        {
            RemoveFromList(c);
        }
        c.Shape = null;
    }

    /// <summary>A body that joins takes over the colliders below it that now have it as their nearest body.</summary>
    private void Adopt(SceneObject obj, RigidBody rb)
    {
        foreach (Component component in obj.Components)
        {
            if (component is Collider c and not CharacterMover && c.World == this && c.Body != rb && NearestBody(c) == rb)
            {
                Detach(c);
                rb.Colliders.Add(c);
                c.Body = rb;
            }
        }
        foreach (Transform child in obj.Transform.Children)
            Adopt(child.Object, rb);
    }

    private static RigidBody? NearestBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component component in t.Object.Components)
            {
                if (component is RigidBody rb && rb.IsInPlay && !rb.Object.IsDestroying)
                    return rb;
            }
        }
        return null;
    }

    /// <summary>
    /// Build a body's compound shape from its solid colliders, centred on their centre of mass, and its mass; its
    /// triggers get their place relative to that centre.
    /// </summary>
    private void Rebuild(RigidBody rb)
    {
        JitterBody body = rb.Body!;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Transform bt = rb.Transform;
        Vector3 bodyPosition = bt.Position;
        Quaternion toBody = Quaternion.Conjugate(bt.Rotation);
        _parts.Clear();
        Vector3 weighted = Vector3.Zero;
        float total = 0f;
        foreach (Collider c in rb.Colliders)
        {
            Transform ct = c.Transform;
            Vector3 scale = ct.WorldScale;
            RigidBodyShape shape = c.CreateShape(Vector3.Abs(scale));
            Vector3 position;
            Quaternion rotation;
            if (c.Object == rb.Object)
            {
                position = c.Center * scale;
                rotation = Quaternion.Identity;
            }
            else
            {
                position = Vector3.Transform(ct.PointToWorld(c.Center) - bodyPosition, toBody);
                rotation = Quaternion.Normalize(toBody * ct.Rotation);
            }
            if (!c.JoinedAsTrigger)
            {
                shape.CalculateMassInertia(out _, out _, out float volume);
                weighted += position * volume;
                total += volume;
            }
            _parts.Add(new Part(c, shape, position, rotation));
            c.BuiltSize = c.ShapeSize;
            c.BuiltCenter = c.Center;
            c.BuiltScale = scale;
            c.BuiltChain = Chain(ct, bt);
        }
        Vector3 centerOfMass = total > 0f && float.IsFinite(total) ? weighted / total : Vector3.Zero;

        _shapes.Clear();
        foreach (Part part in _parts)
        {
            Collider c = part.Collider;
            if (c.JoinedAsTrigger)
            {
                c.Shape = part.Shape;
                c.TriggerOffset = part.Position - centerOfMass;
                c.TriggerTurn = part.Rotation;
            }
            else
            {
                c.Shape = PlacedPart.Place(c, part.Shape, part.Position - centerOfMass, part.Rotation);
                _shapes.Add(c.Shape);
            }
        }
        if (_shapes.Count > 0)
            body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        _parts.Clear();
        _shapes.Clear();
        rb.CenterOfMass = centerOfMass;
        ApplyMass(rb, body);
        Place(rb, body);
        // New shapes may overlap something: a sleeping body has to notice.
        body.SetActivationState(true);
    }

    /// <summary>(Re)build a trigger without a body: a shape of its own, placed from its transform every step.</summary>
    private static void BuildStandalone(Collider c)
    {
        Vector3 scale = c.Transform.WorldScale;
        c.Shape = c.CreateShape(Vector3.Abs(scale));
        c.TriggerOffset = c.Center * scale;
        c.TriggerTurn = Quaternion.Identity;
        c.BuiltSize = c.ShapeSize;
        c.BuiltCenter = c.Center;
        c.BuiltScale = scale;
    }

    /// <summary>(Re)build a bodiless collider: a static Jitter body of its own at the object's pose.</summary>
    private void BuildLoose(Collider c)
    {
        JitterBody body;
        if (c.OwnBody is { } existing)
        {
            body = existing;
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        else
        {
            body = Jitter.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c.OwnBody = body;
            c.Slot = _loose.Count;
            _loose.Add(c);
        }
        Transform t = c.Transform;
        Vector3 scale = t.WorldScale;
        c.Shape = PlacedPart.Place(c, c.CreateShape(Vector3.Abs(scale)), c.Center * scale, Quaternion.Identity);
        body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.BuiltSize = c.ShapeSize;
        c.BuiltCenter = c.Center;
        c.BuiltScale = scale;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.Pose.Remember(t);
    }

    private void AddMover(CharacterMover m)
    {
        JitterBody body = Jitter.CreateRigidBody();
        body.Tag = m;
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        m.OwnBody = body;
        m.Slot = _movers.Count;
        _movers.Add(m);
        RefreshShape(m);
        body.Position = m.CapsuleCenter;
    }

    /// <summary>Rebuild a mover's capsule when its sizes or scale changed (also before a move).</summary>
    internal void RefreshMover(CharacterMover m) => RefreshShape(m);

    private static void RefreshShape(CharacterMover m)
    {
        JitterBody body = m.OwnBody!;
        Vector3 scale = m.Transform.WorldScale;
        if (m.Shape is not null && m.ShapeSize == m.BuiltSize && scale == m.BuiltScale)
            return;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var capsule = (CapsuleShape)m.CreateShape(Vector3.Abs(scale));
        m.Shape = capsule;
        body.AddShape(capsule, MassInertiaUpdateMode.Preserve);
        m.BuiltRadius = capsule.Radius;
        m.BuiltHalfLength = capsule.Length * 0.5f;
        m.BuiltSize = m.ShapeSize;
        m.BuiltScale = scale;
    }

    /// <summary>Drop a bodiless collider's or a mover's own Jitter body and its slot.</summary>
    private void RemoveFromList(Collider c)
    {
        if (c.OwnBody is { } body)
            _world!.Remove(body);
        c.OwnBody = null;
        c.Shape = null;
        if (c is CharacterMover mover)
            SwapOut(_movers, mover);
        else
            SwapOut(_loose, c);
    }

    /// <summary>Remove without a search: the last item takes the slot.</summary>
    private static void SwapOut<T>(List<T> list, T item) where T : Collider
    {
        T last = list[^1];
        list[item.Slot] = last;
        last.Slot = item.Slot;
        list.RemoveAt(list.Count - 1);
        item.Slot = -1;
    }

    /// <summary>Drop the Jitter world and forget every member (survivors of a scene load join the next world).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (RigidBody rb in _bodies)
        {
            foreach (Collider c in rb.Colliders)
                Forget(c);
            rb.Colliders.Clear();
            rb.World = null;
            rb.Body = null;
            rb.Slot = -1;
            rb.PendingForce = Vector3.Zero;
        }
        foreach (Collider c in _loose)
            Forget(c);
        foreach (CharacterMover m in _movers)
            Forget(m);
        foreach (Collider c in _triggers)
            Forget(c);
        _bodies.Clear();
        _loose.Clear();
        _movers.Clear();
        _triggers.Clear();
        _events.Clear();
        _world?.Dispose();
        _world = null;
    }

    private static void Forget(Collider c)
    {
        c.World = null;
        c.Body = null;
        c.Shape = null;
        c.OwnBody = null;
        c.Slot = -1;
        c.Members?.Clear();
        Array.Clear(c.Memberships);
        c.MembershipCount = 0;
    }

    private readonly record struct OverlapEvent(Collider Trigger, Collider Other, OverlapPhase Phase);

    private readonly record struct Part(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);

    /// <summary>Made once: sorting with a comparer object would wrap it in a new delegate on every call.</summary>
    private static readonly Comparison<OverlapEvent> ByJoinOrder = static (x, y) =>
    {
        int byOther = x.Other.JoinOrder.CompareTo(y.Other.JoinOrder);
        return byOther != 0 ? byOther : x.Trigger.JoinOrder.CompareTo(y.Trigger.JoinOrder);
    };

    private readonly struct TriggerQuery(PhysicsWorld world, Collider trigger) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => world.Consider(trigger, item);
    }
}

/// <summary>A component that lives in a scene's physics world and must follow a survivor into the next one.</summary>
internal interface IPhysicsMember
{
    void MoveTo(PhysicsWorld world);
}
