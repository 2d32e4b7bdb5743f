using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Physics;

/// <summary>
/// Game code that moves a body's transform a short way each physics step, as the tornado carries what it holds: the
/// body is carried through the step, so it ends where it was put and moved on by its own motion, keeps its velocity,
/// stops at a wall in the way, and its box in Jitter's tree follows without being taken out and put back every step.
/// </summary>
public class CarryTests
{
    private const float Dt = 0.02f;

    [Theory]
    // move (x, z), turn (degrees about up), own velocity (x, y), own spin (about x)
    [InlineData(0.6f, 0.1f, 1f, 0f, 0f, 0f)]
    [InlineData(-1.5f, 0.4f, -1f, 3f, -2f, 0f)]
    [InlineData(0.3f, 0f, 8f, 0f, 0f, 2f)]
    [InlineData(0f, 0.02f, 0f, -4f, 1f, -1.5f)]
    public void Unhindered_it_ends_the_step_where_it_was_put_moved_on_by_its_own_motion_and_keeps_its_velocity(
        float moveX, float moveZ, float degrees, float vx, float vy, float spin)
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject o = Make.Body("crate", new Vector3(20, 10, 0), collider: new ColliderSphere { Radius = 0.5f });
        o.Get<RigidBody>()!.AngularDamping = 0;
        var carrier = new Carrier();
        o.Add(carrier);
        t.Load(o);
        RigidBody body = o.Get<RigidBody>()!;
        var velocity = new Vector3(vx, vy, 0);
        var spinning = new Vector3(spin, 0, 0);
        body.Velocity = velocity;
        body.AngularVelocity = spinning;
        t.Frames(3);

        Vector3 from = o.Transform.Position;
        Quaternion rotation = o.Transform.Rotation;
        Quaternion turn = Angles.About(Vector3.UnitY, degrees);
        var move = new Vector3(moveX, 0, moveZ);
        carrier.Move = move;
        carrier.Turn = turn;
        t.Frames(1);

        Vector3 expected = from + move + velocity * Dt;
        Quaternion expectedRotation = Own(spinning) * turn * rotation;
        Assert.True(Vector3.Distance(expected, o.Transform.Position) <= 1e-3f, $"expected {expected}, got {o.Transform.Position}");
        Assert.True(Degrees(expectedRotation, o.Transform.Rotation) <= 0.01f, $"{Degrees(expectedRotation, o.Transform.Rotation)} degrees off");
        Assert.True(Vector3.Distance(velocity, body.Velocity) <= 1e-4f, $"velocity {body.Velocity}");
        Assert.True(Vector3.Distance(spinning, body.AngularVelocity) <= 1e-4f, $"spin {body.AngularVelocity}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void Carried_into_a_wall_it_stops_at_the_wall_with_no_speed_toward_or_away_from_it(float wallDegrees)
    {
        using var t = new TestHost(frameDelta: Dt);
        // A ball carried 0.3 m a step toward a wall whose near face stands 1.5 m from it, square on or at a slant.
        Quaternion slant = Angles.About(Vector3.UnitY, wallDegrees);
        Vector3 normal = Vector3.Transform(-Vector3.UnitX, slant);
        var wallAt = new Vector3(3, 0, 0);
        SceneObject wall = Make.Scenery("wall", wallAt, new ColliderBox { Size = new Vector3(2, 4, 20) });
        wall.Transform.Rotation = slant;
        SceneObject ball = Make.Body("ball", wallAt + normal * 3f, collider: new ColliderSphere { Radius = 0.5f });
        ball.Add(new Carrier { Move = new Vector3(0.3f, 0, 0), Every = true });
        t.Load(wall, ball);
        float Depth() => 0.5f - Vector3.Dot(ball.Transform.Position - (wallAt + normal), normal);

        float deepest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            deepest = MathF.Max(deepest, Depth());
        }
        // Placed, it would now be 9 m on, through the wall; carried, it went in no further than one step's way.
        Assert.InRange(deepest, 0f, 0.3f);
        Assert.InRange(Depth(), -0.05f, 0.05f);
        // What is left is its own velocity: the lent part stopped at the wall is not handed back as a bounce or a slide.
        Vector3 velocity = ball.Get<RigidBody>()!.Velocity;
        Assert.True(velocity.Length() < 0.5f, $"velocity {velocity}");
    }

    [Fact]
    public void Jitters_tree_sees_the_carry_and_keeps_the_body_where_it_is_for_several_steps()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject crate = Make.Body("crate", Vector3.Zero);
        crate.Add(new Carrier { Move = new Vector3(0.3f, 0, 0.1f), Every = true });
        t.Load(crate);
        t.Frames(2);
        int reinserted = 0;
        for (int i = 0; i < 40; i++)
        {
            t.Frames(1);
            reinserted += t.Host.Scenes.Current.Physics.Tree.UpdatedProxyCount;
        }
        // A body moved without a velocity leaves its box after 0.1 m and is put back every step.
        Assert.InRange(reinserted, 1, 12);
    }

    private static Quaternion Own(Vector3 spin) =>
        spin == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), spin.Length() * Dt);

    /// <summary>The angle between two rotations, from the axis part of the turn between them (the dot product cannot tell 0.01 degree from 0 in single precision).</summary>
    private static float Degrees(Quaternion a, Quaternion b)
    {
        Quaternion turn = Quaternion.Conjugate(a) * b;
        return 2f * MathF.Asin(MathF.Min(1f, new Vector3(turn.X, turn.Y, turn.Z).Length())) * 180f / MathF.PI;
    }

    /// <summary>Moves and turns its transform in its physics hook: once, or every step.</summary>
    public sealed class Carrier : Component
    {
        public Vector3 Move;
        public Quaternion Turn = Quaternion.Identity;
        public bool Every;

        protected internal override void OnPhysicsStep()
        {
            if (Move == Vector3.Zero && Turn == Quaternion.Identity)
                return;
            Transform.Position += Move;
            Transform.Rotation = Turn * Transform.Rotation;
            if (!Every)
            {
                Move = Vector3.Zero;
                Turn = Quaternion.Identity;
            }
        }
    }
}
