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
/// It ends with one line per body count, for scripts:
/// <c>bodies N: frame F ms, jitter J ms, ours O ms, awake A, reinserted R per step</c> (means over the timed frames).
/// The storm day is held at EF5 from the start, as in every city benchmark, or at tier N with <c>--tier N</c> (the city's
/// breakable parts come loose at EF4 and up).
/// <code>dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --profile [--tier N] [BODIES...]</code>
/// </summary>
internal static class CityProfile
{
    private const double PlaySeconds = 60;
    private const int Frames = 900;

    private static readonly (string Name, World.Timings Stage)[] Stages =
    [
        ("broad phase", World.Timings.BroadPhase),
        ("narrow phase", World.Timings.NarrowPhase),
        ("contacts added, updated, removed", World.Timings.AddArbiter),
        ("solver", World.Timings.Solve),
        ("bodies moved", World.Timings.UpdateBodies),
        ("sleep check", World.Timings.CheckDeactivation),
    ];

    public static void Run(IEnumerable<int> bodyCounts, int tier)
    {
        var all = new List<(int Bodies, Figures Figures)>();
        foreach (int bodies in bodyCounts)
        {
            Figures f = Measure(bodies, tier);
            Print(bodies, f);
            all.Add((bodies, f));
        }
        foreach ((int bodies, Figures f) in all)
        {
            double mean = f.FrameMs.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bodies {bodies}: frame {mean:0.00} ms, jitter {f.JitterMs:0.00} ms, ours {mean - f.JitterMs:0.00} ms, awake {f.Awake:0}, reinserted {f.Reinserted:0} per step"));
        }
    }

    private sealed record Figures(int Loose, int NearAxis, double[] FrameMs, double JitterMs, double[] StageMs, double Contacts, double Awake,
        double Reinserted, int Steps);

    private static Figures Measure(int bodies, int tier)
    {
        using City city = City.Load(bodies, PlaySeconds, tier);
        World world = city.Host.Scenes.Current.Physics.Jitter;
        long mark = 0, jitterTicks = 0, contacts = 0, awake = 0, reinserted = 0;
        int steps = 0;
        var stages = new double[Stages.Length];
        // Both events come on the thread that steps the world, the main thread.
        world.PreStep += _ => mark = Stopwatch.GetTimestamp();
        world.PostStep += _ =>
        {
            jitterTicks += Stopwatch.GetTimestamp() - mark;
            steps++;
            contacts += world.RawData.ActiveContacts.Length;
            awake += world.RawData.ActiveRigidBodies.Length;
            reinserted += world.DynamicTree.UpdatedProxyCount;
            for (int i = 0; i < Stages.Length; i++)
                stages[i] += world.DebugTimings[(int)Stages[i].Stage];
        };
        var frameMs = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            city.Host.RunFrame();
            frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        int nearAxis = city.Host.Scenes.Objects.Where(o => o.Tag == "Physical").Select(o => o.Get<RigidBody>()).OfType<RigidBody>()
            .Count(b => b.Position.X * b.Position.X + b.Position.Z * b.Position.Z <= 36f * 36f);
        double jitterMs = Stopwatch.GetElapsedTime(0, jitterTicks).TotalMilliseconds / Frames;
        return new Figures(city.LooseBodies, nearAxis, frameMs, jitterMs, stages.Select(s => s / Frames).ToArray(),
            (double)contacts / Math.Max(1, steps), (double)awake / Math.Max(1, steps), (double)reinserted / Math.Max(1, steps), steps);
    }

    private static void Print(int bodies, Figures f)
    {
        double[] sorted = [.. f.FrameMs.Order()];
        double mean = f.FrameMs.Average();
        var line = new System.Text.StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"whirlwind: profile at {bodies} bodies ({f.Loose} loose, {f.NearAxis} within 36 m of the axis), ");
        line.Append(CultureInfo.InvariantCulture, $"{Frames} frames after {PlaySeconds:0} s of play: frame median {sorted[sorted.Length / 2]:0.00} ms, mean {mean:0.00} ms; ");
        line.Append(CultureInfo.InvariantCulture, $"per frame Jitter's step {f.JitterMs:0.00} ms (");
        line.AppendJoin(", ", Stages.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{s.Name} {f.StageMs[i]:0.00}")));
        line.Append(CultureInfo.InvariantCulture, $"), ours {mean - f.JitterMs:0.00} ms; per step {f.Contacts:0} active contacts, {f.Awake:0} awake bodies, {f.Reinserted:0} re-inserted into the tree");
        Console.WriteLine(line.ToString());
    }
}
