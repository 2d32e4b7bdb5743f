using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Physics;

/// <summary>Fields, loose bodies and a way to read the force a body got in one physics step.</summary>
internal static class FieldRig
{
    public const float Dt = 0.02f;

    /// <summary>A field object with a trigger sphere as its reach and, unless <paramref name="ownMass"/> is null, a kinematic own body.</summary>
    public static SceneObject Field(Component field, Vector3 at, float radius, float? ownMass)
    {
        var o = new SceneObject(field.GetType().Name);
        o.Transform.Position = at;
        if (ownMass is { } m)
            o.Add(new RigidBody { Mass = m, Kinematic = true, AffectedByGravity = false });
        o.Add(new ColliderSphere { Radius = radius, IsTrigger = true });
        o.Add(field);
        return o;
    }

    /// <summary>A "Physical" ball without gravity or damping, so every change of its velocity is the fields' doing.</summary>
    public static SceneObject Loose(string name, Vector3 at, float mass = 1f)
    {
        var o = new SceneObject(name) { Tag = "Physical" };
        o.Transform.Position = at;
        o.Add(new RigidBody { Mass = mass, AffectedByGravity = false, AngularDamping = 0 });
        o.Add(new ColliderSphere { Radius = 0.1f });
        return o;
    }

    /// <summary>Run one physics step and return the force that changed the body's velocity in it (m × Δv / dt).</summary>
    public static Vector3 ForceOfNextStep(GameHost g, SceneObject loose)
    {
        RigidBody body = loose.Get<RigidBody>()!;
        Vector3 before = body.Velocity;
        g.Frames(1);
        return (body.Velocity - before) * body.Mass / Dt;
    }

    /// <summary>A host stepping once per frame; frame 1 (no delta) and the step that finds the overlaps already ran.</summary>
    public static GameHost Running(params SceneObject[] objects)
    {
        var g = new GameHost(frameDelta: Dt);
        g.Load(objects);
        g.Frames(2);
        return g;
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
