using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>A simulated body. (Filled in by the physics layer.)</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
}
