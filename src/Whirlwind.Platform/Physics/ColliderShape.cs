using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// A collider's shape inside a Jitter body, placed in the body's frame. It leads back to its collider, so a tree query
/// or a sweep that finds the shape knows which component it belongs to.
/// </summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    : TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(rotation))
{
    public Collider Owner { get; } = owner;

    /// <summary>Fixed when the shape is made: the broad-phase filter reads it on Jitter's worker threads.</summary>
    public bool IsTrigger { get; } = owner.JoinedAsTrigger;

    /// <summary>The shape's turn in its body's frame.</summary>
    public Quaternion LocalRotation { get; } = rotation;

    /// <summary>The shape's place and turn in the world, from its body's pose.</summary>
    public void WorldPose(out Vector3 position, out Quaternion rotation)
    {
        Jitter2.Dynamics.RigidBody body = RigidBody!;
        Quaternion bodyRotation = body.Orientation;
        position = (Vector3)body.Position + Vector3.Transform(Translation, bodyRotation);
        rotation = bodyRotation * LocalRotation;
    }
}
