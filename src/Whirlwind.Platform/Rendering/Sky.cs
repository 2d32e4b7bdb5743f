using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// The sky round the main camera: the camera's fog colour at the horizon, <see cref="Zenith"/> overhead, drifting
/// cloud, and flat land out to a distant skyline standing in the haze, so the world never ends at a cut. Drawing only.
/// Without one the camera's plain background shows.
/// </summary>
public sealed class Sky : Component
{
    public Color Zenith = new(0.3f, 0.33f, 0.37f);

    /// <summary>How much of the sky the drifting cloud covers, 0 to 1.</summary>
    public float Cloudiness = 0.6f;

    /// <summary>Buildings in the distant skyline; 0 for none.</summary>
    public int SkylineBuildings = 140;

    /// <summary>How far the skyline stands from the world's centre, as a fraction of the camera's far distance.</summary>
    public float SkylineDistance = 0.8f;

    /// <summary>The land round the world, just under ground level, out to the skyline; it fades into the fog.</summary>
    public Color Land = new(0.33f, 0.35f, 0.31f);

    /// <summary>Glow of the skyline's windows at night, under the global "EmissionStrenght".</summary>
    public Color WindowGlow = new(1f, 0.82f, 0.48f);
}
