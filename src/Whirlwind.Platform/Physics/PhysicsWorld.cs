namespace Whirlwind.Platform.Physics;

/// <summary>The physics of one loaded scene. (Bodies and triggers arrive with the physics layer.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Host _host;

    internal PhysicsWorld(Host host) => _host = host;

    /// <summary>Advance the simulation by one fixed step; runs after the physics hooks of that step.</summary>
    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }

    /// <summary>Deliver the overlap events found by the last step (never during a physics hook).</summary>
    internal void DeliverOverlaps()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>A component that lives in a scene's physics world and must follow a survivor into the next one.</summary>
internal interface IPhysicsMember
{
    void MoveTo(PhysicsWorld world);
}
