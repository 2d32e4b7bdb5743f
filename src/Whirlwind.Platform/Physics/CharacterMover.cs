using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Whirlwind.Platform.Geometry;

namespace Whirlwind.Platform.Physics;

/// <summary>What a move touched.</summary>
[Flags]
public enum MoveContacts
{
    None = 0,
    Wall = 1,
    Ceiling = 2,
    Ground = 4,
}

/// <summary>The outcome of <see cref="CharacterMover.Move"/>: how far the character really went and what it touched.</summary>
public readonly record struct MoveResult(Vector3 Moved, MoveContacts Contacts);

/// <summary>
/// An upright kinematic capsule that game code moves by displacements. It stops at static and kinematic colliders and
/// slides along them, keeping a gap of <see cref="SkinWidth"/>; each move first pushes it out of whatever lies within
/// its skin, so raising the skin width while standing on a surface lifts it. It walks through dynamic bodies and pushes
/// them away as it goes (in the next physics step). Triggers see it like any other collider.
/// <para>Every physics step it settles under its own weight: it stands on what lies within its skin below it, steps
/// down onto ground at most <see cref="StepDown"/> lower when it stood the step before (a kerb), and otherwise falls
/// with <see cref="Gravity"/> until it lands. So when a raised skin width drops back, the character comes down.</para>
/// <see cref="Collider.Center"/> is the capsule's centre relative to the object's origin; the capsule does not tilt with the object.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int SlideIterations = 4;
    private const int PushOutIterations = 4;

    /// <summary>The gap a move keeps at least, so a sweep never starts touching (a zero-length hit has no normal).</summary>
    private const float MinimumGap = 0.001f;

    /// <summary>Full height including both caps.</summary>
    public float Height = 2f;

    public float Radius = 0.5f;

    /// <summary>The gap kept between the capsule and what it moves against.</summary>
    public float SkinWidth = 0.08f;

    /// <summary>Downward acceleration while nothing holds the character, world units per second squared; 0 leaves it where moves put it.</summary>
    public float Gravity = 9.81f;

    /// <summary>A drop in the ground this deep or less is stepped down at once by a character that was standing.</summary>
    public float StepDown = 0.35f;

    /// <summary>The character falls no faster than this, world units per second.</summary>
    private const float MaxFallSpeed = 50f;

    private float _fallSpeed;

    private readonly DynamicTree.SweepCastFilterPre _blocksSweep;
    private readonly List<RigidBodyShape> _nearby = [];
    private readonly CapsuleShape _skin = new(1f, 0f);

    public CharacterMover() => _blocksSweep = proxy => proxy is RigidBodyShape shape && Blocks(shape);

    internal override Vector3 ShapeSize => new(Radius, Height, 0);

    internal override RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale) => ColliderCapsule.Capsule(owner, Radius, Height, scale);

    protected override (string Field, string Problem)? BadSize() =>
        UnlessPositive(Radius, nameof(Radius)) ?? UnlessPositive(Height, nameof(Height))
        ?? (SkinWidth >= 0 && float.IsFinite(SkinWidth) ? null : (nameof(SkinWidth), "must be 0 or more"));

    /// <summary>Whether the character stood on something at the end of the last physics step (or touched ground in a move since).</summary>
    public bool Grounded { get; private set; }

    /// <summary>How fast the character falls now, world units per second (0 while it stands).</summary>
    public float FallSpeed => _fallSpeed;

    /// <summary>The capsule's centre in the world, from the transform.</summary>
    internal Vector3 CapsuleCenter => Transform.PointToWorld(Center);

    /// <summary>
    /// One move goes at most this far, world units: a character walks (10 m/s over the longest frame of 0.25 s is
    /// 2.5 m), so no input, however large, throws it across the city and out of the world in one frame. Where the city
    /// ends is the game's to say (its storm day keeps the player inside); this bound only keeps a move a move.
    /// </summary>
    public const float MaxMoveLength = 20f;

    /// <summary>
    /// Move by a displacement in world units: sweep, stop at what is in the way, slide the rest along it (a few times).
    /// A displacement longer than <see cref="MaxMoveLength"/> is cut to that length in its direction. A mover that is
    /// not in a world (disabled, inactive, destroyed) stays where it is; so does one asked to move by a displacement
    /// that is not finite.
    /// </summary>
    public MoveResult Move(Vector3 displacement)
    {
        if (Entry is not MoverEntry joined || !Vectors.IsFinite(displacement))
            return new MoveResult(Vector3.Zero, MoveContacts.None);
        float largest = MathF.Max(MathF.Abs(displacement.X), MathF.Max(MathF.Abs(displacement.Y), MathF.Abs(displacement.Z)));
        if (largest > MaxMoveLength)
        {
            // Scaled by the largest part first, so a displacement of 1e30 does not overflow on its way to a direction.
            Vector3 direction = displacement / largest;
            displacement = direction / direction.Length() * MaxMoveLength;
        }
        PhysicsWorld.RefreshShape(joined);
        DynamicTree tree = joined.World.Tree;
        float skin = float.IsFinite(SkinWidth) ? MathF.Max(SkinWidth, MinimumGap) : MinimumGap;
        Vector3 start = CapsuleCenter;
        var contacts = MoveContacts.None;
        Vector3 position = PushOut(joined, tree, start, skin, ref contacts);

        Vector3 remaining = displacement;
        for (int i = 0; i < SlideIterations; i++)
        {
            float distance = remaining.Length();
            if (distance < 1e-6f)
                break;
            JVector direction = remaining / distance;
            JVector from = position;
            JQuaternion upright = JQuaternion.Identity;
            if (!tree.SweepCastCapsule(joined.Radius, joined.HalfLength, in upright, in from, in direction, distance + skin,
                    _blocksSweep, null, out IDynamicTreeProxy? hit, out _, out _, out JVector normal, out float lambda))
            {
                position += remaining;
                break;
            }
            // The normal points from the capsule toward the obstacle; a sweep that starts touching has none.
            Vector3 n = normal;
            if (n.LengthSquared() < 1e-12f && !Touching(joined, hit, position, skin, out n))
                break;
            n = Vector3.Normalize(n);
            float travel = Math.Clamp(lambda - skin, 0f, distance);
            position += (Vector3)direction * travel;
            contacts |= Classify(n);
            Vector3 rest = remaining - (Vector3)direction * travel;
            float into = Vector3.Dot(rest, n);
            remaining = into > 0 ? rest - n * into : rest;
        }

        Transform.Position += position - start;
        if ((contacts & MoveContacts.Ground) != 0)
            Land();
        return new MoveResult(position - start, contacts);
    }

    /// <summary>
    /// One physics step of the character's own weight (before Jitter steps, so its body follows): out of whatever lies
    /// within the skin, then down onto the ground below (within the skin, or a kerb's step for a standing character),
    /// or a fall of this step's length.
    /// </summary>
    internal void Settle(MoverEntry joined, float dt)
    {
        if (Gravity <= 0f || !float.IsFinite(Gravity) || dt <= 0f)
            return;
        PhysicsWorld.RefreshShape(joined);
        DynamicTree tree = joined.World.Tree;
        float skin = float.IsFinite(SkinWidth) ? MathF.Max(SkinWidth, MinimumGap) : MinimumGap;
        Vector3 start = CapsuleCenter;
        if (!Vectors.IsFinite(start))
            return;
        var contacts = MoveContacts.None;
        Vector3 position = PushOut(joined, tree, start, skin, ref contacts);

        float speed = MathF.Min(_fallSpeed + Gravity * dt, MaxFallSpeed);
        float fall = speed * dt;
        float reach = MathF.Max(fall, Grounded ? StepDown : 0f);
        JVector from = position;
        JVector down = -JVector.UnitY;
        JQuaternion upright = JQuaternion.Identity;
        bool hit = tree.SweepCastCapsule(joined.Radius, joined.HalfLength, in upright, in from, in down, skin + reach,
            _blocksSweep, null, out _, out _, out _, out _, out float lambda);
        float drop = hit ? MathF.Max(lambda - skin, 0f) : float.PositiveInfinity;
        if (drop <= reach)
        {
            // Already standing within a hair of the skin: stay put rather than creep by rounding errors.
            if (drop > 1e-4f)
                position.Y -= drop;
            Land();
        }
        else
        {
            position.Y -= fall;
            _fallSpeed = speed;
            Grounded = false;
        }
        if (position != start)
            Transform.Position += position - start;
    }

    private void Land()
    {
        _fallSpeed = 0f;
        Grounded = true;
    }

    /// <summary>What stops a mover: static or kinematic shapes other than its own (triggers are not in the tree at all).</summary>
    internal bool Blocks(RigidBodyShape shape) =>
        shape.RigidBody is { MotionType: not Jitter2.Dynamics.MotionType.Dynamic } body && body != (Entry as MoverEntry)?.Jitter;

    /// <summary>Push the capsule, grown by the skin, out of every solid shape it overlaps.</summary>
    private Vector3 PushOut(MoverEntry joined, DynamicTree tree, Vector3 position, float skin, ref MoveContacts contacts)
    {
        SetSkin(joined, skin);
        for (int pass = 0; pass < PushOutIterations; pass++)
        {
            float reach = joined.Radius + skin;
            var box = new JBoundingBox(
                position - new Vector3(reach, joined.HalfLength + reach, reach),
                position + new Vector3(reach, joined.HalfLength + reach, reach));
            _nearby.Clear();
            var sink = new NearbySink(this, _nearby);
            tree.Query(ref sink, in box);
            bool moved = false;
            foreach (RigidBodyShape shape in _nearby)
            {
                if (Penetration(shape, position, out Vector3 normal, out float depth) && depth > 1e-5f)
                {
                    position -= normal * depth;
                    contacts |= Classify(normal);
                    moved = true;
                }
            }
            if (!moved)
                break;
        }
        return position;
    }

    /// <summary>The normal toward a shape the capsule (grown by the skin) touches, for a sweep that started in contact.</summary>
    private bool Touching(MoverEntry joined, IDynamicTreeProxy? hit, Vector3 position, float skin, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (hit is not RigidBodyShape shape)
            return false;
        SetSkin(joined, skin);
        return Penetration(shape, position, out normal, out _);
    }

    private bool Penetration(RigidBodyShape shape, Vector3 position, out Vector3 normal, out float depth)
    {
        Jitter2.Dynamics.RigidBody body = shape.RigidBody!;
        JQuaternion upright = JQuaternion.Identity;
        JQuaternion turn = body.Orientation;
        JVector at = position;
        JVector where = body.Position;
        bool overlap = NarrowPhase.MprEpa(_skin, shape, in upright, in turn, in at, in where,
            out _, out _, out JVector n, out depth);
        normal = n;
        return overlap && float.IsFinite(depth) && Vectors.IsFinite(normal);
    }

    private void SetSkin(MoverEntry joined, float skin)
    {
        float radius = joined.Radius + skin;
        if (_skin.Radius != radius)
            _skin.Radius = radius;
        if (_skin.Length != 2f * joined.HalfLength)
            _skin.Length = 2f * joined.HalfLength;
    }

    /// <summary>The normal points toward the obstacle: down means ground underfoot.</summary>
    private static MoveContacts Classify(Vector3 normal) =>
        normal.Y < -0.7f ? MoveContacts.Ground : normal.Y > 0.7f ? MoveContacts.Ceiling : MoveContacts.Wall;

    private readonly struct NearbySink(CharacterMover mover, List<RigidBodyShape> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape shape && mover.Blocks(shape))
                into.Add(shape);
        }
    }
}
