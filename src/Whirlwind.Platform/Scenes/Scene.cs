using Whirlwind.Platform.Physics;

namespace Whirlwind.Platform.Scenes;

/// <summary>A loaded scene: its name, the file it came from and its physics world.</summary>
public sealed class Scene
{
    internal Scene(string name, string? file, PhysicsWorld physics)
    {
        Name = name;
        File = file;
        Physics = physics;
    }

    public string Name { get; }

    /// <summary>The scene file, or null for a scene built in code.</summary>
    public string? File { get; }

    public PhysicsWorld Physics { get; }
}
