using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

// The overlaps of triggers after the step: each trigger is placed, Jitter's tree is asked what lies in its bounds, an
// exact test (or a cheap sure one) decides, and the pairs are compared with the last step's for enter, stay and exit.
public sealed partial class PhysicsWorld
{
    /// <summary>Work out a trigger's pose and bounds for this step: from its body, or from its own transform.</summary>
    private static void PlaceTrigger(TriggerEntry trigger)
    {
        Vector3 position;
        Quaternion rotation;
        if (trigger.Body is { } body)
        {
            rotation = body.Jitter.Orientation;
            position = (Vector3)body.Jitter.Position + Vector3.Transform(trigger.Offset, rotation);
            rotation *= trigger.Turn;
        }
        else
        {
            Transform t = trigger.Transform;
            Collider owner = trigger.Owner;
            if (owner.ShapeSize != trigger.BuiltSize || owner.Center != trigger.BuiltCenter || t.WorldScale != trigger.BuiltScale)
                trigger.BuildStandalone();
            rotation = t.Rotation;
            position = t.Position + Vector3.Transform(trigger.Offset, rotation);
        }
        trigger.Position = position;
        trigger.Rotation = rotation;
        JQuaternion q = rotation;
        JVector p = position;
        trigger.Shape.CalculateBoundingBox(in q, in p, out trigger.Box);
    }

    private void FindOverlaps(DynamicTree tree, TriggerEntry trigger, int index)
    {
        var query = new TriggerQuery(this, trigger);
        JBoundingBox box = trigger.Box;
        tree.Query(ref query, in box);
        // Triggers are not in the tree: pairs of them are found here, each pair once, by the one listed first.
        for (int i = index + 1; i < _triggers.Count; i++)
        {
            TriggerEntry other = _triggers[i];
            if (Disjoint(box, other.Box) || (trigger.Body is not null && trigger.Body == other.Body))
                continue;
            if (Encloses(trigger, other.Box) || TriggersOverlap(trigger, other))
                Seen(trigger, other);
        }
        // Backwards: a member that leaves is replaced by the last one, which was looked at already.
        List<ColliderEntry> members = trigger.Members;
        for (int k = members.Count - 1; k >= 0; k--)
        {
            ColliderEntry c = members[k];
            int i = IndexIn(c, trigger);
            if (c.Memberships[i].Step == _step)
                continue;
            Quit(c, i);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.End));
        }
    }

    private void Consider(TriggerEntry trigger, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape is not IColliderPart part)
            return;
        ColliderEntry c = part.Owner;
        // The shapes of one body never overlap each other.
        if (trigger.Body is not null && c.Body == trigger.Body)
            return;
        if (Encloses(trigger, shape.WorldBoundingBox) || ExactOverlap(trigger, shape))
            Seen(trigger, c);
    }

    /// <summary>Note that a pair overlaps in this step: an enter the first time, a stay after that.</summary>
    private void Seen(TriggerEntry trigger, ColliderEntry c)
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
        if (((trigger.Object.HooksOfComponents | c.Object.HooksOfComponents) & Hooks.OverlapStay) == 0)
            return;
        _events.Add(new OverlapEvent(trigger, c, OverlapPhase.Stay));
    }

    private static int IndexIn(ColliderEntry c, TriggerEntry trigger)
    {
        Membership[] memberships = c.Memberships;
        for (int i = 0; i < c.MembershipCount; i++)
        {
            if (memberships[i].Trigger == trigger)
                return i;
        }
        return -1;
    }

    private static void Enter(ColliderEntry c, TriggerEntry trigger, uint step)
    {
        if (c.MembershipCount == c.Memberships.Length)
            c.Memberships = [.. c.Memberships, .. new Membership[c.Memberships.Length]];
        List<ColliderEntry> members = trigger.Members;
        c.Memberships[c.MembershipCount++] = new Membership(trigger, step, members.Count);
        members.Add(c);
    }

    /// <summary>Take a collider out of one of its triggers: both lists lose the entry by swapping in their last one.</summary>
    private static void Quit(ColliderEntry c, int index)
    {
        Membership gone = c.Memberships[index];
        List<ColliderEntry> members = gone.Trigger.Members;
        ColliderEntry moved = members[^1];
        members[gone.Slot] = moved;
        members.RemoveAt(members.Count - 1);
        if (moved != c)
            moved.Memberships[IndexIn(moved, gone.Trigger)].Slot = gone.Slot;
        int last = --c.MembershipCount;
        c.Memberships[index] = c.Memberships[last];
        c.Memberships[last] = default;
    }

    /// <summary>Queue the exit events of every pair the collider is part of and forget them.</summary>
    private void EndPairs(ColliderEntry c)
    {
        while (c.MembershipCount > 0)
        {
            TriggerEntry trigger = c.Memberships[c.MembershipCount - 1].Trigger;
            Quit(c, c.MembershipCount - 1);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.End));
        }
        if (c is TriggerEntry self)
        {
            List<ColliderEntry> members = self.Members;
            while (members.Count > 0)
            {
                ColliderEntry other = members[^1];
                Quit(other, IndexIn(other, self));
                _events.Add(new OverlapEvent(self, other, OverlapPhase.End));
            }
        }
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private static bool ExactOverlap(TriggerEntry trigger, RigidBodyShape shape)
    {
        if (shape.RigidBody is not { } body)
            return false;
        JQuaternion qa = trigger.Rotation, qb = body.Orientation;
        JVector pa = trigger.Position, pb = body.Position;
        return NarrowPhase.Overlap(trigger.Shape, shape, in qa, in qb, in pa, in pb);
    }

    private static bool TriggersOverlap(TriggerEntry a, TriggerEntry b)
    {
        JQuaternion qa = a.Rotation, qb = b.Rotation;
        JVector pa = a.Position, pb = b.Position;
        return NarrowPhase.Overlap(a.Shape, b.Shape, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// A cheap sure answer for the common case of a small shape deep inside a large reach: the trigger holds the whole
    /// box around the other shape (or its bounding sphere). False means "not sure": the exact test decides.
    /// </summary>
    private static bool Encloses(TriggerEntry trigger, in JBoundingBox box)
    {
        Vector3 min = box.Min, max = box.Max;
        Vector3 middle = (min + max) * 0.5f;
        Vector3 half = (max - min) * 0.5f;
        return trigger.Shape switch
        {
            SphereShape sphere => (Vector3.Abs(middle - trigger.Position) + half).LengthSquared() <= sphere.Radius * sphere.Radius,
            BoxShape b => BoxEncloses(trigger, b, middle, half),
            CylinderShape cylinder => CylinderEncloses(trigger, cylinder, middle, half.Length()),
            CapsuleShape capsule => CapsuleEncloses(trigger, capsule, middle, half.Length()),
            _ => false,
        };
    }

    /// <summary>The box around another shape, turned into the trigger box's frame, fits inside it on every axis.</summary>
    private static bool BoxEncloses(TriggerEntry trigger, BoxShape box, Vector3 middle, Vector3 half)
    {
        Quaternion rotation = trigger.Rotation;
        Vector3 local = Vector3.Transform(middle - trigger.Position, Quaternion.Conjugate(rotation));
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
    private static bool CylinderEncloses(TriggerEntry trigger, CylinderShape cylinder, Vector3 middle, float radius)
    {
        Vector3 local = Vector3.Transform(middle - trigger.Position, Quaternion.Conjugate(trigger.Rotation));
        return MathF.Abs(local.Y) + radius <= cylinder.Height * 0.5f
            && MathF.Sqrt(local.X * local.X + local.Z * local.Z) + radius <= cylinder.Radius;
    }

    /// <summary>A sphere of <paramref name="radius"/> round <paramref name="middle"/> fits inside the capsule.</summary>
    private static bool CapsuleEncloses(TriggerEntry trigger, CapsuleShape capsule, Vector3 middle, float radius)
    {
        Vector3 local = Vector3.Transform(middle - trigger.Position, Quaternion.Conjugate(trigger.Rotation));
        float along = Math.Clamp(local.Y, -capsule.Length * 0.5f, capsule.Length * 0.5f);
        return (local - new Vector3(0, along, 0)).Length() + radius <= capsule.Radius;
    }
}
