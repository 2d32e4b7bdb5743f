using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using JitterParallel = Jitter2.Parallelization.Parallel;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// The physics of one loaded scene: a Jitter world with the scene's rigid bodies, colliders and character movers.
/// Components join when they are enabled and active and leave when they are disabled or destroyed; each member then
/// has a record here (<see cref="BodyEntry"/>, <see cref="ColliderEntry"/>) that only this class writes.
/// Each fixed step, called on the main thread: authored changes and transforms set by game code go to Jitter, the
/// forces of the step are applied as impulses, Jitter steps, the transforms follow the bodies, and the overlaps of every
/// trigger are found (every solid shape against every trigger's bounds, a cheap sure test, an exact test where that is
/// unsure) and compared with the last step's. In a large world the passes over the bodies run on Jitter's threads, each
/// body touching only its own records, and leave the rest to the main thread. The overlap hooks run afterwards in
/// <see cref="DeliverOverlaps"/>, never during a physics hook. Nothing here allocates in a steady state.
/// The phases live in files of their own: the exchange with Jitter before and after its step
/// (PhysicsWorld.Exchange.cs), the overlaps of triggers (PhysicsWorld.Overlaps.cs), and members joining and leaving
/// with the compound shapes they change (PhysicsWorld.Members.cs).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Below this many bodies one thread is quicker than Jitter's pool, for its step and for our passes over the bodies.</summary>
    private const int MultiThreadFrom = 256;

    /// <summary>From this many enter events in one step on, they are sorted by join order.</summary>
    private const int ManyBegins = 32;

    private readonly Host _host;
    private readonly List<BodyEntry> _bodies = [];
    private readonly List<ColliderEntry> _loose = [];
    private readonly List<MoverEntry> _movers = [];
    private readonly List<TriggerEntry> _triggers = [];
    private readonly List<OverlapEvent> _events = [];
    private readonly List<Part> _parts = [];
    private readonly List<RigidBodyShape> _shapes = [];
    private readonly Action<JitterParallel.Batch> _prepareAlone;
    private readonly Action<JitterParallel.Batch> _followAlone;
    private Prepare[] _prepare = [];
    private Follow[] _follow = [];
    private World? _world;
    private OrderedContacts? _ordered;
    private float _stepDt;
    private uint _step;
    private long _joined;
    private int _begins;
    private bool _disposed;

    /// <summary>The thread that made the world and steps it: the host's main thread.</summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _followAlone = FollowAlone;
        _prepareAlone = PrepareAlone;
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// The Jitter world, made when the first member joins (most scenes of the start-up flow have none). It solves in
    /// Jitter's regular mode; with <see cref="Host.RepeatablePhysics"/> it steps on one thread, so that its own order
    /// does not vary from run to run, and its contacts are found in an order that is the same in every process
    /// (<see cref="OrderedContacts"/>). (Jitter's deterministic mode, bench/DeterministicSolveBenchmarks.cs, repeats
    /// on many threads with the contacts ordered, but in the city it lets bodies through walls and now and then shoots
    /// them out of the world, where the regular mode does not.)
    /// </summary>
    internal World Jitter => _world ?? MakeWorld();

    private World MakeWorld()
    {
        _world = new World();
        if (_host.RepeatablePhysics)
            _ordered = new OrderedContacts(_world);
        return _world;
    }

    /// <summary>
    /// A fingerprint of where every rigid body is now: FNV-1a over the 32-bit words of each body's
    /// position, in the order the bodies joined. Two runs give the same value when every body ended in the same place. Not for per-frame use.
    /// </summary>
    public ulong PositionHash()
    {
        ulong hash = 14695981039346656037;
        foreach (BodyEntry body in _bodies)
        {
            Vector3 p = body.Jitter.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
            {
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211;
            }
        }
        return hash;
    }

    internal DynamicTree Tree => Jitter.DynamicTree;

    /// <summary>Advance the simulation by one fixed step; runs after the physics hooks of that step.</summary>
    internal void Step(float dt)
    {
        if (_world is null || _disposed)
            return;
        _step++;
        PrepareBodies(dt);
        for (int i = 0; i < _loose.Count; i++)
            FollowLoose(_loose[i]);
        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].Mover.Settle(_movers[i], dt);
            DriveMover(_movers[i], dt);
        }

        _ordered?.Find();
        _world.Step(dt, multiThread: !_host.RepeatablePhysics && _bodies.Count >= MultiThreadFrom);

        int first = _events.Count;
        _begins = 0;
        ReadOnlySpan<TriggerEntry> triggers = PlaceTriggers();
        FollowBodies();
        if (!triggers.IsEmpty)
            FinishOverlaps(triggers);
        // Many bodies entering at once (a scene's first step): hand them over in the order they joined, which is
        // mostly their order in memory, so the sets that components build from them are walked without cache misses.
        if (_begins >= ManyBegins)
            CollectionsMarshal.AsSpan(_events)[first..].Sort(ByJoinOrder);
    }

    /// <summary>Deliver the overlap events found by the last step and those of colliders that left since (never during a physics hook).</summary>
    internal void DeliverOverlaps()
    {
        SceneDirector scenes = _host.Scenes;
        // Index loop: a hook that disables a collider adds its exit events, delivered in this same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            OverlapEvent e = _events[i];
            if (e.Phase != OverlapPhase.End && (!e.Trigger.InWorld || !e.Other.InWorld))
                continue;
            Hooks hook = HookTable.For(e.Phase);
            if ((e.Trigger.Object.HooksOfComponents & hook) != 0)
                scenes.DeliverOverlap(e.Trigger.Object, e.Other.Owner, e.Phase);
            if ((e.Other.Object.HooksOfComponents & hook) != 0)
                scenes.DeliverOverlap(e.Other.Object, e.Trigger.Owner, e.Phase);
        }
        _events.Clear();
    }

    /// <summary>
    /// The passes marked to run on any thread touch only their own body's records; the rest (Jitter's setters, the
    /// lists, events and hooks) belongs to the main thread, and checks it in a debug build.
    /// </summary>
    [Conditional("DEBUG")]
    private void AssertMainThread() =>
        Debug.Assert(Environment.CurrentManagedThreadId == _mainThread, "The physics world's shared state is touched on a thread other than the main thread.");

    /// <summary>Drop the Jitter world and forget every member (survivors of a scene load join the next world).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (BodyEntry rb in _bodies)
        {
            foreach (ColliderEntry c in rb.Colliders)
                Forget(c);
            rb.Owner.Entry = null;
            rb.Owner.PendingForce = Vector3.Zero;
        }
        foreach (ColliderEntry c in _loose)
            Forget(c);
        foreach (MoverEntry m in _movers)
            Forget(m);
        foreach (TriggerEntry t in _triggers)
            Forget(t);
        _bodies.Clear();
        _loose.Clear();
        _movers.Clear();
        _triggers.Clear();
        _events.Clear();
        _world?.Dispose();
        _world = null;
        _ordered = null;
    }

    private static void Forget(ColliderEntry c)
    {
        c.InWorld = false;
        if (c.Owner.Entry == c)
            c.Owner.Entry = null;
    }

    private readonly record struct OverlapEvent(TriggerEntry Trigger, ColliderEntry Other, OverlapPhase Phase);

    private readonly record struct Part(ColliderEntry Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);

    /// <summary>Made once: sorting with a comparer object would wrap it in a new delegate on every call.</summary>
    private static readonly Comparison<OverlapEvent> ByJoinOrder = static (x, y) =>
    {
        int byOther = x.Other.JoinOrder.CompareTo(y.Other.JoinOrder);
        return byOther != 0 ? byOther : x.Trigger.JoinOrder.CompareTo(y.Trigger.JoinOrder);
    };
}

/// <summary>A component that lives in a scene's physics world and must follow a survivor into the next one.</summary>
internal interface IPhysicsMember
{
    void MoveTo(PhysicsWorld world);
}
