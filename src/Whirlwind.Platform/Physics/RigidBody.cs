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

    /// <summary>The position of the object's origin as the simulation holds it (the transform may have been set since).</summary>
    public Vector3 Position
    {
        get
        {
            if (Entry is not { } entry)
                return Transform.Position;
            Vector3 position = entry.Jitter.Position;
            Vector3 center = entry.CenterOfMass;
            return center == Vector3.Zero ? position : position - Vector3.Transform(center, entry.Jitter.Orientation);
        }
    }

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

    /// <summary>True while Jitter has put the body to sleep.</summary>
    public bool IsSleeping => Entry is { Jitter.IsActive: false };

    /// <summary>
    /// Add a force (newtons) that acts over the coming physics step: in that step the velocity changes by force / mass × step.
    /// Forces added before one step add up; a sleeping body wakes. Kinematic bodies and bodies outside a world ignore forces.
    /// A force that is not finite is refused with a warning.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (Entry is not { } entry || !Finite(force, "a force"))
            return;
        entry.PendingForce += force;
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
