using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlwind.Benchmarks;

/// <summary>
/// What Jitter's deterministic solve mode costs: one step of a bare Jitter world of boxes resting in rows of
/// towers on a ground (every body awake, four to eight contacts each), solved in the regular and in the deterministic
/// mode, on Jitter's threads and on one (a seeded run of the game steps on one thread, in the regular mode).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 20)]
public class DeterministicSolveBenchmarks
{
    private World _world = null!;

    [Params(2_000, 8_000)]
    public int Bodies { get; set; }

    [Params(SolveMode.Regular, SolveMode.Deterministic)]
    public SolveMode Mode { get; set; }

    [Params(true, false)]
    public bool MultiThread { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { SolveMode = Mode, AllowDeactivation = false };
        StandingTowers.Build(_world, Bodies, MultiThread);
    }

    [Benchmark]
    public void Step() => _world.Step(1f / 60f, MultiThread);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>Boxes standing in towers on a ground, every body awake: the world of the solve benchmarks.</summary>
internal static class StandingTowers
{
    public static void Build(World world, int bodies, bool multiThread)
    {
        JitterBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        // Towers five boxes high on a square grid, 1.2 m apart: each box rests on the one below it.
        int side = (int)Math.Ceiling(Math.Sqrt(bodies / 5.0));
        for (int i = 0; i < bodies; i++)
        {
            int tower = i / 5;
            JitterBody box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1));
            box.Position = new JVector((tower % side - side / 2) * 1.2f, 0.5f + i % 5, (tower / side - side / 2) * 1.2f);
        }
        // Settle the contacts first, so each measured step is a step of a standing world.
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f, multiThread);
    }
}
