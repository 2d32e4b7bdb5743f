/*
 * Checks how a rigid body answers to forces, mass, gravity, poses set by code, sleep, disabling
 * and bad values. A test builds objects with Make, loads them into a host of its own, advances it
 * by whole frames and reads the outcome from RigidBody and Transform. A loaded host's first frame
 * has no delta, so Frames(n) straight after Load makes n - 1 steps, and the expected numbers rest
 * on that count. Pusher links the two sides of a step: it adds the forces in the physics hook and
 * keeps the velocity the body had just before them.
 */
using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The length of a frame and of a physics step, in seconds. The exact expectations below hold
    /// only while the two are equal, so that one frame with a delta makes one step.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The caller owns the host and disposes it with using, so no world is shared between tests.
    /// </summary>
    private static TestHost Stepping() => new(frameDelta: Dt);

    [Theory]
    [InlineData(1f, 10f, 0f, 0f, 1)]
    [InlineData(2.5f, 0f, -3f, 4f, 1)]
    [InlineData(10f, 7f, 0f, 0f, 3)]
    public void A_force_added_in_a_physics_hook_changes_the_velocity_by_F_over_m_dt_in_that_very_step(float mass, float fx, float fy, float fz, int times)
    {
        using TestHost t = Stepping();
        var force = new Vector3(fx, fy, fz);
        SceneObject o = Make.Body("box", Vector3.Zero, mass);
        // Repeats the force as separate AddForce calls, so the third case shows that forces within
        // one step add up: 3 × 7 N on 10 kg for 0.02 s gives 0.042 m/s.
        var pusher = new Pusher { Forces = [.. Enumerable.Repeat(force, times)] };
        o.Add(pusher);
        t.Load(o);
        t.Frames(2); // the first frame has no delta, the second makes one step
        RigidBody body = o.Get<RigidBody>()!;

        Vector3 expected = force * times / mass * Dt;
        // VelocityBefore was noted in the hook of this same step, so the difference holds this
        // step's change and nothing from earlier.
        AssertClose(expected, body.Velocity - pusher.VelocityBefore, 1e-5f);
        // Semi-implicit integration: the new velocity already moved the body in that step.
        AssertClose(expected * Dt, o.Transform.Position, 1e-6f);
    }

    [Fact]
    public void The_mass_is_read_afresh_at_the_next_step()
    {
        using TestHost t = Stepping();
        SceneObject o = Make.Body("box", Vector3.Zero, mass: 1f);
        var pusher = new Pusher { Forces = [new Vector3(4, 0, 0)] };
        o.Add(pusher);
        t.Load(o);
        // One step at 1 kg: 4 N for 0.02 s brings the body to 0.08 m/s.
        t.Frames(2);
        RigidBody body = o.Get<RigidBody>()!;
        body.Mass = 4f;
        t.Frames(1);
        // The second step's hook has overwritten VelocityBefore with 0.08, so only the gain at 4
        // kg is left: 4 / 4 × 0.02 = 0.02 m/s. A mass still held at 1 would give 0.08.
        Assert.Equal(4f * Dt / 4f, body.Velocity.X - pusher.VelocityBefore.X, 5);
    }

    // A long jump goes through Jitter's setters; a short move of an awake body is written into its state (contacts kept).
    [Theory]
    [InlineData(10f, 5f, 90f)]
    [InlineData(0.3f, 0.1f, 4f)]
    public void The_transform_follows_the_simulation_and_a_transform_set_by_code_moves_the_body_keeping_its_velocity(float x, float y, float degrees)
    {
        using TestHost t = Stepping();
        SceneObject o = Make.Body("box", Vector3.Zero);
        t.Load(o);
        RigidBody body = o.Get<RigidBody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        // Eleven frames make ten steps, and 1 m/s over 10 × 0.02 s is 0.2 m.
        t.Frames(11);
        AssertClose(new Vector3(0.2f, 0, 0), o.Transform.Position, 1e-5f);
        AssertClose(o.Transform.Position, body.Position, 1e-6f);

        Quaternion turn = Angles.About(Vector3.UnitY, degrees);
        o.Transform.Position = new Vector3(x, y, 0);
        o.Transform.Rotation = turn;
        // The step starts from the pose set by code and then adds one step of the old velocity,
        // hence x + Dt below: 10 becomes 10.02.
        t.Frames(1);
        AssertClose(new Vector3(x + Dt, y, 0), body.Position, 1e-5f);
        AssertClose(new Vector3(1, 0, 0), body.Velocity, 1e-6f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this bound allows a difference of about half a degree.
        Assert.True(Quaternion.Dot(turn, body.Rotation) > 0.99999f);
    }

    [Fact]
    public void Gravity_pulls_a_body_down_onto_static_scenery_where_it_rests_and_falls_asleep_until_a_force_wakes_it()
    {
        using TestHost t = Stepping();
        SceneObject box = Make.Body("box", new Vector3(0, 2, 0), gravity: true);
        var pusher = new Pusher();
        box.Add(pusher);
        t.Load(Make.Ground(), box);
        RigidBody body = box.Get<RigidBody>()!;
        // Long enough to fall from y = 2, settle with the centre half a box height above the
        // floor, and be put to sleep.
        t.Host.Run(seconds: 4);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(body.IsSleeping);

        // The hook runs for a sleeping body too, which is how this force gets to wake it. 200 N on
        // 1 kg for one step gives 4 m/s, less one step of gravity, so the check asks for more than
        // 3.
        pusher.Forces.Add(new Vector3(0, 200, 0));
        t.Frames(1);
        // Pusher adds its list again in every hook, so without this the lift would go on through
        // the five frames below.
        pusher.Forces.Clear();
        Assert.False(body.IsSleeping);
        Assert.True(body.Velocity.Y > 3f, $"velocity {body.Velocity}");
        t.Frames(5);
        Assert.True(box.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_but_move_by_their_velocity_and_push_dynamic_bodies()
    {
        using TestHost t = Stepping();
        SceneObject paddle = Make.Body("paddle", new Vector3(-2, 0, 0), kinematic: true);
        // A dynamic body of 1 kg would gain 20 m/s upwards per step from this, so the check on Y
        // would show even one step of it.
        paddle.Add(new Pusher { Forces = [new Vector3(0, 1000, 0)] });
        SceneObject ball = Make.Body("ball", new Vector3(0, 0, 0), collider: new ColliderSphere { Radius = 0.5f });
        t.Load(paddle, ball);
        paddle.Get<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        t.Host.Run(seconds: 0.5);
        Assert.Equal(0f, paddle.Transform.Position.Y, 4);
        // From x = -2, 5 m/s for 0.5 s covers 2.5 m and ends at 0.5, as if the ball had not been
        // in the way.
        Assert.Equal(0.5f, paddle.Transform.Position.X, 1);
        // The paddle's front face ends near x = 1, so a ball that was pushed rather than passed
        // through must have its centre beyond that.
        Assert.True(ball.Transform.Position.X > 1.0f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_turning_about_its_centre_of_mass()
    {
        using TestHost t = Stepping();
        var root = new SceneObject("dumbbell");
        // The body sits on a root without a collider of its own; its shape comes entirely from the
        // two children.
        root.Add(new RigidBody { Mass = 2f, AffectedByGravity = false });
        var big = new SceneObject("big");
        big.Add(new ColliderBox { Size = new Vector3(2, 2, 2) });
        big.Transform.SetParent(root.Transform);
        big.Transform.LocalPosition = new Vector3(3, 0, 0);
        var small = new SceneObject("small");
        small.Add(new ColliderSphere { Radius = 0.1f });
        small.Transform.SetParent(root.Transform);
        small.Transform.LocalPosition = new Vector3(-3, 0, 0);
        t.Load(root);
        RigidBody body = root.Get<RigidBody>()!;
        Assert.Same(body, small.Get<ColliderSphere>()!.AttachedBody);
        // Position is the root's origin and not the centre of mass, which here lies almost 3 m
        // away inside the big box.
        Assert.Equal(body.Position, root.Transform.Position);

        // Spin it: the heavy box sits near the centre of mass, so it barely moves while the light end swings round.
        body.AngularVelocity = new Vector3(0, 2, 0);
        t.Host.Run(seconds: 1);
        // The box has a volume of 8 against about 0.004 for the sphere, so the centre of mass is
        // almost at the box's own centre and the box mostly turns on the spot.
        Vector3 bigCentre = big.Transform.Position;
        Assert.InRange(bigCentre.Length(), 2.9f, 3.1f);
        Assert.True(Vector3.Distance(bigCentre, new Vector3(3, 0, 0)) < 0.2f, $"the heavy end moved to {bigCentre}");
        // The light end is about 6 m from the centre of mass. A turn near 2 rad carries it about
        // 10 m in a straight line, so 3 m leaves a wide margin.
        Assert.True(Vector3.Distance(small.Transform.Position, new Vector3(-3, 0, 0)) > 3f, $"the light end stayed at {small.Transform.Position}");
    }

    // The body keeps its own copy of where the simulation holds it, for the walks over thousands of bodies: every way
    // the simulation's pose changes must refresh it (a step, a placing, a carry, a rebuilt shape, sleep and waking).
    [Fact]
    public void The_position_read_from_a_body_is_always_where_the_simulation_holds_its_origin()
    {
        using TestHost t = Stepping();
        var root = new SceneObject("lopsided");
        root.Transform.Position = new Vector3(0, 4, 0);
        root.Add(new RigidBody { Mass = 2f });
        var end = new SceneObject("end");
        var endBox = new ColliderBox { Size = new Vector3(1, 1, 1) };
        end.Add(endBox);
        end.Transform.SetParent(root.Transform);
        end.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        root.Add(new ColliderSphere { Radius = 0.3f });
        t.Load(Make.Ground(), root);
        RigidBody body = root.Get<RigidBody>()!;
        void Check(string when)
        {
            // Needs the body to be in the world, since the entry is what ties it to Jitter's body.
            // The part after disabling therefore compares Position directly.
            BodyEntry entry = body.Entry!;
            // Jitter holds the centre of mass, so the origin is found by taking off the local
            // offset turned by the body's orientation. The comparison below is exact: a copy
            // worked out in another way could differ in the last bit and fail.
            Vector3 held = (Vector3)entry.Jitter.Position - Vector3.Transform(entry.CenterOfMass, entry.Jitter.Orientation);
            Assert.True(held == body.Position, $"{when}: the body says {body.Position}, the simulation holds {held}");
        }
        void Run(int frames, string when)
        {
            // Checks after each frame, so a copy that is stale for a single step is caught even if
            // a later step would refresh it.
            for (int i = 0; i < frames; i++)
            {
                t.Frames(1);
                Check($"{when}, frame {i + 1}");
            }
        }

        Check("joined");
        body.AngularVelocity = new Vector3(0, 3, 1);
        Run(10, "falling and spinning");
        // A move this short, with the small turn below, takes the path that carries an awake body;
        // the jump to x = 20 further down takes the one that places it anew.
        root.Transform.Position += new Vector3(0.2f, 0, 0);
        root.Transform.Rotation = Angles.About(Vector3.UnitY, 4f) * root.Transform.Rotation;
        Check("moved by code, before the step");
        Run(2, "carried");
        root.Transform.Position = new Vector3(20, 6, -5);
        Run(2, "placed");
        // Growing the end box shifts the centre of mass along the body, so both the offset and
        // Jitter's position change while the origin must still agree.
        endBox.Size = new Vector3(3, 1, 1);
        Run(2, "rebuilt");
        Run(400, "landing and falling asleep");
        Assert.True(body.IsSleeping, "the body never fell asleep");
        body.AddForce(new Vector3(0, 400, 0));
        Run(3, "woken");

        body.Enabled = false;
        // Out of the world there is no simulated pose to report, so Position must follow the
        // transform at once, without a frame in between.
        root.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
    }

    // Walks over thousands of bodies test this first and skip the object's liveness, so it must never be true for a
    // body that is disabled or gone, whatever order the game turns things off in.
    [Fact]
    public void A_body_counts_as_simulated_only_while_it_is_in_the_world_and_then_it_is_alive_and_enabled()
    {
        using TestHost t = Stepping();
        SceneObject a = Make.Body("a", Vector3.Zero), b = Make.Body("b", new Vector3(3, 0, 0)), c = Make.Body("c", new Vector3(6, 0, 0));
        t.Load(a, b, c);
        t.Frames(2);
        // Fetched while all three objects are alive, because the test goes on asking the third
        // body after its object is destroyed.
        RigidBody[] bodies = [a.Get<RigidBody>()!, b.Get<RigidBody>()!, c.Get<RigidBody>()!];
        void Check(string when, params bool[] expected)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                Assert.True(expected[i] == bodies[i].IsSimulated, $"{when}: body {i} simulated {bodies[i].IsSimulated}");
                // Holds in one direction only: simulated implies alive and enabled, while a body
                // may be both and still be out of the world, as on an inactive object.
                if (bodies[i].IsSimulated)
                    Assert.True(bodies[i].IsAlive && bodies[i].Enabled, $"{when}: body {i} is simulated but not alive and enabled");
            }
        }

        Check("in play", true, true, true);
        bodies[0].Enabled = false;
        b.Active = false;
        // No frame runs between the switches and this check, so the flag must change at the moment
        // of the switch and not at the next step.
        Check("one disabled, one on an inactive object", false, false, true);
        bodies[0].Enabled = true;
        b.Active = true;
        Check("back", true, true, true);
        // Disabled while its object is on its way out, then gone at the end of the frame.
        c.Destroy();
        bodies[2].Enabled = false;
        Check("disabled while destroyed", true, true, false);
        t.Frames(1);
        Check("gone", true, true, false);
        Assert.False(bodies[2].IsAlive);
        // Counts the bodies the world itself holds, to show that the destroyed one was removed
        // there and did not merely change its flag.
        Assert.Equal(2, t.Host.Scenes.Current.Physics.BodyCount);
    }

    [Fact]
    public void Changing_a_colliders_size_or_place_is_followed_at_the_next_step()
    {
        using TestHost t = Stepping();
        SceneObject box = Make.Body("box", new Vector3(0, 3, 0), gravity: true);
        t.Load(Make.Ground(), box);
        t.Host.Run(seconds: 2);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // The centre is at 0.5 and the half height becomes 1.5, so the box now reaches 1 m into
        // the floor. The solver has to lift it out until the centre rests at 1.5.
        box.Get<ColliderBox>()!.Size = new Vector3(1, 3, 1);
        t.Host.Run(seconds: 4);
        Assert.Equal(1.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void Values_that_are_not_numbers_are_refused_with_one_warning_and_never_reach_the_simulation()
    {
        using TestHost t = Stepping();
        SceneObject o = Make.Body("box", Vector3.Zero, mass: 0f);
        // The bad force comes first, so the test also shows that refusing it does not drop the
        // good one added after it in the same hook.
        var pusher = new Pusher { Forces = [new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0)] };
        o.Add(pusher);
        t.Load(o);
        t.Frames(5);
        RigidBody body = o.Get<RigidBody>()!;
        body.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        t.Frames(1);
        Assert.True(Vectors.IsFinite(o.Transform.Position));
        // A mass of 0 is simulated as 1: four steps of 1 N give 4 × 0.02 m/s.
        Assert.Equal(5 * Dt, body.Velocity.X, 4);
        Assert.Single(t.Lines, l => l.Contains("refused a force", StringComparison.Ordinal));
        // Both causes come back step after step, yet each may put only one line in the log. In
        // all, five steps ran, four before the infinite velocity and one after, and 5 × 0.02 = 0.1
        // m/s shows that the refused value left the old velocity standing.
        Assert.Single(t.Lines, l => l.Contains("mass of 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Scene data is stricter than code: a mass of 0 set in code is simulated as 1 with a warning,
    /// while the same value in a scene stops the load.
    /// </summary>
    [Theory]
    [InlineData("ColliderBox", "\"Size\": [1, 0, 1]", "ColliderBox.Size")]
    [InlineData("ColliderSphere", "\"Radius\": -1", "ColliderSphere.Radius")]
    [InlineData("RigidBody", "\"Mass\": 0", "RigidBody.Mass")]
    [InlineData("CharacterMover", "\"SkinWidth\": -0.1", "CharacterMover.SkinWidth")]
    public void A_scene_with_an_impossible_size_or_mass_does_not_load_and_names_the_field(string component, string field, string named)
    {
        // With two dollar signs a single brace is plain JSON and only doubled braces insert a
        // value.
        string scene = $$"""{ "objects": [ { "id": "thing", "components": [ { "class": "{{component}}", {{field}} } ] } ] }""";
        using var t = new TestHost(scenes: new() { ["Bad"] = scene });
        var e = Assert.Throws<SceneLoadException>(() => t.Host.LoadScene("Bad"));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.Contains("'thing'", e.Message, StringComparison.Ordinal);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // Compares the length of the difference, not each axis, and includes the bound itself. A
        // NaN in either vector makes the comparison false, so it fails the test.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
