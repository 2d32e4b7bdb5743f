using System.Numerics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>A collision shape on an object. A trigger collider pushes nothing and reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's frame.</summary>
    public Vector3 Center;

    /// <summary>The rigid body that moves this collider: on its own object or the nearest parent; null for static scenery.</summary>
    public RigidBody? AttachedBody => Object.FindUpward<RigidBody>() is { IsAlive: true } body ? body : null;
}
