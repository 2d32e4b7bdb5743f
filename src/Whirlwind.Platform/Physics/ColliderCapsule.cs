using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlwind.Platform.Physics;

/// <summary>A capsule collider standing along the object's y axis.</summary>
public sealed class ColliderCapsule : Collider
{
    public float Radius = 0.5f;

    /// <summary>Full height including both caps; a height below twice the radius makes a sphere.</summary>
    public float Height = 2f;

    internal override Vector3 ShapeSize => new(Radius, Height, 0);

    internal override RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale) => Capsule(owner, Radius, Height, scale);

    protected override (string Field, string Problem)? BadSize() => UnlessPositive(Radius, nameof(Radius)) ?? UnlessPositive(Height, nameof(Height));

    /// <summary>Radius scaled by the larger of x and z, height by y; Jitter wants the length of the straight part.</summary>
    internal static CapsuleShape Capsule(ColliderEntry owner, float radius, float height, Vector3 scale)
    {
        float r = Usable(radius * MathF.Max(scale.X, scale.Z));
        float h = Usable(height * scale.Y);
        return new CapsulePart(owner, r, MathF.Max(0f, h - 2f * r));
    }
}
