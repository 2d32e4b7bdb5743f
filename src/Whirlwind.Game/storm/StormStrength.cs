using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.storm;

/// <summary>
/// How strong and how big the storm is at an intensity (0 to the peak tier and its swell, see <see cref="StormSchedule"/>),
/// as factors on what the city's scene sets: the scene's storm is the storm at EF3 to EF4. Between whole tiers the
/// factors run straight from one to the next, so the storm eases from tier to tier; the tables' last entry stands for
/// intensity 6, just past the top of EF5's swell.
/// </summary>
public static class StormStrength
{
    // Pulls: the inflow's strength (how much it draws in along the streets) and the lift's (the updraft, the whirl and
    // the sling). The lift stays near what it is in the scene, where it just beats gravity: a weak storm lifts less
    // because its core is narrow, not because it cannot lift. Reaches: the sizes of the fields' reaches. Spins: the
    // orbit and funnel speeds.
    private static readonly float[] Pull = [0.35f, 0.50f, 0.70f, 1.10f, 1.15f, 1.22f, 1.25f];
    private static readonly float[] Lift = [0.90f, 0.95f, 1.00f, 1.16f, 1.18f, 1.20f, 1.22f];
    private static readonly float[] Reach = [0.50f, 0.65f, 0.80f, 1.10f, 1.15f, 1.20f, 1.25f];
    private static readonly float[] Spin = [0.45f, 0.60f, 0.80f, 1.00f, 1.05f, 1.10f, 1.15f];

    // The funnel's look, metres and counts, for the cone; the other shapes scale these.
    private static readonly float[] Ground = [1.2f, 1.7f, 2.3f, 3.0f, 3.8f, 4.8f, 5.3f];
    private static readonly float[] Top = [10f, 13f, 16f, 20f, 24f, 28f, 30f];
    private static readonly float[] Tall = [34f, 40f, 45f, 50f, 55f, 60f, 62f];
    private static readonly float[] Debris = [20f, 50f, 90f, 130f, 170f, 210f, 230f];
    private static readonly float[] Dust = [6f, 12f, 18f, 24f, 30f, 36f, 40f];

    /// <summary>The cloud's brightness against the scene's colour: paler when weak, darker when strong.</summary>
    private static readonly float[] Light = [1.30f, 1.18f, 1.06f, 0.96f, 0.86f, 0.76f, 0.70f];

    public static float PullAt(float intensity) => At(Pull, intensity);

    public static float LiftAt(float intensity) => At(Lift, intensity);

    public static float ReachAt(float intensity) => At(Reach, intensity);

    public static float SpinAt(float intensity) => At(Spin, intensity);

    public static float DebrisAt(float intensity) => At(Debris, intensity);

    public static float DustAt(float intensity) => At(Dust, intensity);

    /// <summary>The funnel's radius at the ground, where it meets the cloud, and its height, for a shape.</summary>
    public static (float Ground, float Top, float Height) FunnelAt(float intensity, StormShape shape)
    {
        (float g, float t, float h) = shape switch
        {
            StormShape.Rope => (0.45f, 0.6f, 1.1f),
            StormShape.Wedge => (2.0f, 1.35f, 0.85f),
            _ => (1f, 1f, 1f),
        };
        return (At(Ground, intensity) * g, At(Top, intensity) * t, At(Tall, intensity) * h);
    }

    /// <summary><paramref name="color"/> lightened or darkened for the intensity.</summary>
    public static Color Shade(Color color, float intensity)
    {
        float k = At(Light, intensity);
        return new Color(MathF.Min(1f, color.R * k), MathF.Min(1f, color.G * k), MathF.Min(1f, color.B * k), color.A);
    }

    private static float At(float[] table, float intensity)
    {
        float x = Math.Clamp(float.IsFinite(intensity) ? intensity : 0f, 0f, table.Length - 1);
        int i = Math.Min((int)x, table.Length - 2);
        return table[i] + (table[i + 1] - table[i]) * (x - i);
    }
}
