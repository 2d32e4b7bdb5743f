using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterParallel = Jitter2.Parallelization.Parallel;
using RigidBody = Whirlwind.Platform.Physics.RigidBody;

namespace Whirlwind.Benchmarks;

/// <summary>
/// The peer of our physics layer: the city of <see cref="City"/> on a bare Jitter2 world, its fields' forces written by
/// hand. It is copied from the city as our layer built it after the first frame (the storm's tier applied, the held
/// things that tier takes let go): every Jitter body with its shapes, motion type, pose, velocity, mass and damping,
/// and the world's step settings. Each step every dynamic body gets the orbit's turn of each field whose reach it
/// overlaps, as the game's physics layer carries it (the turn written into its orientation, the way to its new place
/// lent as a velocity for the step, at most <see cref="CarrySpeed"/>, the rest set at once, and taken back after it),
/// and the fields' forces as an impulse (the laws of <see cref="TornadoGravity"/>, <see cref="TorGravity"/> and
/// <see cref="WaterSafing"/>, with the values the scene and the storm's tier gave them). Who is in which reach is found
/// on Jitter's threads from 256 bodies on, as our layer finds it; the turns and impulses are applied on the main thread.
/// The funnel's spin carries the fields below it round as in the game. Jitter steps on its threads from 256 bodies on,
/// as ours does.
/// </summary>
internal sealed class BareCity : IDisposable
{
    private const float CarrySpeed = 25f;
    private static readonly Vector3 Down = new(0, -1, 0);

    private readonly World _world = new();
    private readonly List<JitterBody> _dynamic = [];
    private readonly List<Field> _fields = [];
    private Vector3[] _lent = [];
    private Vector3[] _unhindered = [];
    private Vector3[] _force = [];
    private Quaternion[] _turn = [];
    private readonly Action<JitterParallel.Batch> _gather;
    private readonly Vector3 _funnelAt;
    private readonly Quaternion _funnelTurn;
    private readonly float _funnelDegreesPerSecond;
    private float _time;

    public World World => _world;

    /// <summary>Dynamic bodies.</summary>
    public int Bodies => _dynamic.Count;

    /// <summary>The benchmark city with <paramref name="looseBodies"/> loose bodies as bare Jitter, after <paramref name="warmUpSeconds"/> of steps.</summary>
    public static BareCity Load(int looseBodies, double warmUpSeconds = 60, int tier = City.PeakTier)
    {
        BareCity bare;
        using (City city = City.Load(looseBodies, warmUpSeconds: 0, tier))
        {
            city.Host.RunFrame();
            bare = new BareCity(city);
        }
        for (int i = 0, steps = (int)Math.Round(warmUpSeconds / Whirlwind.Platform.Time.Clock.FixedStep); i < steps; i++)
            bare.Step();
        return bare;
    }

    private BareCity(City city)
    {
        World source = city.Host.Scenes.Current.Physics.Jitter;
        _world.SubstepCount = source.SubstepCount;
        _world.SolverIterations = source.SolverIterations;
        _world.AllowDeactivation = source.AllowDeactivation;
        _world.Gravity = source.Gravity;
        _world.SolveMode = source.SolveMode;
        _world.EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints;
        foreach (JitterBody body in source.RigidBodies)
        {
            if (body == source.NullBody || body.Shapes.Count == 0)
                continue;
            JitterBody copy = _world.CreateRigidBody();
            copy.AddShapes(body.Shapes.Select(Copy), MassInertiaUpdateMode.Preserve);
            copy.MotionType = body.MotionType;
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            if (body.MotionType == MotionType.Dynamic)
            {
                copy.SetMassInertia(body.Mass);
                copy.Damping = body.Damping;
                copy.AffectedByGravity = body.AffectedByGravity;
                copy.Friction = body.Friction;
                copy.Restitution = body.Restitution;
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
                _dynamic.Add(copy);
            }
        }
        _lent = new Vector3[_dynamic.Count];
        _unhindered = new Vector3[_dynamic.Count];
        _force = new Vector3[_dynamic.Count];
        _turn = new Quaternion[_dynamic.Count];
        _gather = Gather;

        Transform? funnel = null;
        foreach (SceneObject o in city.Host.Scenes.Objects)
        {
            if (o.Get<RotateTor>() is { } spin)
            {
                funnel = o.Transform;
                _funnelDegreesPerSecond = 2f * spin.TorRotationSpeed;
            }
        }
        _funnelAt = funnel?.Position ?? Vector3.Zero;
        _funnelTurn = funnel?.Rotation ?? Quaternion.Identity;
        foreach (SceneObject o in city.Host.Scenes.Objects)
        {
            if (Field.Of(o, funnel) is { } field)
                _fields.Add(field);
        }
    }

    /// <summary>One physics step: the fields' turns and forces, Jitter's step, the lent velocities taken back.</summary>
    public void Step()
    {
        const float dt = Whirlwind.Platform.Time.Clock.FixedStep;
        _time += dt;
        Quaternion funnel = _funnelTurn * Angles.About(Down, _funnelDegreesPerSecond * _time);
        foreach (Field f in _fields)
            f.Place(_funnelAt, funnel, dt);
        if (_dynamic.Count >= 256)
            JitterParallel.ForBatch(0, _dynamic.Count, 4 * Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, _gather, execute: true);
        else
            Gather(new JitterParallel.Batch(0, _dynamic.Count));
        for (int i = 0; i < _dynamic.Count; i++)
        {
            JitterBody body = _dynamic[i];
            if (_turn[i] != Quaternion.Identity)
                Carry(i, body, Vector3.Transform((Vector3)body.Position, _turn[i]), _turn[i] * (Quaternion)body.Orientation, dt);
            if (_force[i] != Vector3.Zero)
            {
                Vector3 before = body.Velocity;
                body.ApplyImpulse(_force[i] * dt);
                if (_lent[i] != Vector3.Zero)
                    _unhindered[i] += (Vector3)body.Velocity - before;
            }
        }
        _world.Step(dt, multiThread: _dynamic.Count >= 256);
        for (int i = 0; i < _dynamic.Count; i++)
        {
            if (_lent[i] != Vector3.Zero)
                TakeBack(i, _dynamic[i]);
        }
    }

    /// <summary>Each body's force and turn from the fields whose reach it overlaps; reads only, so it runs on Jitter's threads.</summary>
    private void Gather(JitterParallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            JitterBody body = _dynamic[i];
            Vector3 position = body.Position;
            Vector3 force = Vector3.Zero;
            Quaternion turn = Quaternion.Identity;
            foreach (Field f in _fields)
            {
                if (!f.Reaches(body))
                    continue;
                force += f.Force(position, body.Mass);
                if (f.Orbits)
                    turn = f.Turn * turn;
            }
            _force[i] = force;
            _turn[i] = turn;
        }
    }

    /// <summary>
    /// Move an awake body to its orbit's pose through the step: the turn written into its state, the way lent as a
    /// velocity (Jitter's setters would take the body out of its tree and put it back); a sleeping one is set there.
    /// </summary>
    private void Carry(int i, JitterBody body, Vector3 target, Quaternion rotation, float dt)
    {
        if (!body.IsActive)
        {
            body.Position = target;
            body.Orientation = rotation;
            return;
        }
        ref RigidBodyData data = ref body.Data;
        Vector3 way = (target - (Vector3)data.Position) / dt;
        float speed = way.Length();
        if (speed > CarrySpeed)
        {
            data.Position += way * ((1f - CarrySpeed / speed) * dt);
            way *= CarrySpeed / speed;
        }
        data.Orientation = rotation;
        data.Velocity += way;
        _lent[i] = way;
        _unhindered[i] = (Vector3)data.Velocity + (Vector3)data.DeltaVelocity;
    }

    /// <summary>
    /// Take back what is left of the lent velocity: the contacts' push against the way of the carry is taken from the
    /// lent part first, so a body stopped by a wall keeps no speed toward it and gets none away from it.
    /// </summary>
    private void TakeBack(int i, JitterBody body)
    {
        Vector3 lent = _lent[i];
        _lent[i] = Vector3.Zero;
        ref RigidBodyData data = ref body.Data;
        float kept = 1f - body.Damping.linear;
        if (!data.IsActive || kept <= 0f)
            return;
        Vector3 velocity = data.Velocity;
        Vector3 push = velocity / kept - _unhindered[i];
        float pushed = push.Length();
        if (pushed > 0f)
        {
            Vector3 along = push / pushed;
            lent += along * Math.Clamp(-Vector3.Dot(lent, along), 0f, pushed);
        }
        data.Velocity = velocity - lent * kept;
    }

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CylinderShape cylinder => new CylinderShape(cylinder.Height, cylinder.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        _ => throw new NotSupportedException($"No copy for a {shape.GetType().Name}."),
    };

    public void Dispose() => _world.Dispose();

    private enum Law { Product, Difference, Lift }

    /// <summary>
    /// One field: its law and values, the point it pulls toward and its reach (an upright cylinder, or an axis-aligned
    /// box for the water), both turning with the funnel when the field hangs below it.
    /// </summary>
    private sealed class Field
    {
        private Law _law;
        private float _strength, _factor, _ownMass;
        private Vector3 _pullLocal, _reachLocal, _lift;
        private float _radius, _halfHeight;
        private Vector3 _half;
        private bool _box, _spins;
        private RigidBodyShape _shape = null!;
        private Vector3 _pull, _reach;

        private float _orbitDegreesPerSecond;

        public bool Orbits => _orbitDegreesPerSecond != 0f;

        /// <summary>The orbit's turn for this step, about the world's down axis through the origin.</summary>
        public Quaternion Turn { get; private set; } = Quaternion.Identity;

        public static Field? Of(SceneObject o, Transform? funnel)
        {
            var f = new Field();
            float own = o.Get<RigidBody>() is { } rb ? rb.Mass : 0f;
            if (o.Get<TornadoGravity>() is { } t)
                (f._law, f._strength, f._factor, f._ownMass, f._orbitDegreesPerSecond) = (Law.Product, t.ForceG, t.BodyKoeff, own, 10f * t.OrbitSpeed);
            else if (o.Get<TorGravity>() is { } g)
                (f._law, f._strength, f._factor, f._ownMass) = (Law.Difference, g.ForceGN, g.BodyKf, own);
            else if (o.Get<WaterSafing>() is { } w)
                (f._law, f._lift) = (Law.Lift, o.Transform.Up * w.power);
            else
                return null;
            Transform at = o.Transform;
            Vector3 scale = Vector3.Abs(at.WorldScale);
            if (o.Get<ColliderCylinder>() is { IsTrigger: true } cylinder)
            {
                f._reachLocal = at.PointToWorld(cylinder.Center);
                f._radius = cylinder.Radius * MathF.Max(scale.X, scale.Z);
                f._halfHeight = cylinder.Height * scale.Y * 0.5f;
                f._shape = new CylinderShape(2f * f._halfHeight, f._radius);
            }
            else if (o.Get<ColliderBox>() is { IsTrigger: true } box)
            {
                f._box = true;
                f._reachLocal = at.PointToWorld(box.Center);
                f._half = box.Size * scale * 0.5f;
                f._shape = new BoxShape(2f * f._half);
            }
            else
                return null;
            f._pullLocal = at.Position;
            f._spins = funnel is not null && at.Parent == funnel;
            if (f._spins)
            {
                // Kept in the funnel's frame, turned with it every step.
                Quaternion back = Quaternion.Conjugate(funnel!.Rotation);
                f._pullLocal = Vector3.Transform(f._pullLocal - funnel.Position, back);
                f._reachLocal = Vector3.Transform(f._reachLocal - funnel.Position, back);
            }
            (f._pull, f._reach) = (f._pullLocal, f._reachLocal);
            return f;
        }

        public void Place(Vector3 funnelAt, Quaternion funnelTurn, float dt)
        {
            Turn = Angles.About(Down, _orbitDegreesPerSecond * dt);
            if (!_spins)
                return;
            _pull = funnelAt + Vector3.Transform(_pullLocal, funnelTurn);
            _reach = funnelAt + Vector3.Transform(_reachLocal, funnelTurn);
        }

        /// <summary>
        /// Any of the body's shapes overlaps the reach: bounds wholly outside it are not, bounds wholly inside are, and
        /// Jitter's exact test settles the rest.
        /// </summary>
        public bool Reaches(JitterBody body)
        {
            ReadOnlyList<RigidBodyShape> shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                JBoundingBox b = shapes[k].WorldBoundingBox;
                Vector3 low = (Vector3)b.Min - _reach, high = (Vector3)b.Max - _reach;
                bool inside;
                if (_box)
                {
                    if (high.X < -_half.X || low.X > _half.X || high.Y < -_half.Y || low.Y > _half.Y || high.Z < -_half.Z || low.Z > _half.Z)
                        continue;
                    Vector3 far = Vector3.Max(Vector3.Abs(low), Vector3.Abs(high));
                    inside = far.X <= _half.X && far.Y <= _half.Y && far.Z <= _half.Z;
                }
                else
                {
                    if (high.Y < -_halfHeight || low.Y > _halfHeight)
                        continue;
                    float nearX = MathF.Max(MathF.Max(low.X, -high.X), 0f), nearZ = MathF.Max(MathF.Max(low.Z, -high.Z), 0f);
                    if (nearX * nearX + nearZ * nearZ > _radius * _radius)
                        continue;
                    float farX = MathF.Max(-low.X, high.X), farZ = MathF.Max(-low.Z, high.Z);
                    inside = farX * farX + farZ * farZ <= _radius * _radius && low.Y >= -_halfHeight && high.Y <= _halfHeight;
                }
                if (inside || Overlaps(shapes[k], body))
                    return true;
            }
            return false;
        }

        private bool Overlaps(RigidBodyShape shape, JitterBody body)
        {
            JQuaternion upright = JQuaternion.Identity;
            JVector at = _reach;
            return NarrowPhase.Overlap(_shape, shape, in upright, in body.Data.Orientation, in at, in body.Data.Position);
        }

        public Vector3 Force(Vector3 position, float mass)
        {
            Vector3 d = _pull - position;
            switch (_law)
            {
                case Law.Product:
                {
                    float r = d.Length();
                    return r > 1e-5f ? d / r * (_strength * mass * _ownMass / (r * r) * _factor) : Vector3.Zero;
                }
                case Law.Difference:
                {
                    float q = d.LengthSquared();
                    return q > 0f ? d * (_strength * (mass - _ownMass) / q * _factor) : Vector3.Zero;
                }
                default:
                    return _lift;
            }
        }
    }
}
