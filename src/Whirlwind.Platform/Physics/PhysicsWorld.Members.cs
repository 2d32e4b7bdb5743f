using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

// Members joining and leaving: a collider becomes part of the nearest enabled body above it, or scenery of its own,
// and every change of who belongs to a body rebuilds that body's compound shape and mass.
public sealed partial class PhysicsWorld
{
    /// <summary>Join a body (if it is not in already); null once the world is disposed.</summary>
    internal BodyEntry? Add(RigidBody rb)
    {
        if (rb.Entry is { } current && current.World == this)
            return current;
        if (_disposed)
            return null;
        JitterBody body = Jitter.CreateRigidBody();
        body.Tag = rb;
        var entry = new BodyEntry(rb, this, body) { Slot = _bodies.Count };
        rb.Entry = entry;
        _bodies.Add(entry);
        ApplySettings(entry, body);
        rb.RestoreVelocities(body);
        Adopt(rb.Object, entry);
        Rebuild(entry);
        return entry;
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.Entry is not { } entry || entry.World != this)
            return;
        JitterBody body = entry.Jitter;
        ColliderEntry[] colliders = [.. entry.Colliders];
        entry.Colliders.Clear();
        rb.KeepVelocities(body);
        Jitter.Remove(body);
        BodyEntry last = _bodies[^1];
        _bodies[entry.Slot] = last;
        last.Slot = entry.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.Entry = null;
        rb.PendingForce = Vector3.Zero;
        foreach (ColliderEntry c in colliders)
        {
            c.Body = null;
            // A collider that stays falls back to a body further up, or becomes scenery; its overlaps go on.
            if (c.Owner.IsInPlay && !c.Object.IsDestroying)
                Attach(c);
            else
                Leave(c, rb);
        }
    }

    internal void Add(Collider c)
    {
        if (_disposed || c.Entry?.World == this)
            return;
        c.HasLeft = false;
        c.LastBody = null;
        long order = ++_joined;
        if (c is CharacterMover mover)
        {
            AddMover(mover, order);
            return;
        }
        ColliderEntry entry;
        if (c.IsTrigger)
        {
            var trigger = new TriggerEntry(c, this, order);
            _triggers.Add(trigger);
            entry = trigger;
        }
        else
        {
            entry = new ColliderEntry(c, this, order);
        }
        c.Entry = entry;
        Attach(entry);
    }

    internal void Remove(Collider c)
    {
        if (c.Entry is not { } entry || entry.World != this)
            return;
        Leave(entry, entry.Body?.Owner);
    }

    private void Leave(ColliderEntry c, RigidBody? lastBody)
    {
        EndPairs(c);
        if (c is TriggerEntry trigger)
            _triggers.Remove(trigger);
        if (c is MoverEntry mover)
            RemoveMover(mover);
        else
            Detach(c);
        c.InWorld = false;
        Collider owner = c.Owner;
        owner.Entry = null;
        owner.HasLeft = true;
        owner.LastBody = lastBody;
    }

    /// <summary>Make a collider part of the nearest enabled body above it, or scenery of its own.</summary>
    private void Attach(ColliderEntry c)
    {
        if (NearestBody(c.Owner) is { } rb && Add(rb) is { } body)
        {
            if (c.Body != body)
            {
                body.Colliders.Add(c);
                c.Body = body;
                Rebuild(body);
            }
        }
        else if (c is TriggerEntry trigger)
        {
            trigger.BuildStandalone();
        }
        else
        {
            BuildLoose(c);
        }
    }

    /// <summary>Take a collider off whatever holds its shape; its overlaps are kept.</summary>
    private void Detach(ColliderEntry c)
    {
        if (c.Body is { } old)
        {
            old.Colliders.Remove(c);
            c.Body = null;
            if (old.Owner.Entry == old)
                Rebuild(old);
        }
        else if (c.OwnBody is not null)
        {
            RemoveLoose(c);
        }
    }

    /// <summary>A body that joins takes over the colliders below it that now have it as their nearest body.</summary>
    private void Adopt(SceneObject obj, BodyEntry rb)
    {
        foreach (Component component in obj.Components)
        {
            if (component is Collider { Entry: { } c } collider and not CharacterMover && c.World == this && c.Body != rb
                && NearestBody(collider) == rb.Owner)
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
    private void Rebuild(BodyEntry rb)
    {
        JitterBody body = rb.Jitter;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Transform bt = rb.Transform;
        Vector3 bodyPosition = bt.Position;
        Quaternion toBody = Quaternion.Conjugate(bt.Rotation);
        _parts.Clear();
        Vector3 weighted = Vector3.Zero;
        float total = 0f;
        foreach (ColliderEntry c in rb.Colliders)
        {
            Collider owner = c.Owner;
            Transform ct = c.Transform;
            Vector3 scale = ct.WorldScale;
            RigidBodyShape shape = owner.CreateShape(c, Vector3.Abs(scale));
            Vector3 position;
            Quaternion rotation;
            if (ct == bt)
            {
                position = owner.Center * scale;
                rotation = Quaternion.Identity;
            }
            else
            {
                position = Vector3.Transform(ct.PointToWorld(owner.Center) - bodyPosition, toBody);
                rotation = Quaternion.Normalize(toBody * ct.Rotation);
            }
            if (c is not TriggerEntry)
            {
                shape.CalculateMassInertia(out _, out _, out float volume);
                weighted += position * volume;
                total += volume;
            }
            _parts.Add(new Part(c, shape, position, rotation));
            c.BuiltSize = owner.ShapeSize;
            c.BuiltCenter = owner.Center;
            c.BuiltScale = scale;
            c.BuiltChain = Chain(ct, bt);
        }
        Vector3 centerOfMass = total > 0f && float.IsFinite(total) ? weighted / total : Vector3.Zero;

        _shapes.Clear();
        foreach (Part part in _parts)
        {
            if (part.Collider is TriggerEntry trigger)
            {
                trigger.Shape = part.Shape;
                trigger.Offset = part.Position - centerOfMass;
                trigger.Turn = part.Rotation;
                trigger.Fit(null, part.Shape, Vector3.Zero);
            }
            else
            {
                RigidBodyShape placed = PlacedPart.Place(part.Collider, part.Shape, part.Position - centerOfMass, part.Rotation);
                _shapes.Add(placed);
                part.Collider.Fit(placed, part.Shape, part.Position - centerOfMass);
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

    /// <summary>(Re)build a bodiless solid collider: a static Jitter body of its own at the object's pose.</summary>
    private void BuildLoose(ColliderEntry c)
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
            body.Tag = c.Owner;
            body.MotionType = MotionType.Static;
            c.OwnBody = body;
            c.Slot = _loose.Count;
            _loose.Add(c);
        }
        Collider owner = c.Owner;
        Transform t = c.Transform;
        Vector3 scale = t.WorldScale;
        RigidBodyShape shape = owner.CreateShape(c, Vector3.Abs(scale));
        RigidBodyShape placed = PlacedPart.Place(c, shape, owner.Center * scale, Quaternion.Identity);
        body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        c.Fit(placed, shape, owner.Center * scale);
        c.BuiltSize = owner.ShapeSize;
        c.BuiltCenter = owner.Center;
        c.BuiltScale = scale;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.Pose.Remember(t);
    }

    private void AddMover(CharacterMover m, long order)
    {
        JitterBody body = Jitter.CreateRigidBody();
        body.Tag = m;
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        var entry = new MoverEntry(m, this, order, body) { Slot = _movers.Count };
        m.Entry = entry;
        _movers.Add(entry);
        RefreshShape(entry);
        body.Position = m.CapsuleCenter;
    }

    /// <summary>Rebuild a mover's capsule when its sizes or scale changed (each step, and before a move).</summary>
    internal static void RefreshShape(MoverEntry m)
    {
        JitterBody body = m.Jitter;
        Vector3 scale = m.Transform.WorldScale;
        if (m.Capsule is not null && m.Mover.ShapeSize == m.BuiltSize && scale == m.BuiltScale)
            return;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var capsule = (CapsuleShape)m.Mover.CreateShape(m, Vector3.Abs(scale));
        m.Capsule = capsule;
        body.AddShape(capsule, MassInertiaUpdateMode.Preserve);
        m.Fit(capsule, capsule, Vector3.Zero);
        m.Radius = capsule.Radius;
        m.HalfLength = capsule.Length * 0.5f;
        m.BuiltSize = m.Mover.ShapeSize;
        m.BuiltScale = scale;
    }

    /// <summary>Drop a bodiless collider's own Jitter body and its slot.</summary>
    private void RemoveLoose(ColliderEntry c)
    {
        if (c.OwnBody is { } body)
            Jitter.Remove(body);
        c.OwnBody = null;
        SwapOut(_loose, c);
    }

    private void RemoveMover(MoverEntry m)
    {
        Jitter.Remove(m.Jitter);
        SwapOut(_movers, m);
    }

    /// <summary>Remove without a search: the last item takes the slot.</summary>
    private static void SwapOut<T>(List<T> list, T item) where T : ColliderEntry
    {
        T last = list[^1];
        list[item.Slot] = last;
        last.Slot = item.Slot;
        list.RemoveAt(list.Count - 1);
        item.Slot = -1;
    }
}
