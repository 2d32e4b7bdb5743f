using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>A directional sun shining along its object's forward axis, plus the scene's ambient light.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;
    public Color Ambient = new(0.35f, 0.38f, 0.45f);
}
