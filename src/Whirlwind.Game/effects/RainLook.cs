using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// Rain's look, where the scene has rain (the night city): streaks falling round the player, slanted by the storm's
/// wind and more in a gust (<see cref="WindAmbience.Gust"/>). Drawing only: nothing here moves or wets anything.
/// </summary>
public sealed class RainLook : Component
{
    /// <summary>Streaks round the player at the full share of particles (the graphics quality scales them).</summary>
    public int drops = 180;

    /// <summary>How fast the rain falls, m/s.</summary>
    public float fall = 9f;

    /// <summary>How far the wind slants it, m/s along the ground: always, and more in a full gust.</summary>
    public float drift = 1.5f, gustDrift = 9f;

    public Color color = new(0.72f, 0.78f, 0.9f);
}
