using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>
/// The tornado's pull, with the mass-product law: each physics step every body in its reach gets
/// ForceG × body mass × own mass × BodyKoeff / distance² toward the field, and is carried 10 × OrbitSpeed degrees per
/// second about the world's vertical axis through the world origin (its transform is turned; its velocity is not).
/// Members join and leave with the overlap hooks of the field's trigger; the step only walks them.
/// </summary>
public sealed class TornadoGravity : Component
{
    private static readonly Vector3 Down = new(0, -1, 0);

    public float ForceG;
    public float BodyKoeff;
    public float OrbitSpeed;

    private readonly HashSet<RigidBody> affectedBodies = new(ReferenceEqualityComparer.Instance);
    private RigidBody? componentRigidbody;

    protected override void OnStart() => componentRigidbody = Object.Get<RigidBody>();

    protected override void OnOverlapBegin(Collider other) => FieldMembers.Join(affectedBodies, other);

    protected override void OnOverlapEnd(Collider other) => FieldMembers.Leave(affectedBodies, other);

    protected override void OnPhysicsStep()
    {
        float a = OrbitSpeed * 10f * Clock.Delta;
        // Without an own body the product has no own mass: no force, but the members still orbit. The turn about the
        // world's down axis through the origin is the same for every member: made once.
        var law = new ProductLaw(Transform.Position, FieldMembers.OwnMass(componentRigidbody), ForceG, BodyKoeff, a, Angles.About(Down, a));
        FieldMembers.Walk(affectedBodies, law);
    }

    private readonly record struct ProductLaw(Vector3 P, float OwnMass, float ForceG, float BodyKoeff, float A, Quaternion Q) : IFieldLaw
    {
        public void Apply(RigidBody b)
        {
            Vector3 d = P - b.Position;
            float r = d.Length();
            // A body sitting on the field's position is skipped for this step (the law divides by zero there).
            if (r == 0f)
                return;
            // The host's rule: d over its length when that is above 0.00001, else zero.
            Vector3 n = r > 1e-5f ? d / r : Vector3.Zero;
            float s = ForceG * b.Mass * OwnMass / (r * r);
            b.AddForce(new Vector3(n.X * s * BodyKoeff, n.Y * s * BodyKoeff, n.Z * s * BodyKoeff));
            if (A != 0f)
            {
                Transform t = b.Transform;
                t.Position = Vector3.Transform(t.Position, Q);
                t.Rotation = Q * t.Rotation;
            }
        }
    }
}
