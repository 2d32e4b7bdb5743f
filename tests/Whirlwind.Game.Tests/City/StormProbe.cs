using System.Numerics;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;

namespace Whirlwind.Game.Tests.City;

/// <summary>
/// What the storm did with the city's loose bodies over a headless run. Shares and heights near the axis are averages
/// over the samples from the judging time on; the counts cover every frame of the run.
/// </summary>
public sealed record StormFigures(
    string Scene,
    int LooseBodies,
    int Samples,
    double NearAxis,
    double Above3,
    double Above20,
    double MedianHeight,
    int LiftedAbove5,
    int ThrownOut,
    int DrawnBack,
    float Highest,
    float Lowest,
    float Fastest,
    float Farthest,
    float Outermost,
    int NonFinite,
    long Warnings,
    double[] HeightBands,
    ulong Positions,

    string FastestWhere = "")
{
    /// <summary>The upper edges of <see cref="HeightBands"/>, metres; the last band is everything above the last edge.</summary>
    public static readonly float[] BandEdges = [1.5f, 3, 8, 20, 40];

    /// <summary>
    /// The figures that a seed fixes exactly (the physics steps deterministically), in a form to compare and to paste:
    /// counts, shares and heights rounded well below any change that matters, and the world's position hash at the end.
    /// </summary>
    public string Exact => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{LooseBodies} loose, {Samples} samples, near {NearAxis:0.000}, above 3 m {Above3:0.0000}, above 20 m {Above20:0.0000}, median {MedianHeight:0.000} m, "
        + $"lifted {LiftedAbove5}, thrown {ThrownOut}, back {DrawnBack}, highest {Highest:0.00} m, positions {Positions:x16}");

    public override string ToString() =>
        $"{Scene}: {LooseBodies} loose bodies; within {StormProbe.AxisRadius} m of the axis on average {NearAxis:0.#} bodies, "
        + $"{Above3:P0} above 3 m, {Above20:P0} above 20 m, median height {MedianHeight:0.0} m ({Samples} samples); "
        + $"{LiftedAbove5} lifted above 5 m at least once; {ThrownOut} thrown out of the column up high, {DrawnBack} drawn back in; "
        + $"heights {Lowest:0.0} to {Highest:0.0} m, fastest {Fastest:0} m/s ({FastestWhere}), farthest {Farthest:0} m from the axis and {Outermost:0} m along x or z; "
        + $"{NonFinite} non-finite, {Warnings} warnings; "
        + $"height bands near the axis (below {string.Join(", ", BandEdges)}, above): {string.Join(" ", HeightBands.Select(b => b.ToString("P0")))}";
}

/// <summary>
/// Runs a loaded city scene on the headless host and samples the heights of its loose ("Physical") bodies about the
/// tornado's axis, the world's vertical axis through the origin (every orbit of the tornado turns about it). Bodies
/// the storm still holds in place (switched off) are left out; the count of loose bodies is those let go by the end.
/// </summary>
public static class StormProbe
{
    /// <summary>Bodies this close to the axis (horizontally) count as the storm's.</summary>
    public const float AxisRadius = 36f;

    /// <summary>A body thrown out: it leaves the column's radius higher than this.</summary>
    private const float ThrownAbove = 5f;

    /// <summary>Run the scene already loaded in <paramref name="host"/> until <paramref name="until"/> seconds of game time, judging from <paramref name="judgeFrom"/>.</summary>
    public static StormFigures Run(Host host, string scene, double judgeFrom = 20, double until = 140, double sampleEvery = 0.25)
    {
        List<RigidBody> loose = host.Scenes.Objects.Where(o => o.Tag == "Physical")
            .Select(o => o.Get<RigidBody>()).OfType<RigidBody>().ToList();
        var lifted = new bool[loose.Count];
        var wasInside = new bool[loose.Count];
        var heights = new List<float>(loose.Count);
        var bands = new double[StormFigures.BandEdges.Length + 1];
        double near = 0, above3 = 0, above20 = 0, median = 0;
        int samples = 0, thrown = 0, back = 0, nonFinite = 0;
        float highest = float.MinValue, lowest = float.MaxValue, fastest = 0, farthest = 0, outermost = 0;
        string fastestWhere = "";
        double nextSample = judgeFrom;
        for (int i = 0; i < loose.Count; i++)
            wasInside[i] = Horizontal(loose[i].Position) <= AxisRadius;

        while (host.Clock.TimeExact < until - Host.TimeTolerance && host.RunFrame())
        {
            bool sampling = host.Clock.TimeExact >= nextSample - Host.TimeTolerance;
            heights.Clear();
            for (int i = 0; i < loose.Count; i++)
            {
                RigidBody b = loose[i];
                // A body the storm day still holds in place stands as part of the city.
                if (!b.Enabled)
                    continue;
                Vector3 p = b.Position;
                if (!Vectors.IsFinite(p) || !Vectors.IsFinite(b.Velocity))
                {
                    nonFinite++;
                    continue;
                }
                float r = Horizontal(p);
                highest = MathF.Max(highest, p.Y);
                lowest = MathF.Min(lowest, p.Y);
                if (b.Velocity.Length() > fastest)
                {
                    fastest = b.Velocity.Length();
                    fastestWhere = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"{b.Object.Name} at ({p.X:0}, {p.Y:0}, {p.Z:0}), {host.Clock.Time:0} s");
                }
                farthest = MathF.Max(farthest, r);
                outermost = MathF.Max(outermost, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
                lifted[i] |= p.Y > 5f;
                bool inside = r <= AxisRadius;
                if (inside != wasInside[i] && host.Clock.TimeExact >= judgeFrom)
                {
                    if (!inside && p.Y > ThrownAbove)
                        thrown++;
                    else if (inside)
                        back++;
                }
                wasInside[i] = inside;
                if (sampling && inside)
                    heights.Add(p.Y);
            }
            if (!sampling)
                continue;
            nextSample += sampleEvery;
            samples++;
            near += heights.Count;
            if (heights.Count == 0)
                continue;
            heights.Sort();
            above3 += heights.Count(h => h > 3f) / (double)heights.Count;
            above20 += heights.Count(h => h > 20f) / (double)heights.Count;
            median += heights.Count % 2 == 1
                ? heights[heights.Count / 2]
                : (heights[heights.Count / 2 - 1] + heights[heights.Count / 2]) / 2;
            foreach (float h in heights)
            {
                int band = Array.FindIndex(StormFigures.BandEdges, edge => h <= edge);
                bands[band < 0 ? bands.Length - 1 : band] += 1.0 / heights.Count;
            }
        }
        int n = Math.Max(1, samples);
        return new StormFigures(scene, loose.Count(b => b.Enabled), samples, near / n, above3 / n, above20 / n, median / n,
            lifted.Count(l => l), thrown, back, highest, lowest, fastest, farthest, outermost, nonFinite, host.Log.WarningCount,
            bands.Select(b => b / n).ToArray(), host.Scenes.Current.Physics.PositionHash(), fastestWhere);
    }

    private static float Horizontal(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);
}
