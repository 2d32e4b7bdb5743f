using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Physics;

/// <summary>Scene objects for physics tests: bodies, scenery and triggers built in code.</summary>
internal static class Make
{
    public static SceneObject Body(string name, Vector3 at, float mass = 1f, bool gravity = false, Collider? collider = null, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(new RigidBody { Mass = mass, AffectedByGravity = gravity, Kinematic = kinematic });
        o.Add(collider ?? new ColliderBox());
        return o;
    }

    public static SceneObject Scenery(string name, Vector3 at, Collider collider)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(collider);
        return o;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static SceneObject Ground() => Scenery("ground", new Vector3(0, -0.5f, 0), new ColliderBox { Size = new Vector3(200, 1, 200) });

    public static SceneObject Trigger(string name, Vector3 at, float radius)
    {
        SceneObject o = Scenery(name, at, new ColliderSphere { Radius = radius, IsTrigger = true });
        o.Add(new OverlapLog());
        return o;
    }
}

/// <summary>Writes down every overlap hook it receives, with the physics step it came in.</summary>
public sealed class OverlapLog : Component
{
    public List<(OverlapPhase Phase, Collider Other, long Step)> Events { get; } = [];

    public int Count(OverlapPhase phase) => Events.Count(e => e.Phase == phase);

    protected internal override void OnOverlapBegin(Collider other) => Events.Add((OverlapPhase.Begin, other, Clock.PhysicsSteps));
    protected internal override void OnOverlapStay(Collider other) => Events.Add((OverlapPhase.Stay, other, Clock.PhysicsSteps));
    protected internal override void OnOverlapEnd(Collider other) => Events.Add((OverlapPhase.End, other, Clock.PhysicsSteps));
}

/// <summary>Adds its forces to the body on its object in every physics hook.</summary>
public sealed class Pusher : Component
{
    public List<Vector3> Forces = [];

    /// <summary>Velocity of the body when this step's hook ran.</summary>
    public Vector3 VelocityBefore { get; private set; }

    protected internal override void OnPhysicsStep()
    {
        RigidBody body = Object.Get<RigidBody>()!;
        VelocityBefore = body.Velocity;
        foreach (Vector3 f in Forces)
            body.AddForce(f);
    }
}
