/*
 * Turns a radius and height into an upright Jitter cylinder, with ShapeSize exposing both unscaled
 * so that a change can be noticed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlwind.Platform.Physics;

/// <summary>A cylinder collider standing along the object's y axis.</summary>
public sealed class ColliderCylinder : Collider
{
    public float Radius = 0.5f;

    /// <summary>Full height.</summary>
    public float Height = 2f;

    internal override Vector3 ShapeSize => new(Radius, Height, 0);

    /// <summary>
    /// Radius 0.5 and height 2 under scale (2, 3, 1) give 1 and 6; CylinderPart takes height first.
    /// </summary>
    internal override RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale) =>
        new CylinderPart(owner, Usable(Height * scale.Y), Usable(Radius * MathF.Max(scale.X, scale.Z)));

    protected override (string Field, string Problem)? BadSize() => UnlessPositive(Radius, nameof(Radius)) ?? UnlessPositive(Height, nameof(Height));
}
