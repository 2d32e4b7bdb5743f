using System.Numerics;
using Whirlwind.Platform.Geometry;

namespace Whirlwind.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// World values are composed from the parent chain on each read, so they are always current; a read walks the
/// chain once, so its cost grows with the depth and no more.
/// </summary>
public sealed class Transform
{
    /// <summary>The ancestors of the transform whose pose is being composed, nearest first (one list per thread, reused).</summary>
    [ThreadStatic]
    private static List<Transform>? _chain;

    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Counts every change of this transform's own values; the physics layer uses it to spot moves made by game code.</summary>
    internal uint Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null)
                return _localPosition;
            ParentPose(out Vector3 position, out Quaternion rotation, out Vector3 scale);
            return position + Vector3.Transform(_localPosition * scale, rotation);
        }
        set => LocalPosition = Parent is null ? value : Parent.PointToLocal(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
                return _localRotation;
            ParentPose(out _, out Quaternion rotation, out _);
            return rotation * _localRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>Scale in world terms, the product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 WorldScale
    {
        get
        {
            if (Parent is null)
                return _localScale;
            ParentPose(out _, out _, out Vector3 scale);
            return scale * _localScale;
        }
    }

    /// <summary>
    /// The parent's world position, rotation and scale, composed from the root down in one walk (a chain may be long:
    /// no recursion, and no level is composed twice). Each level is composed exactly as its own world values are.
    /// </summary>
    private void ParentPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        List<Transform> chain = _chain ??= [];
        chain.Clear();
        for (Transform? p = Parent; p is not null; p = p.Parent)
            chain.Add(p);
        Transform root = chain[^1];
        (position, rotation, scale) = (root._localPosition, root._localRotation, root._localScale);
        for (int i = chain.Count - 2; i >= 0; i--)
        {
            Transform t = chain[i];
            position += Vector3.Transform(t._localPosition * scale, rotation);
            rotation *= t._localRotation;
            scale *= t._localScale;
        }
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Matrix from this object's space to world space.</summary>
    public Matrix4x4 LocalToWorld => Vectors.Trs(Position, Rotation, WorldScale);

    /// <summary>A direction in this object's frame turned into world coordinates by its rotation (scale not applied).</summary>
    public Vector3 DirectionToWorld(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 PointToWorld(Vector3 local) => Position + Vector3.Transform(local * WorldScale, Rotation);

    public Vector3 PointToLocal(Vector3 world)
    {
        Vector3 scale = WorldScale;
        Vector3 unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    /// <summary>Turn by Euler angles (degrees) in the object's own frame: local rotation becomes local × euler.</summary>
    public void TurnLocal(Vector3 eulerDegrees) => LocalRotation = _localRotation * Angles.FromEuler(eulerDegrees);

    /// <summary>Turn about a world axis through a world point: position and rotation both turn, about the world's axes.</summary>
    public void TurnAbout(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Angles.About(axis, degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turn so the forward axis points at <paramref name="target"/>, up leaning toward <paramref name="up"/>. Nothing happens when the target is here.</summary>
    public void Face(Vector3 target, Vector3 up)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = Angles.Facing(direction, up);
    }

    /// <summary>Face another transform's position; nothing happens when it is gone.</summary>
    public void Face(Transform? target, Vector3 up)
    {
        if (target is null || !target.Object.IsAlive)
            return;
        Face(target.Position, up);
    }

    /// <summary>Re-parent; with <paramref name="keepWorld"/> the world position and rotation stay as they are.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        }
        Vector3 position = keepWorld ? Position : default;
        Quaternion rotation = keepWorld ? Rotation : default;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = position;
            Rotation = rotation;
        }
        Version++;
    }

    /// <summary>
    /// Let go of parent and children as the object is destroyed, in constant time: no world pose is computed, and a
    /// parent that goes too is not searched for this child (a whole subtree goes together).
    /// </summary>
    internal void DetachDestroyed()
    {
        if (Parent is { } parent && !parent.Object.IsDestroying)
            parent._children.Remove(this);
        Parent = null;
        _children.Clear();
        Version++;
    }
}
