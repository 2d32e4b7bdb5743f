using System.Numerics;
using Jitter2.Collision.Shapes;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// A collision shape on an object. It is part of the rigid body on its own object or on the nearest parent that has an
/// enabled one (several colliders on one body make one compound body); without a body it is static scenery.
/// A trigger collider pushes nothing and reports overlaps instead: for each pair of a trigger and another collider both
/// objects' components get <see cref="Component.OnOverlapBegin"/>, then <see cref="Component.OnOverlapStay"/> once per
/// later physics step while they overlap, then <see cref="Component.OnOverlapEnd"/> when they part or either side is
/// disabled or destroyed. The hooks run on the main thread after the world step, never during a physics hook.
/// A collider is in its scene's physics world while it is enabled and active. Sizes, <see cref="Center"/>,
/// the object's scale and its place below the body are followed every step; <see cref="IsTrigger"/> is read when the
/// collider joins the world (turn it off and on to change it).
/// </summary>
public abstract class Collider : Component, IPhysicsMember, ISceneLoadCheck
{
    /// <summary>Sizes below this are raised to it: Jitter refuses empty shapes.</summary>
    internal const float MinimumSize = 0.001f;

    public bool IsTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's frame (scaled with the object).</summary>
    public Vector3 Center;

    /// <summary>The physics world's record of this collider; null while it is out of a world (disabled, inactive, destroyed).</summary>
    internal ColliderEntry? Entry { get; set; }

    /// <summary>Set when it leaves a world: the exit hooks of a collider that is gone still name the body it was part of.</summary>
    internal bool HasLeft { get; set; }

    internal RigidBody? LastBody { get; set; }

    /// <summary>
    /// The rigid body that moves this collider: the one it is part of, or, before it first joins a world, the nearest one
    /// on its object or a parent. Null for static scenery and for a body that has been destroyed.
    /// </summary>
    public RigidBody? AttachedBody
    {
        get
        {
            RigidBody? body = Entry is { } entry ? entry.Body?.Owner : HasLeft ? LastBody : Object?.FindUpward<RigidBody>();
            return body is { IsAlive: true } ? body : null;
        }
    }

    /// <summary>The size fields packed in a vector (unscaled), compared every step to see whether game code changed them.</summary>
    internal abstract Vector3 ShapeSize { get; }

    /// <summary>A new Jitter shape (a part that knows its owner's record) for the sizes, scaled by the object's world scale (absolute values).</summary>
    internal abstract RigidBodyShape CreateShape(ColliderEntry owner, Vector3 scale);

    /// <summary>The first size field with an impossible value, for a clear message when a scene sets one.</summary>
    protected abstract (string Field, string Problem)? BadSize();

    (string Field, string Problem)? ISceneLoadCheck.CheckLoadedValues() => BadSize();

    /// <summary>The answer of <see cref="BadSize"/> for a field that must be a positive number.</summary>
    protected static (string Field, string Problem)? UnlessPositive(float value, string field) =>
        Positive(value) ? null : (field, "must be a positive number");

    protected internal override void OnSwitchedOn() => Host.Scenes.Current.Physics.Add(this);

    protected internal override void OnSwitchedOff() => Entry?.World.Remove(this);

    void IPhysicsMember.MoveTo(PhysicsWorld world) => world.Add(this);

    /// <summary>A size field made usable: at least <see cref="MinimumSize"/>, and that for anything that is not a number.</summary>
    internal static float Usable(float size) => float.IsFinite(size) && size >= MinimumSize ? size : MinimumSize;

    internal static bool Positive(float value) => value > 0 && float.IsFinite(value);
}
