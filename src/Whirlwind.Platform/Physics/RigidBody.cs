using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// A simulated body, made of the colliders on its object and below it (those that have no nearer body).
/// It is in its scene's physics world while it is enabled and active. After every physics step its object's transform
/// follows the simulation; a transform that game code sets moves the body there before the next step, without changing
/// its velocity. Resting bodies fall asleep and wake when a force is added or they are moved.
/// </summary>
public sealed class RigidBody : Component, IPhysicsMember, ISceneLoadCheck
{
    /// <summary>Mass in kg. Game code reads the field as it is; a value that is not a positive number is simulated as 1.</summary>
    public float Mass = 1f;

    /// <summary>A kinematic body moves only by its velocity and by its transform; forces and gravity do not touch it, and it pushes dynamic bodies.</summary>
    public bool Kinematic;

    public bool AffectedByGravity = true;

    /// <summary>Share of the linear velocity lost in each physics step, 0 to 1; none by default, so forces act exactly.</summary>
    public float LinearDamping;

    /// <summary>Share of the angular velocity lost in each physics step, 0 to 1.</summary>
    public float AngularDamping = 0.005f;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _warnedForce;

    /// <summary>The physics world's record of this body; null while it is out of a world.</summary>
    internal BodyEntry? Entry { get; set; }

    // The two values that game code reads and adds to for every body in a field's reach, every step, are kept here
    // rather than in the world's record: the fields, the storm day and the records walk thousands of bodies, and each
    // further object a walk reaches into is one more cache miss per body.

    /// <summary>
    /// Where the simulation holds the object's origin, while in a world: written by the physics world whenever Jitter's
    /// pose of the body changes (after a step that moved it, when it is placed, when its shape is rebuilt).
    /// </summary>
    internal Vector3 SimulatedPosition;

    /// <summary>The forces added since the last step, applied as one impulse right before the next; zero out of a world.</summary>
    internal Vector3 PendingForce;

    /// <summary>The position of the object's origin as the simulation holds it (the transform may have been set since).</summary>
    public Vector3 Position => Entry is null ? Transform.Position : SimulatedPosition;

    /// <summary>The rotation as the simulation holds it.</summary>
    public Quaternion Rotation => Entry is { } entry ? entry.Jitter.Orientation : Transform.Rotation;

    /// <summary>Metres per second. Values that are not finite are refused with a warning.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } entry ? entry.Jitter.Velocity : _velocity;
        set
        {
            if (!Finite(value, "a velocity"))
                return;
            _velocity = value;
            if (Entry is { } entry)
                entry.Jitter.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } entry ? entry.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            if (!Finite(value, "an angular velocity"))
                return;
            _angularVelocity = value;
            if (Entry is { } entry)
                entry.Jitter.AngularVelocity = value;
        }
    }

    /// <summary>
    /// True while the body is in its scene's physics world; such a body is enabled and alive. A test that reads only the
    /// body itself, for walks over thousands of bodies (where <see cref="Component.IsAlive"/> also reads its object).
    /// </summary>
    public bool IsSimulated => Entry is not null && Enabled && !IsDestroyed;

    /// <summary>True while Jitter has put the body to sleep.</summary>
    public bool IsSleeping => Entry is { Jitter.IsActive: false };

    /// <summary>
    /// Add a force (newtons) that acts over the coming physics step: in that step the velocity changes by force / mass × step.
    /// Forces added before one step add up; a sleeping body wakes. Kinematic bodies and bodies outside a world ignore forces.
    /// A force that is not finite is refused with a warning.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (Entry is null || !Finite(force, "a force"))
            return;
        PendingForce += force;
    }

    (string Field, string Problem)? ISceneLoadCheck.CheckLoadedValues()
    {
        if (!Collider.Positive(Mass))
            return (nameof(Mass), "must be a positive number");
        if (!(LinearDamping is >= 0 and <= 1))
            return (nameof(LinearDamping), "must lie between 0 and 1");
        if (!(AngularDamping is >= 0 and <= 1))
            return (nameof(AngularDamping), "must lie between 0 and 1");
        return null;
    }

    protected internal override void OnSwitchedOn() => Host.Scenes.Current.Physics.Add(this);

    protected internal override void OnSwitchedOff() => Entry?.World.Remove(this);

    void IPhysicsMember.MoveTo(PhysicsWorld world) => world.Add(this);

    /// <summary>Keep the velocities of a body that leaves its world, for when it comes back.</summary>
    internal void KeepVelocities(JitterBody body)
    {
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
    }

    internal void RestoreVelocities(JitterBody body)
    {
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }

    private bool Finite(Vector3 value, string what)
    {
        if (Vectors.IsFinite(value))
            return true;
        if (!_warnedForce && Object?.Host is { } host)
            host.Log.Warning($"RigidBody on '{Object.Name}' refused {what} that is not a finite vector: {value}.");
        _warnedForce = true;
        return false;
    }
}
