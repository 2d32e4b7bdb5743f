using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Game.physics;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Time;
using JitterBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Whirlwind.Platform.Physics.RigidBody;

namespace Whirlwind.Benchmarks;

/// <summary>
/// One physics step of a tornado scene: every body is inside the reach of a <see cref="TornadoGravity"/> and a
/// <see cref="TorGravity"/> on one field, whirling in the air without touching anything. The same forces and turns
/// written by hand straight on Jitter bodies are the baseline. Each iteration puts the bodies back where they started,
/// so every iteration measures the same stretch of the whirl.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 25)]
public class PhysicsStepBenchmarks
{
    private const float Dt = Clock.FixedStep;
    private const float ForceG = 3f;
    private const float BodyKoeff = 1f;
    private const float OrbitSpeed = 3f;
    private const float ForceGN = 0.005f;
    private const float BodyKf = 1f;
    private const float OwnMass = 500f;
    private const float BodyMass = 1f;

    private Vector3[] _starts = [];

    // Our layer: the host, its scene and the loose bodies.
    private Host _host = null!;
    private SceneObject[] _loose = [];

    // The hand-written loop: a bare Jitter world.
    private World _world = null!;
    private JitterBody[] _bodies = [];

    [Params(1_000, 10_000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _starts = Shell(Bodies);

        _host = new Host(new HeadlessBackend(Dt), new HostOptions { ContentRoot = Path.GetTempPath() });
        var field = new SceneObject("tornado");
        field.Add(new RigidBody { Mass = OwnMass, Kinematic = true, AffectedByGravity = false });
        field.Add(new ColliderSphere { Radius = 100, IsTrigger = true });
        field.Add(new TornadoGravity { ForceG = ForceG, BodyKoeff = BodyKoeff, OrbitSpeed = OrbitSpeed });
        field.Add(new TorGravity { ForceGN = ForceGN, BodyKf = BodyKf });
        _loose = new SceneObject[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("loose") { Tag = "Physical" };
            o.Transform.Position = _starts[i];
            o.Add(new RigidBody { Mass = BodyMass, AffectedByGravity = false });
            o.Add(new ColliderBox { Size = new Vector3(0.5f) });
            _loose[i] = o;
        }
        _host.LoadScene("bench", [field, .. _loose]);
        _host.Run(frames: 3); // start hooks, and the first step that finds every body inside the reach

        _world = new World { Gravity = JVector.Zero };
        _bodies = new JitterBody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            JitterBody b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.SetMassInertia(BodyMass);
            b.Damping = (0f, 0.005f);
            b.Position = _starts[i];
            _bodies[i] = b;
        }
        HandWritten();
    }

    [IterationSetup]
    public void Rewind()
    {
        for (int i = 0; i < Bodies; i++)
        {
            _loose[i].Transform.Position = _starts[i];
            _loose[i].Transform.Rotation = Quaternion.Identity;
            RigidBody body = _loose[i].Get<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;

            _bodies[i].Position = _starts[i];
            _bodies[i].Orientation = JQuaternion.Identity;
            _bodies[i].Velocity = JVector.Zero;
            _bodies[i].AngularVelocity = JVector.Zero;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
    }

    /// <summary>The host's physics part of a frame, for exactly one step: hooks, world step, overlap hooks.</summary>
    [Benchmark]
    public void OurLayer()
    {
        Clock clock = _host.Clock;
        clock.EnterPhysicsStep();
        _host.Scenes.RunPhysicsHooks();
        _host.Scenes.Current.Physics.Step(Dt);
        _host.Scenes.Current.Physics.DeliverOverlaps();
        clock.LeavePhysicsStep();
    }

    /// <summary>The same two force laws and the orbit turn, applied by hand; the field stands at the origin.</summary>
    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        Quaternion turn = Angles.About(new Vector3(0, -1, 0), OrbitSpeed * 10f * Dt);
        foreach (JitterBody b in _bodies)
        {
            Vector3 position = b.Position;
            Vector3 d = -position;
            float r = d.Length();
            Vector3 pull = d / r * (ForceG * BodyMass * OwnMass / (r * r) * BodyKoeff);
            Vector3 push = d * (ForceGN * (BodyMass - OwnMass) / (r * r) * BodyKf);
            b.ApplyImpulse((pull + push) * Dt);
            b.Position = Vector3.Transform(position, turn);
            b.Orientation = turn * (Quaternion)b.Orientation;
        }
        _world.Step(Dt, multiThread: Bodies >= 256);
    }

    /// <summary>Points in a shell 25 to 35 m from the origin, on a 2 m grid so no two boxes touch while they whirl.</summary>
    private static Vector3[] Shell(int count)
    {
        var points = new List<Vector3>();
        for (int x = -35; x <= 35; x += 2)
            for (int y = -35; y <= 35; y += 2)
                for (int z = -35; z <= 35; z += 2)
                {
                    var p = new Vector3(x, y, z);
                    if (p.Length() is >= 25 and <= 35)
                        points.Add(p);
                }
        var random = new Random(7);
        return [.. points.OrderBy(_ => random.Next()).Take(count)];
    }
}
