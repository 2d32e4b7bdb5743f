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

    // Destroyed members, dropped after the walk so the walk never changes the set.
    private readonly List<RigidBody> gone = [];

    protected override void OnStart() => componRigidbody = Object.Get<RigidBody>();

    protected override void OnOverlapBegin(Collider other)
    {
        if (other.AttachedBody is { } body)
            affectedBod.Add(body);
    }

    protected override void OnOverlapEnd(Collider other)
    {
        if (other.AttachedBody is { } body)
            affectedBod.Remove(body);
    }

    protected override void OnPhysicsStep()
    {
        if (affectedBod.Count == 0)
            return;
        Vector3 p = Transform.Position;
        // Without an own body the field's own mass counts as 0.
        float ownMass = componRigidbody is { IsAlive: true } own ? own.Mass : 0f;
        foreach (RigidBody b in affectedBod)
        {
            if (!b.IsAlive)
            {
                gone.Add(b);
                continue;
            }
            Vector3 d = p - b.Position;
            float q = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
            // A body sitting on the field's position has no direction to be pushed in: skip it for this step.
            if (q == 0f)
                continue;
            float s = ForceGN * (b.Mass - ownMass) / q;
            b.AddForce(new Vector3(d.X * s * BodyKf, d.Y * s * BodyKf, d.Z * s * BodyKf));
        }
        if (gone.Count > 0)
        {
            foreach (RigidBody b in gone)
                affectedBod.Remove(b);
            gone.Clear();
        }
    }
}
