using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

// The overlaps of triggers after the step: each trigger is placed, every solid shape that comes near its bounds is
// tested (a cheap sure test, the exact one where that is unsure), and the pairs are compared with the last step's for
// enter, stay and exit.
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

    /// <summary>
    /// Place every trigger for this step. A few large triggers hold most of the bodies, so each solid shape is then looked
    /// at once, against every trigger's bounds in turn, rather than each trigger walking Jitter's tree over thousands of them.
    /// </summary>
    private ReadOnlySpan<TriggerEntry> PlaceTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
            PlaceTrigger(_triggers[i]);
        return CollectionsMarshal.AsSpan(_triggers);
    }

    /// <summary>Test the solid shapes of one body against every trigger (see <see cref="Consider"/>).</summary>
    private bool OverlapsOf(ReadOnlySpan<TriggerEntry> triggers, BodyEntry rb, bool alone)
    {
        if (triggers.IsEmpty)
            return true;
        List<ColliderEntry> colliders = rb.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            if (colliders[k] is not TriggerEntry && !Consider(triggers, colliders[k], rb.Jitter, rb, alone))
                return false;
        }
        return true;
    }

    /// <summary>After the bodies: the scenery, the movers and the triggers themselves, then who left each trigger.</summary>
    private void FinishOverlaps(ReadOnlySpan<TriggerEntry> triggers)
    {
        for (int i = 0; i < _loose.Count; i++)
            Consider(triggers, _loose[i], _loose[i].OwnBody!, null, alone: false);
        for (int i = 0; i < _movers.Count; i++)
            Consider(triggers, _movers[i], _movers[i].Jitter, null, alone: false);
        for (int i = 0; i < triggers.Length; i++)
        {
            TriggerEntry trigger = triggers[i];
            // Triggers are not in Jitter's world: pairs of them are found here, each pair once, by the one listed first.
            for (int j = i + 1; j < triggers.Length; j++)
            {
                TriggerEntry other = triggers[j];
                if (Disjoint(trigger.Box, other.Box) || (trigger.Body is not null && trigger.Body == other.Body))
                    continue;
                Side side = Locate(trigger, other.Position, other.Reach);
                if (side == Side.Inside || (side == Side.Unsure && TriggersOverlap(trigger, other)))
                    Seen(trigger, other);
            }
            Leavers(trigger);
        }
    }

    /// <summary>The members of a trigger that this step did not see inside it leave it.</summary>
    private void Leavers(TriggerEntry trigger)
    {
        // Backwards: a member that leaves is replaced by the last one, which was looked at already.
        List<ColliderEntry> members = trigger.Members;
        uint[] seen = trigger.Seen;
        for (int k = members.Count - 1; k >= 0; k--)
        {
            if (seen[k] == _step)
                continue;
            ColliderEntry c = members[k];
            Quit(c, IndexIn(c, trigger));
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.End));
        }
    }

    /// <summary>
    /// Test one solid shape, part of <paramref name="owner"/> (null for scenery and movers), against every trigger, and
    /// note each pair found. <paramref name="alone"/> (on any thread) notes only pairs that go on without an event and
    /// says false at the first that needs more; the main thread then tests the shape again.
    /// </summary>
    private bool Consider(ReadOnlySpan<TriggerEntry> triggers, ColliderEntry c, JitterBody body, BodyEntry? owner, bool alone)
    {
        ref RigidBodyData data = ref body.Data;
        Vector3 center = data.Position;
        Quaternion orientation = data.Orientation;
        if (c.PartOffset != Vector3.Zero)
            center += Vector3.Transform(c.PartOffset, orientation);
        float reach = c.Reach;
        Vector3 low = center - new Vector3(reach), high = center + new Vector3(reach);
        foreach (TriggerEntry trigger in triggers)
        {
            ref readonly JBoundingBox box = ref trigger.Box;
            if (high.X < box.Min.X || low.X > box.Max.X || high.Y < box.Min.Y || low.Y > box.Max.Y || high.Z < box.Min.Z || low.Z > box.Max.Z)
                continue;
            // The shapes of one body never overlap each other.
            if (owner is not null && trigger.Body == owner)
                continue;
            Side side = Locate(trigger, center, reach);
            if (side == Side.Outside || (side == Side.Unsure && !ExactOverlap(trigger, c, center, data.Position, orientation)))
                continue;
            if (!alone)
                Seen(trigger, c);
            else if (!StaysQuietly(trigger, c))
                return false;
        }
        return true;
    }

    /// <summary>
    /// A pair that overlapped before goes on, and neither side has a stay hook: note the step. Safe on any thread, as the
    /// stamp is this pair's own; false for a pair that begins or whose stay is an event.
    /// </summary>
    private bool StaysQuietly(TriggerEntry trigger, ColliderEntry c)
    {
        int i = IndexIn(c, trigger);
        if (i < 0 || StayHeard(trigger, c))
            return false;
        trigger.Seen[c.Memberships[i].Slot] = _step;
        return true;
    }

    private static bool StayHeard(TriggerEntry trigger, ColliderEntry c) =>
        ((trigger.Object.HooksOfComponents | c.Object.HooksOfComponents) & Hooks.OverlapStay) != 0;

    /// <summary>Note that a pair overlaps in this step: an enter the first time, a stay after that.</summary>
    private void Seen(TriggerEntry trigger, ColliderEntry c)
    {
        AssertMainThread();
        int i = IndexIn(c, trigger);
        if (i < 0)
        {
            Enter(c, trigger, _step);
            _events.Add(new OverlapEvent(trigger, c, OverlapPhase.Begin));
            _begins++;
            return;
        }
        trigger.Seen[c.Memberships[i].Slot] = _step;
        // A stay that neither side has a hook for is not even queued.
        if (!StayHeard(trigger, c))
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
        c.Memberships[c.MembershipCount++] = new Membership(trigger, members.Count);
        if (trigger.Seen.Length == members.Count)
            Array.Resize(ref trigger.Seen, Math.Max(16, members.Count * 2));
        trigger.Seen[members.Count] = step;
        members.Add(c);
    }

    /// <summary>Take a collider out of one of its triggers: both lists lose the entry by swapping in their last one.</summary>
    private static void Quit(ColliderEntry c, int index)
    {
        Membership gone = c.Memberships[index];
        List<ColliderEntry> members = gone.Trigger.Members;
        ColliderEntry moved = members[^1];
        members[gone.Slot] = moved;
        gone.Trigger.Seen[gone.Slot] = gone.Trigger.Seen[members.Count - 1];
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

    /// <summary>
    /// The exact test of a trigger against a shape as its Jitter body holds it (centred on <paramref name="center"/>). A
    /// cylinder that holds the whole shape across its axis leaves only the axis to look at: they overlap when the shape's
    /// extent along the axis reaches the cylinder's span. That is the common case of a body crossing the top or bottom of
    /// a wide reach; anything else goes to Jitter's test.
    /// </summary>
    private static bool ExactOverlap(TriggerEntry trigger, ColliderEntry c, Vector3 center, JVector position, JQuaternion orientation)
    {
        RigidBodyShape shape = c.Part!;
        if (trigger.Shape is CylinderShape cylinder)
        {
            Vector3 local = Local(trigger, center - trigger.Position);
            if (MathF.Sqrt(local.X * local.X + local.Z * local.Z) + c.Reach <= cylinder.Radius)
            {
                JVector along = Vector3.Transform(Vector3.Transform(Vector3.UnitY, trigger.Rotation), Quaternion.Conjugate(orientation));
                shape.SupportMap(in along, out JVector far);
                float extent = Vector3.Dot((Vector3)far - c.PartOffset, along);
                return MathF.Abs(local.Y) - extent <= cylinder.Height * 0.5f;
            }
        }
        JQuaternion qa = trigger.Rotation;
        JVector pa = trigger.Position;
        return NarrowPhase.Overlap(trigger.Shape, shape, in qa, in orientation, in pa, in position);
    }

    private static bool TriggersOverlap(TriggerEntry a, TriggerEntry b)
    {
        JQuaternion qa = a.Rotation, qb = b.Rotation;
        JVector pa = a.Position, pb = b.Position;
        return NarrowPhase.Overlap(a.Shape, b.Shape, in qa, in qb, in pa, in pb);
    }

    private enum Side { Outside, Unsure, Inside }

    /// <summary>
    /// A cheap sure answer for a solid part against a trigger, from the part's centre and the radius of a ball round it
    /// that holds the part: a centre inside the trigger is a point of the part inside it (they overlap); a ball wholly
    /// outside it cannot overlap it. Anything between is for the exact test.
    /// </summary>
    private static Side Locate(TriggerEntry trigger, Vector3 center, float radius)
    {
        Vector3 offset = center - trigger.Position;
        switch (trigger.Shape)
        {
            case SphereShape sphere:
            {
                return Judge(offset.Length(), sphere.Radius, radius);
            }
            case CylinderShape cylinder:
            {
                Vector3 local = Local(trigger, offset);
                float along = MathF.Abs(local.Y), across = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
                float halfHeight = cylinder.Height * 0.5f;
                if (along <= halfHeight && across <= cylinder.Radius)
                    return Side.Inside;
                return along - radius > halfHeight || across - radius > cylinder.Radius ? Side.Outside : Side.Unsure;
            }
            case BoxShape box:
            {
                Vector3 local = Vector3.Abs(Local(trigger, offset));
                Vector3 half = (Vector3)box.Size * 0.5f;
                if (local.X <= half.X && local.Y <= half.Y && local.Z <= half.Z)
                    return Side.Inside;
                Vector3 gap = local - new Vector3(radius) - half;
                return gap.X > 0 || gap.Y > 0 || gap.Z > 0 ? Side.Outside : Side.Unsure;
            }
            case CapsuleShape capsule:
            {
                Vector3 local = Local(trigger, offset);
                float along = Math.Clamp(local.Y, -capsule.Length * 0.5f, capsule.Length * 0.5f);
                return Judge((local - new Vector3(0, along, 0)).Length(), capsule.Radius, radius);
            }
            default:
                return Side.Unsure;
        }
    }

    private static Vector3 Local(TriggerEntry trigger, Vector3 offset) => Vector3.Transform(offset, Quaternion.Conjugate(trigger.Rotation));

    /// <summary>For a trigger that holds every point within <paramref name="limit"/> of its centre or axis.</summary>
    private static Side Judge(float distance, float limit, float radius) =>
        distance <= limit ? Side.Inside : distance - radius > limit ? Side.Outside : Side.Unsure;
}
