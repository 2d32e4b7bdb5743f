using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterParallel = Jitter2.Parallelization.Parallel;

namespace Whirlwind.Platform.Physics;

// The exchange with Jitter around its step: before it, authored settings, changed shapes, transforms that game code
// set and the step's forces go in; after it, the bodies' poses come back out to their transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>A mover whose transform jumps further than this between steps is placed, not swept, so it does not fling bodies.</summary>
    private const float MoverJump = 5f;

    /// <summary>
    /// How far a game-set move of an awake body may go and still be carried through the step: a step of the fastest
    /// whirl at the edge of its widest reach (50 degrees a second 100 m from the axis is 1.75 m a step).
    /// </summary>
    private const float CarryDistance = 2f;

    /// <summary>
    /// The most speed lent for a carry, about the debris's own speed in the storm: a faster carry would hand its speed
    /// to whatever it hits (a body below a band, a heap pressed against a wall), so the rest of the way is set at once.
    /// </summary>
    private const float CarrySpeed = 25f;

    /// <summary>The cosine of half the largest such turn (10 degrees), compared with the dot product of the two rotations.</summary>
    private static readonly float CarryTurnCos = MathF.Cos(5f * MathF.PI / 180f);

    /// <summary>
    /// The batches a pass over the bodies is cut into: a few per thread, so that when the machine sets one thread aside
    /// the others take over its share instead of waiting for it.
    /// </summary>
    private static int Batches => 4 * Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;

    /// <summary>What is left of preparing a body for the step after the pass that may run on Jitter's threads.</summary>
    [Flags]
    private enum Prepare : byte { Done = 0, All = 1, Place = 2, Force = 4 }

    /// <summary>
    /// Before the step each body's settings, shapes and transform are compared with what Jitter holds. In a large world the
    /// comparing runs on Jitter's threads, and so do a carry and an awake body's force (they write only the body's own
    /// state); what is left (a changed setting or shape, a placing, a sleeping body's force) the main thread then does in
    /// the bodies' order.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        AssertMainThread();
        _stepDt = dt;
        if (_prepare.Length < _bodies.Count)
            _prepare = new Prepare[_bodies.Count * 2];
        if (_bodies.Count >= MultiThreadFrom)
            JitterParallel.ForBatch(0, _bodies.Count, Batches, _prepareAlone, execute: true);
        else
            PrepareAlone(new JitterParallel.Batch(0, _bodies.Count));
        for (int i = 0; i < _bodies.Count; i++)
        {
            Prepare left = _prepare[i];
            if (left == Prepare.Done)
                continue;
            BodyEntry rb = _bodies[i];
            if (left == Prepare.All)
            {
                BeforeStep(rb, dt);
                continue;
            }
            if ((left & Prepare.Place) != 0)
                Place(rb, rb.Jitter);
            if ((left & Prepare.Force) != 0)
                ApplyForce(rb, dt);
        }
    }

    [CallbackThread(ThreadContext.Any)]
    private void PrepareAlone(JitterParallel.Batch batch)
    {
        float dt = _stepDt;
        for (int i = batch.Start; i < batch.End; i++)
        {
            BodyEntry rb = _bodies[i];
            if (rb.Transform.Parent is not null || SettingsChanged(rb) || CollidersChanged(rb))
            {
                _prepare[i] = Prepare.All;
                continue;
            }
            Prepare left = rb.Pose.Changed(rb.Transform) && !TryCarry(rb, rb.Jitter, dt) ? Prepare.Place : Prepare.Done;
            if (rb.Owner.PendingForce != Vector3.Zero)
            {
                // An awake body's impulse writes only its own state (its velocity and its sleep timer); waking a
                // sleeping one touches the world's lists, which is the main thread's.
                if (left == Prepare.Done && rb.Jitter.Data.IsActive)
                    ApplyForce(rb, dt);
                else
                    left |= Prepare.Force;
            }
            _prepare[i] = left;
        }
    }

    private void BeforeStep(BodyEntry rb, float dt)
    {
        AssertMainThread();
        JitterBody body = rb.Jitter;
        ApplySettings(rb, body);
        if (CollidersChanged(rb))
            Rebuild(rb);
        else if (rb.Pose.Changed(rb.Transform) && !TryCarry(rb, body, dt))
            Place(rb, body);
        if (rb.Owner.PendingForce != Vector3.Zero)
            ApplyForce(rb, dt);
    }

    private static void ApplyForce(BodyEntry rb, float dt)
    {
        // Jitter's own forces act one step late; an impulse of F × dt changes the velocity in this very step.
        if (rb.Jitter.MotionType == MotionType.Dynamic)
        {
            Vector3 before = rb.Jitter.Velocity;
            rb.Jitter.ApplyImpulse(rb.Owner.PendingForce * dt);
            if (rb.Carry != Vector3.Zero)
                rb.CarryUnhindered += (Vector3)rb.Jitter.Velocity - before;
        }
        rb.Owner.PendingForce = Vector3.Zero;
    }

    /// <summary>A setting of the body differs from what Jitter was last given (see <see cref="ApplySettings"/>).</summary>
    private static bool SettingsChanged(BodyEntry entry)
    {
        RigidBody rb = entry.Owner;
        return !rb.Mass.Equals(entry.AppliedMass) || rb.Kinematic != entry.AppliedKinematic || rb.AffectedByGravity != entry.AppliedGravity
            || !rb.LinearDamping.Equals(entry.AppliedLinearDamping) || !rb.AngularDamping.Equals(entry.AppliedAngularDamping);
    }

    /// <summary>What is left of following a body after the pass that may run on Jitter's threads.</summary>
    private enum Follow : byte { Done, Overlaps, All }

    /// <summary>
    /// After the step each body's transform follows it and its shapes are tested against the triggers, while its records
    /// are at hand. In a large world that runs on Jitter's threads, each body touching only its own records and its own
    /// stamps; whatever needs more (a pair that begins, a stay hook, a blown-up body, a transform below a parent) is left
    /// for the main thread, which then does it in the bodies' order, so the outcome is the same on any number of threads.
    /// </summary>
    private void FollowBodies()
    {
        AssertMainThread();
        if (_follow.Length < _bodies.Count)
            _follow = new Follow[_bodies.Count * 2];
        if (_bodies.Count >= MultiThreadFrom)
        {
            JitterParallel.ForBatch(0, _bodies.Count, Batches, _followAlone, execute: true);
            // Running the batches woke the pool's threads, and awake they spin until told to rest: left so, they would
            // spin through the rest of the frame, taking the cores that drawing needs (Jitter rests them at the end of
            // its own step, which comes before this pass).
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        else
            FollowAlone(new JitterParallel.Batch(0, _bodies.Count));
        ReadOnlySpan<TriggerEntry> triggers = CollectionsMarshal.AsSpan(_triggers);
        for (int i = 0; i < _bodies.Count; i++)
        {
            Follow left = _follow[i];
            if (left == Follow.All)
                AfterStep(_bodies[i], alone: false);
            if (left != Follow.Done)
                OverlapsOf(triggers, _bodies[i], alone: false);
        }
    }

    [CallbackThread(ThreadContext.Any)]
    private void FollowAlone(JitterParallel.Batch batch)
    {
        ReadOnlySpan<TriggerEntry> triggers = CollectionsMarshal.AsSpan(_triggers);
        for (int i = batch.Start; i < batch.End; i++)
        {
            BodyEntry rb = _bodies[i];
            _follow[i] = !AfterStep(rb, alone: true) ? Follow.All : OverlapsOf(triggers, rb, alone: true) ? Follow.Done : Follow.Overlaps;
        }
    }

    /// <summary>The transform follows the body. <paramref name="alone"/> (on any thread): false for what only the main thread may do.</summary>
    private bool AfterStep(BodyEntry rb, bool alone)
    {
        JitterBody body = rb.Jitter;
        if (rb.Carry != Vector3.Zero && !TakeBackCarry(rb, body, alone))
            return false;
        if (!body.IsActive)
            return true;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        Transform t = rb.Transform;
        // A child's world pose is worked out from its parents, which may be bodies of their own being followed.
        if (alone && t.Parent is not null)
            return false;
        if (!Vectors.IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            if (alone)
                return false;
            AssertMainThread();
            // A blown-up simulation must not spread NaN through the scene: put the body back where it was and stop it.
            if (!rb.WarnedBlowUp)
                _host.Log.Warning($"RigidBody on '{rb.Owner.Object.Name}' left the simulation's range; it was put back and stopped.");
            rb.WarnedBlowUp = true;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            Place(rb, body);
            return true;
        }
        Vector3 origin = Origin(rb, position, rotation);
        rb.Owner.SimulatedPosition = origin;
        t.Position = origin;
        t.Rotation = rotation;
        rb.Pose.Remember(t);
        return true;
    }

    /// <summary>Where the object's origin is when Jitter holds the body (its centre of mass) at this pose.</summary>
    private static Vector3 Origin(BodyEntry rb, Vector3 position, Quaternion rotation) =>
        rb.CenterOfMass == Vector3.Zero ? position : position - Vector3.Transform(rb.CenterOfMass, rotation);

    /// <summary>Hand changed authored settings to Jitter.</summary>
    private void ApplySettings(BodyEntry entry, JitterBody body)
    {
        RigidBody rb = entry.Owner;
        if (!rb.Mass.Equals(entry.AppliedMass))
            ApplyMass(entry, body);
        if (rb.Kinematic != entry.AppliedKinematic)
        {
            entry.AppliedKinematic = rb.Kinematic;
            body.MotionType = rb.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.Kinematic)
            {
                // A body made kinematic stays where it is until something moves it.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        if (rb.AffectedByGravity != entry.AppliedGravity)
        {
            entry.AppliedGravity = rb.AffectedByGravity;
            body.AffectedByGravity = rb.AffectedByGravity;
        }
        if (!rb.LinearDamping.Equals(entry.AppliedLinearDamping) || !rb.AngularDamping.Equals(entry.AppliedAngularDamping))
        {
            entry.AppliedLinearDamping = rb.LinearDamping;
            entry.AppliedAngularDamping = rb.AngularDamping;
            body.Damping = (Fraction(rb.LinearDamping), Fraction(rb.AngularDamping));
        }
    }

    private static float Fraction(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private void ApplyMass(BodyEntry entry, JitterBody body)
    {
        float mass = entry.Owner.Mass;
        entry.AppliedMass = mass;
        if (!Collider.Positive(mass))
        {
            if (!entry.WarnedMass)
                _host.Log.Warning($"RigidBody on '{entry.Owner.Object.Name}' has a mass of {mass}, which is not a positive number; it is simulated with 1.");
            entry.WarnedMass = true;
            mass = 1f;
        }
        // Only solid shapes are attached, centred on their centre of mass: Jitter's inertia of them is the right one.
        body.SetMassInertia(mass);
    }

    private static bool CollidersChanged(BodyEntry rb)
    {
        List<ColliderEntry> colliders = rb.Colliders;
        Transform bodyTransform = rb.Transform;
        for (int i = 0; i < colliders.Count; i++)
        {
            ColliderEntry c = colliders[i];
            Collider owner = c.Owner;
            Transform t = c.Transform;
            if (owner.ShapeSize != c.BuiltSize || owner.Center != c.BuiltCenter || t.WorldScale != c.BuiltScale
                || (t != bodyTransform && Chain(t, bodyTransform) != c.BuiltChain))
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
    /// Follow a transform that game code moved, as the tornado moves each body in its reach every step. Jitter's setters
    /// drop the body's contacts and move it without a velocity, so its tree takes it out and puts it back; an awake
    /// dynamic body moved a short way is carried through the coming step instead: its turn is written into its state,
    /// and the way to the new place is lent to it as a velocity for the one step (taken back after it, in
    /// <see cref="TakeBackCarry"/>; beyond <see cref="CarrySpeed"/> the rest of the way is written at once). Unhindered
    /// it ends the step where game code put it, moved on by its own velocity; a wall in the way stops it, as it would
    /// stop anything moving; and the tree grows its box along the way.
    /// False for anything else: it is to be placed. The carry writes only the body's own state, so it may run on any thread.
    /// </summary>
    private static bool TryCarry(BodyEntry rb, JitterBody body, float dt)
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
            return false;
        }
        Vector3 carry = (position - (Vector3)data.Position) / dt;
        float speed = carry.Length();
        if (speed > CarrySpeed)
        {
            // Beyond what is lent, the body is moved at once, as a placing would.
            data.Position += carry * ((1f - CarrySpeed / speed) * dt);
            carry *= CarrySpeed / speed;
        }
        data.Orientation = rotation;
        data.Velocity += carry;
        rb.Carry = carry;
        // What the velocity will be after the step's gravity and forces if nothing is hit (forces still to come are added as they are applied).
        rb.CarryUnhindered = (Vector3)data.Velocity + (Vector3)data.DeltaVelocity;
        rb.Pose.Remember(t);
        return true;
    }

    /// <summary>
    /// After the step, take back what is left of the velocity lent for a carry, leaving the body's own. Whatever the
    /// step's contacts did to the body against the way of the carry is taken from the lent part first: a body stopped
    /// by a wall keeps no speed toward it and gets none away from it, one carried unhindered ends with the velocity it
    /// would have had without the carry. False (with <paramref name="alone"/>) for a body put to sleep in the step,
    /// which only the main thread may place.
    /// </summary>
    private static bool TakeBackCarry(BodyEntry rb, JitterBody body, bool alone)
    {
        ref RigidBodyData data = ref body.Data;
        if (!data.IsActive)
        {
            // Put to sleep before it could move: it stays where game code put it.
            if (alone)
                return false;
            rb.Carry = Vector3.Zero;
            Place(rb, body);
            return true;
        }
        Vector3 lent = rb.Carry;
        rb.Carry = Vector3.Zero;
        float kept = 1f - body.Damping.linear;
        if (kept <= 0f)
            return true;
        Vector3 velocity = data.Velocity;
        // The contacts' push in the step, and how much of it went to stopping the carry.
        Vector3 push = velocity / kept - rb.CarryUnhindered;
        float pushed = push.Length();
        if (pushed > 0f)
        {
            Vector3 along = push / pushed;
            lent += along * Math.Clamp(-Vector3.Dot(lent, along), 0f, pushed);
        }
        data.Velocity = velocity - lent * kept;
        return true;
    }

    /// <summary>Put the Jitter body where the transform says, leaving its velocity alone.</summary>
    private static void Place(BodyEntry rb, JitterBody body)
    {
        Transform t = rb.Transform;
        Quaternion rotation = t.Rotation;
        Vector3 position = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        if ((Vector3)body.Position != position)
            body.Position = position;
        if ((Quaternion)body.Orientation != rotation)
            body.Orientation = rotation;
        rb.Owner.SimulatedPosition = Origin(rb, body.Position, body.Orientation);
        rb.Pose.Remember(t);
    }

    private void FollowLoose(ColliderEntry c)
    {
        Transform t = c.Transform;
        if (c.Owner.ShapeSize != c.BuiltSize || c.Owner.Center != c.BuiltCenter || t.WorldScale != c.BuiltScale || c.OwnBody is not { } body)
        {
            BuildLoose(c);
            return;
        }
        if (!c.Pose.Changed(t))
            return;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.Pose.Remember(t);
    }

    private static void DriveMover(MoverEntry m, float dt)
    {
        RefreshShape(m);
        JitterBody body = m.Jitter;
        Vector3 target = m.Mover.CapsuleCenter;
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
}
