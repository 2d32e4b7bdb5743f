using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Whirlwind.Platform.Physics;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Where the time of a city frame goes, outside BenchmarkDotNet: the city of <see cref="City"/> after a minute of
/// play, then a stretch of frames timed one by one. Jitter's step is timed between its world's PreStep and PostStep
/// and split by its own stage timings; the rest of the frame is ours (every hook, the physics layer's work before and
/// after the step, the trigger overlaps, routines and the GUI pass). Also counted: Jitter's active contacts (pairs of
/// touching shapes), awake bodies and the bodies its tree took out and put back (re-inserted) per step.
/// Beside it runs the peer, <see cref="BareCity"/> (bare Jitter with the same bodies and forces), after the same
/// minute: as many steps as those frames held, timed in turns with them. It ends with two lines per body count, for scripts:
/// <c>bodies N: frame F ms, jitter J ms, ours O ms, awake A, reinserted R per step</c> (means over the timed frames) and
/// <c>bare N: step S ms, jitter J ms, awake A, reinserted R per step; city C ms per step, X x bare</c>, where C is the
/// city's frames' time over the steps they held: the same span of game time on both sides.
/// The storm day is held at EF5 from the start, as in every city benchmark, or at tier N with <c>--tier N</c> (the city's
/// breakable parts come loose at EF4 and up).
/// <code>dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --profile [--tier N] [BODIES...]</code>
/// </summary>
internal static class CityProfile
{
    private const double PlaySeconds = 60;
    private const int Frames = 900;

    /// <summary>The physics steps in <see cref="Frames"/> frames at 60 frames a second.</summary>
    private const int BareSteps = 750;

    private static readonly (string Name, World.Timings Stage)[] Stages =
    [
        ("broad phase", World.Timings.BroadPhase),
        ("narrow phase", World.Timings.NarrowPhase),
        ("contacts added", World.Timings.AddArbiter),
        ("contacts reordered", World.Timings.ReorderContacts),
        ("solver", World.Timings.Solve),
        ("contacts removed", World.Timings.RemoveArbiter),
        ("contacts updated", World.Timings.UpdateContacts),
        ("bodies moved", World.Timings.UpdateBodies),
        ("sleep check", World.Timings.CheckDeactivation),
    ];

    public static void Run(IEnumerable<int> bodyCounts, int tier)
    {
        var all = new List<(int Bodies, Figures Figures, Figures Bare)>();
        foreach (int bodies in bodyCounts)
        {
            (Figures f, Figures bare) = Measure(bodies, tier);
            Print(bodies, f);
            Print(bodies, bare);
            all.Add((bodies, f, bare));
        }
        foreach ((int bodies, Figures f, Figures bare) in all)
        {
            double mean = f.FrameMs.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bodies {bodies}: frame {mean:0.00} ms, jitter {f.JitterMs:0.00} ms, ours {mean - f.JitterMs:0.00} ms, awake {f.Awake:0}, reinserted {f.Reinserted:0} per step"));
            // The same span of game time on both sides: the city's frames against as many bare steps as those frames held.
            double city = f.FrameMs.Sum() / f.Steps, peer = bare.FrameMs.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare {bodies}: step {peer:0.00} ms, jitter {bare.JitterMs:0.00} ms, awake {bare.Awake:0}, reinserted {bare.Reinserted:0} per step; city {city:0.00} ms per step, {city / peer:0.00} x bare"));
        }
    }

    private sealed record Figures(string Unit, int Loose, int NearAxis, double[] FrameMs, double JitterMs, double[] StageMs, double Pairs, double Contacts,
        double Awake, double Reinserted, int Steps);

    /// <summary>
    /// Both sides after their minute, timed in turns of half a second of game time (30 city frames, then the 25 bare
    /// steps they hold), so that on a shared machine both see the same load.
    /// </summary>
    private static (Figures City, Figures Bare) Measure(int bodies, int tier)
    {
        using City city = City.Load(bodies, PlaySeconds, tier);
        using BareCity bare = BareCity.Load(bodies, PlaySeconds, tier);
        var cityCounts = new Counts(city.Host.Scenes.Current.Physics.Jitter);
        var bareCounts = new Counts(bare.World);
        var frameMs = new double[Frames];
        var stepMs = new double[BareSteps];
        const int turns = Frames / 30;
        for (int turn = 0; turn < turns; turn++)
        {
            for (int i = turn * 30; i < turn * 30 + 30; i++)
            {
                long start = Stopwatch.GetTimestamp();
                city.Host.RunFrame();
                frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            for (int i = turn * 25; i < turn * 25 + 25; i++)
            {
                long start = Stopwatch.GetTimestamp();
                bare.Step();
                stepMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        int nearAxis = city.Host.Scenes.Objects.Where(o => o.Tag == "Physical").Select(o => o.Get<RigidBody>()).OfType<RigidBody>()
            .Count(b => b.Position.X * b.Position.X + b.Position.Z * b.Position.Z <= 36f * 36f);
        int bareNearAxis = bare.World.RigidBodies.Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Dynamic
            && b.Position.X * b.Position.X + b.Position.Z * b.Position.Z <= 36f * 36f);
        return (cityCounts.Figures(city.LooseBodies, nearAxis, frameMs, Frames, "frame"),
            bareCounts.Figures(bare.Bodies, bareNearAxis, stepMs, BareSteps, "bare step"));
    }

    /// <summary>Jitter's own time and counts per step, from its world's PreStep and PostStep (both on the stepping thread).</summary>
    private sealed class Counts
    {
        private readonly double[] _stages = new double[Stages.Length];
        private long _mark, _jitterTicks, _contacts, _pairs, _awake, _reinserted;
        private int _steps;

        public Counts(World world)
        {
            world.PreStep += _ => _mark = Stopwatch.GetTimestamp();
            world.PostStep += _ =>
            {
                _jitterTicks += Stopwatch.GetTimestamp() - _mark;
                _steps++;
                _contacts += world.RawData.ActiveContacts.Length;
                _pairs += world.DynamicTree.HashSetInfo.Count;
                _awake += world.RawData.ActiveRigidBodies.Length;
                _reinserted += world.DynamicTree.UpdatedProxyCount;
                for (int i = 0; i < Stages.Length; i++)
                    _stages[i] += world.DebugTimings[(int)Stages[i].Stage];
            };
        }

        /// <summary>The figures per timed unit (<paramref name="units"/> frames or steps) and per step.</summary>
        public Figures Figures(int loose, int nearAxis, double[] unitMs, int units, string unit)
        {
            int steps = Math.Max(1, _steps);
            return new Figures(unit, loose, nearAxis, unitMs, Stopwatch.GetElapsedTime(0, _jitterTicks).TotalMilliseconds / units,
                _stages.Select(s => s / units).ToArray(), (double)_pairs / steps, (double)_contacts / steps, (double)_awake / steps, (double)_reinserted / steps, _steps);
        }
    }

    private static void Print(int bodies, Figures f)
    {
        double[] sorted = [.. f.FrameMs.Order()];
        double mean = f.FrameMs.Average();
        var line = new System.Text.StringBuilder();
        string who = f.Unit == "frame" ? "profile" : "bare Jitter";
        line.Append(CultureInfo.InvariantCulture, $"whirlwind: {who} at {bodies} bodies ({f.Loose} loose, {f.NearAxis} within 36 m of the axis), ");
        line.Append(CultureInfo.InvariantCulture, $"{f.FrameMs.Length} {f.Unit}s after {PlaySeconds:0} s of play: {f.Unit} median {sorted[sorted.Length / 2]:0.00} ms, mean {mean:0.00} ms; ");
        line.Append(CultureInfo.InvariantCulture, $"per {f.Unit} Jitter's step {f.JitterMs:0.00} ms (");
        line.AppendJoin(", ", Stages.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{s.Name} {f.StageMs[i]:0.00}")));
        line.Append(CultureInfo.InvariantCulture, $"), ours {mean - f.JitterMs:0.00} ms; per step {f.Pairs:0} pairs of overlapping grown boxes, {f.Contacts:0} active contacts, {f.Awake:0} awake bodies, {f.Reinserted:0} re-inserted into the tree");
        Console.WriteLine(line.ToString());
    }
}
