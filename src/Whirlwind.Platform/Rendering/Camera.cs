using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>A perspective view from its object's transform, looking along its forward (+z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>The main camera is the one the window draws through.</summary>
    public bool Main = true;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;
    public float Far = 1000f;

    /// <summary>The sky: what is drawn where nothing else is.</summary>
    public Color Background = new(0.45f, 0.55f, 0.65f);

    /// <summary>Fog colour and distances (world units); FogEnd 0 turns fog off.</summary>
    public Color Fog = new(0.45f, 0.55f, 0.65f);
    public float FogStart = 60f;
    public float FogEnd = 0f;
}
