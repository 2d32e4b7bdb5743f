using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// A Jitter shape made for a collider. It leads back to its collider, so a tree query or a sweep that finds the shape
/// knows which collider it belongs to. Plain primitives serve colliders that sit at their body's origin;
/// <see cref="PlacedPart"/> carries an offset and a turn (a wrapper costs Jitter a little on every bounds update).
/// </summary>
internal interface IColliderPart
{
    ColliderEntry Owner { get; }
}

internal sealed class BoxPart(ColliderEntry owner, float x, float y, float z) : BoxShape(x, y, z), IColliderPart
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class SpherePart(ColliderEntry owner, float radius) : SphereShape(radius), IColliderPart
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class CapsulePart(ColliderEntry owner, float radius, float length) : CapsuleShape(radius, length), IColliderPart
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class CylinderPart(ColliderEntry owner, float height, float radius) : CylinderShape(height, radius), IColliderPart
{
    public ColliderEntry Owner { get; } = owner;
}

/// <summary>A collider's shape moved and turned within its body's frame.</summary>
internal sealed class PlacedPart(ColliderEntry owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    : TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(rotation)), IColliderPart
{
    public ColliderEntry Owner { get; } = owner;

    /// <summary>The part itself where it needs no placing, else a wrapper.</summary>
    public static RigidBodyShape Place(ColliderEntry owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation) =>
        translation == Vector3.Zero && rotation == Quaternion.Identity ? shape : new PlacedPart(owner, shape, translation, rotation);
}
