using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlwind.Platform.Physics;

/// <summary>A box collider.</summary>
public sealed class ColliderBox : Collider
{
    /// <summary>Full edge lengths along the object's x, y and z axes.</summary>
    public Vector3 Size = Vector3.One;

    internal override Vector3 ShapeSize => Size;

    internal override RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale) =>
        new BoxPart(owner, Usable(Size.X * scale.X), Usable(Size.Y * scale.Y), Usable(Size.Z * scale.Z));

    protected override (string Field, string Problem)? BadSize() =>
        Positive(Size.X) && Positive(Size.Y) && Positive(Size.Z) ? null : (nameof(Size), "every edge must be a positive number");
}
