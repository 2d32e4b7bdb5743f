/*
 * Turns one radius into a Jitter sphere that stays round under any object scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlwind.Platform.Physics;

/// <summary>A sphere collider; a non-uniform scale uses its largest axis.</summary>
public sealed class ColliderSphere : Collider
{
    public float Radius = 0.5f;

    internal override Vector3 ShapeSize => new(Radius, 0, 0);

    /// <summary>
    /// Radius 0.5 under scale (1, 3, 2) gives 1.5; a zero or non-finite product becomes
    /// MinimumSize.
    /// </summary>
    internal override RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale) =>
        new SpherePart(owner, Usable(Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));

    protected override (string Field, string Problem)? BadSize() => UnlessPositive(Radius, nameof(Radius));
}
