/*
 * Steps a loaded city scene frame by frame until its StormDay is over or the host stops, and folds
 * the positions of the loose bodies into one StormDayFigures record, whose ToString writes the
 * report. Extremes are taken in every frame, but the share of bodies up near the axis is sampled
 * only in the peak phase. A body counts only while it is enabled, that is, once the storm has let
 * it go. The scene must be loaded and hold an active StormDay before Run is called, and Run leaves
 * the host at the day's end.
 */
using System.Globalization;
using System.Numerics;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Whirlwind.Platform.Physics;

namespace Whirlwind.Game.Tests.City;

/// <summary>What one storm day did with the city's loose bodies, as <see cref="StormDayProbe"/> measured it.</summary>
public sealed record StormDayFigures(
    int Seed,
    int PeakTier,
    string Shape,
    IReadOnlyList<(int Tier, float Time)> Tiers,
    int Lifted,
    int LooseTotal,
    int Broken,
    float CarTop,
    float BusTop,
    float CarTopBeforeEF2,
    float BusTopBeforeEF3,
    double PeakAbove3,
    double PeakNearAxis,
    float HighestEver,
    float HighestAtEnd,
    float OutermostEver,
    float LowestEver,
    float PlayerOutermost,
    IReadOnlyList<string> HighAtEnd,
    string? DayOverLine)
{
    /// <summary>
    /// PeakAbove3 is a share from 0 to 1, printed as a percentage, while PeakNearAxis is a mean
    /// count of bodies. A null DayOverLine leaves the quotes empty.
    /// </summary>
    public override string ToString() =>
        $"seed {Seed}: peak EF{PeakTier} ({Shape}); tiers "
        + string.Join(", ", Tiers.Select(t => string.Create(CultureInfo.InvariantCulture, $"EF{t.Tier} at {t.Time:0.0} s")))
        + $"; lifted {Lifted} of {LooseTotal}, {Broken} building parts broken; cars up to {CarTop:0.0} m ({CarTopBeforeEF2:0.0} m before EF2), "
        + $"buses and lorries up to {BusTop:0.0} m ({BusTopBeforeEF3:0.0} m before EF3); at the peak {PeakAbove3:P0} of {PeakNearAxis:0} bodies "
        + $"within {StormProbe.AxisRadius} m above 3 m; highest {HighestEver:0.0} m, at the end {HighestAtEnd:0.0} m; "
        + $"lowest {LowestEver:0.0} m, outermost {OutermostEver:0} m along x or z, the player {PlayerOutermost:0} m; "
        + $"above 10 m at the end: {(HighAtEnd.Count == 0 ? "none" : string.Join(", ", HighAtEnd))}; '{DayOverLine}'";
}

/// <summary>Runs a loaded city scene's storm day to its end on the headless host and measures it.</summary>
public static class StormDayProbe
{
    public static StormDayFigures Run(Host host, double sampleEvery = 0.25)
    {
        StormDay day = host.Scenes.FindActive<StormDay>() ?? throw new InvalidOperationException("The scene has no storm day.");
        // The list is fixed before the first frame, so an object that appears during the day is
        // not followed.
        var loose = host.Scenes.Objects.Where(o => o.Tag == "Physical" && o.Get<RigidBody>() is not null)
            .Select(o => (Body: o.Get<RigidBody>()!, o.Name)).ToList();
        var player = host.Scenes.Objects.FirstOrDefault(o => o.Tag == "Player");
        // The highs start at 0, so a run where nothing rises above y = 0 reports 0; lowest stays
        // at float.MaxValue if no body is ever let go.
        float carTop = 0, busTop = 0, carEarly = 0, busEarly = 0, highest = 0, outermost = 0, lowest = float.MaxValue, playerOut = 0;
        double above3 = 0, near = 0;
        int samples = 0;
        double nextSample = 0;
        while (!day.IsOver && host.RunFrame())
        {
            // Read after the frame has run, so the frame that brings EF2 no longer counts towards
            // the cars' height before EF2.
            int tier = day.PeakReached;
            bool sampling = day.Phase == StormPhase.Peak && host.Clock.TimeExact >= nextSample;
            int inside = 0, up = 0;
            foreach ((RigidBody body, string name) in loose)
            {
                // A body still held in place is part of the city, not the storm's.
                if (!body.Enabled)
                    continue;
                Vector3 p = body.Position;
                highest = MathF.Max(highest, p.Y);
                lowest = MathF.Min(lowest, p.Y);
                // The larger of the two distances, not the radius: a body at x = 30, z = -40 gives
                // 40, not 50.
                outermost = MathF.Max(outermost, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
                if (name == "Car")
                {
                    carTop = MathF.Max(carTop, p.Y);
                    if (tier < 2)
                        carEarly = MathF.Max(carEarly, p.Y);
                }
                else if (name is "Bus" or "Lorry")
                {
                    busTop = MathF.Max(busTop, p.Y);
                    if (tier < 3)
                        busEarly = MathF.Max(busEarly, p.Y);
                }
                if (sampling && new Vector2(p.X, p.Z).Length() <= StormProbe.AxisRadius)
                {
                    inside++;
                    if (p.Y > 3f)
                        up++;
                }
            }
            if (player is not null)
                playerOut = MathF.Max(playerOut, MathF.Max(MathF.Abs(player.Transform.Position.X), MathF.Abs(player.Transform.Position.Z)));
            if (sampling)
            {
                // Counted from this frame's time, so two samples are never closer than
                // sampleEvery.
                nextSample = host.Clock.TimeExact + sampleEvery;
                samples++;
                near += inside;
                // Each sample weighs the same: 3 of 4 bodies up adds 0.75, as 30 of 40 would. An
                // empty sample adds 0 but still counts in the average.
                above3 += inside == 0 ? 0 : up / (double)inside;
            }
        }
        // Max throws on an empty sequence, so at least one loose body must be enabled by now.
        float atEnd = loose.Where(l => l.Body.Enabled).Max(l => l.Body.Position.Y);
        // What is still high when the day ends, and whether it lies at rest (on a roof) or still falls.
        List<string> high = [.. loose.Where(l => l.Body.Enabled && l.Body.Position.Y > 10f).Select(l => string.Create(CultureInfo.InvariantCulture,
            $"{l.Name} at ({l.Body.Position.X:0}, {l.Body.Position.Y:0.0}, {l.Body.Position.Z:0}) {(l.Body.Velocity.Length() < 0.5f ? "at rest" : "moving")}"))];
        int broken = host.Scenes.Objects.Count(o => o.Get<StormHold>() is { Released: true, kind: not HoldKind.Heavy });
        string? line = host.Log.Recent().LastOrDefault(l => l.StartsWith("Storm day over:", StringComparison.Ordinal));
        // Without a sample in the peak phase the averages come out as 0 instead of NaN.
        int n = Math.Max(1, samples);
        return new StormDayFigures(day.Seed, day.PeakTier, day.Shape.ToString(), [.. day.TierChanges], day.Lifted, day.LooseTotal, broken,
            carTop, busTop, carEarly, busEarly, above3 / n, near / n, highest, atEnd, outermost, lowest, playerOut, high, line);
    }
}
