using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>
/// An attraction field with the mass-difference law: each physics step every body in its reach gets
/// ForceGN × (body mass − own mass) × BodyKf × offset / distance², so heavier bodies are pulled in, lighter ones pushed out.
/// Members join and leave with the overlap hooks of the field's trigger; the step only walks them.
/// </summary>
public sealed class TorGravity : Component
{
    public float ForceGN;
    public float BodyKf;

    private readonly HashSet<RigidBody> affectedBod = new(ReferenceEqualityComparer.Instance);
    private RigidBody? componRigidbody;

    protected override void OnStart() => componRigidbody = Object.Get<RigidBody>();

    protected override void OnOverlapBegin(Collider other) => FieldMembers.Join(affectedBod, other);

    protected override void OnOverlapEnd(Collider other) => FieldMembers.Leave(affectedBod, other);

    // Without an own body the field's own mass counts as 0.
    protected override void OnPhysicsStep() =>
        FieldMembers.Walk(affectedBod, new DifferenceLaw(Transform.Position, FieldMembers.OwnMass(componRigidbody), ForceGN, BodyKf));

    private readonly record struct DifferenceLaw(Vector3 P, float OwnMass, float ForceGN, float BodyKf) : IFieldLaw
    {
        public void Apply(RigidBody b)
        {
            Vector3 d = P - b.Position;
            float q = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
            // A body sitting on the field's position has no direction to be pushed in: skip it for this step.
            if (q == 0f)
                return;
            float s = ForceGN * (b.Mass - OwnMass) / q;
            b.AddForce(new Vector3(d.X * s * BodyKf, d.Y * s * BodyKf, d.Z * s * BodyKf));
        }
    }
}
