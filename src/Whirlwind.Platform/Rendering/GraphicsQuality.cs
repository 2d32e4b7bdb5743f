namespace Whirlwind.Platform.Rendering;

/// <summary>How much the window draws: a preset of particle density, shadows and fog distance.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
}

/// <summary>What each preset means to the drawing.</summary>
public static class GraphicsQualityLevels
{
    /// <summary>The share of particles drawn, in (0, 1].</summary>
    public static float ParticleDensity(this GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => 0.35f,
        GraphicsQuality.Medium => 0.7f,
        _ => 1f,
    };

    /// <summary>Whether shadows under objects are drawn.</summary>
    public static bool Shadows(this GraphicsQuality quality) => quality != GraphicsQuality.Low;

    /// <summary>The scene's fog distances (and far plane) are multiplied by this: nearer fog hides the distance that is not drawn.</summary>
    public static float FogDistance(this GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => 0.55f,
        GraphicsQuality.Medium => 0.8f,
        _ => 1f,
    };

    /// <summary>
    /// The preset for a machine whose frames at full quality took <paramref name="meanFrameSeconds"/> on average:
    /// High at 45 frames a second or more, Medium at 25 or more, Low below.
    /// </summary>
    public static GraphicsQuality ForFrameTime(float meanFrameSeconds) =>
        meanFrameSeconds <= 1f / 45f ? GraphicsQuality.High
        : meanFrameSeconds <= 1f / 25f ? GraphicsQuality.Medium
        : GraphicsQuality.Low;
}
