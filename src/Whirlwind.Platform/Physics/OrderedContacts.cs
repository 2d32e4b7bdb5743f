using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// The contacts of a step, found in an order that is the same in every process: for runs that are to repeat.
/// Jitter walks the pairs of overlapping bounds in the order of a hash set whose hash (System.HashCode) is seeded anew in
/// every process, makes the contacts of new pairs in that order, and its regular solver works through the contacts in
/// the order they were made. So the same start ended elsewhere in another process.
/// <see cref="Find"/>, called right before the step, takes the same pairs, sorts them by their shapes' ids (handed out
/// in the order the shapes were made) and tests them as Jitter's own narrow phase does (same test, same manifold, same
/// registration); as the world's broad-phase filter it then turns Jitter's own pass away, so that no pair is tested
/// twice. Main thread only; allocates nothing once its list has grown.
/// </summary>
internal sealed class OrderedContacts : IBroadPhaseFilter
{
    private readonly World _world;
    private readonly List<Candidate> _pairs = [];
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _collect;

    public OrderedContacts(World world)
    {
        _world = world;
        _collect = Collect;
        world.BroadPhaseFilter = this;
    }

    /// <summary>Find and register this step's contacts in the order of the shapes' ids.</summary>
    public void Find()
    {
        _pairs.Clear();
        _world.DynamicTree.EnumerateOverlaps(_collect, multiThread: false);
        Span<Candidate> pairs = CollectionsMarshal.AsSpan(_pairs);
        pairs.Sort();
        foreach (ref readonly Candidate pair in pairs)
            Test(pair.A, pair.B);
        _pairs.Clear();
    }

    /// <summary>Jitter's own pass during the step: every pair was tested already.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => false;

    private void Collect(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            throw new InvalidOperationException($"Only rigid body shapes collide here, not {proxyA} and {proxyB}.");
        _pairs.Add(b.ShapeId < a.ShapeId ? new Candidate(b, a) : new Candidate(a, b));
    }

    /// <summary>Jitter's narrow phase for one pair, the shape with the lower id first.</summary>
    private void Test(RigidBodyShape a, RigidBodyShape b)
    {
        JitterBody bodyA = a.RigidBody, bodyB = b.RigidBody;
        ref RigidBodyData dataA = ref bodyA.Data;
        ref RigidBodyData dataB = ref bodyB.Data;
        if (!dataA.IsActive && !dataB.IsActive)
            return;
        if (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic)
            return;
        if (!NarrowPhase.MprEpa(in a, in b, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position,
                out JVector pointA, out JVector pointB, out JVector normal, out float penetration))
            return;
        if (_world.NarrowPhaseFilter is { } filter && !filter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
            return;
        if (_world.EnableAuxiliaryContactPoints)
        {
            CollisionManifold manifold = default;
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else
        {
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        }
    }

    private readonly record struct Candidate(RigidBodyShape A, RigidBodyShape B) : IComparable<Candidate>
    {
        public int CompareTo(Candidate other)
        {
            int first = A.ShapeId.CompareTo(other.A.ShapeId);
            return first != 0 ? first : B.ShapeId.CompareTo(other.B.ShapeId);
        }
    }
}
