using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using static Whirlwind.Game.Tests.Physics.FieldRig;

namespace Whirlwind.Game.Tests.Physics;

public class AttractionFieldTests
{
    private static readonly Vector3 FieldAt = new(0, 10, 0);

    [Theory]
    // body mass, own mass, distance, expected force along the unit direction toward the field
    [InlineData(2f, 2f, 4f, 0f)]          // equal masses: nothing
    [InlineData(3f, 1f, 4f, 2 * 2 * 3 / 4f)] // heavier: pulled in, ForceGN × Δm × BodyKf / r
    [InlineData(3f, 1f, 2f, 2 * 2 * 3 / 2f)] // half the distance, twice the force
    [InlineData(1f, 3f, 4f, -2 * 2 * 3 / 4f)] // lighter: pushed away
    [InlineData(1.5f, null, 4f, 1.5f * 2 * 3 / 4f)] // no own body: own mass 0
    public void TorGravity_pulls_by_the_mass_difference_over_the_distance(float bodyMass, float? ownMass, float distance, float expected)
    {
        SceneObject field = Field(new TorGravity { ForceGN = 2, BodyKf = 3 }, FieldAt, radius: 6, ownMass);
        SceneObject ball = Loose("ball", FieldAt + new Vector3(0, 0, distance), bodyMass);
        using GameHost g = Running(field, ball);
        Vector3 force = ForceOfNextStep(g, ball);
        AssertClose(new Vector3(0, 0, -expected), force, 1e-3f * MathF.Max(1, MathF.Abs(expected)));
    }

    [Theory]
    // body mass, distance: the acceleration is ForceG × own mass × BodyKoeff / r², whatever the body weighs
    [InlineData(1f, 4f)]
    [InlineData(5f, 4f)]
    [InlineData(1f, 2f)]
    [InlineData(0.2f, 1f)]
    public void TornadoGravity_accelerates_by_the_inverse_square_whatever_the_body_weighs(float bodyMass, float distance)
    {
        SceneObject field = Field(new TornadoGravity { ForceG = 3, BodyKoeff = 2 }, FieldAt, radius: 6, ownMass: 4);
        SceneObject ball = Loose("ball", FieldAt + new Vector3(distance, 0, 0), bodyMass);
        using GameHost g = Running(field, ball);
        Vector3 acceleration = ForceOfNextStep(g, ball) / bodyMass;
        float expected = 3 * 4 * 2 / (distance * distance);
        AssertClose(new Vector3(-expected, 0, 0), acceleration, 1e-3f * expected);
    }

    [Fact]
    public void TornadoGravity_carries_its_members_round_the_world_origin_not_the_field_and_leaves_their_velocity()
    {
        var far = new Vector3(40, 0, 0);
        SceneObject field = Field(new TornadoGravity { OrbitSpeed = 9 }, far, radius: 5, ownMass: 4);
        SceneObject ball = Loose("ball", far + new Vector3(2, 0, 0));
        Quaternion tilt = Angles.About(Vector3.UnitX, 20);
        ball.Transform.Rotation = tilt;
        using GameHost g = Running(field, ball);
        RigidBody body = ball.Get<RigidBody>()!;
        var velocity = new Vector3(1, 0.5f, -2);
        body.Velocity = velocity;
        Vector3 before = ball.Transform.Position;
        g.Frames(1);
        // 9 × 10 degrees per second for one 0.02 s step, about the world's down axis through (0, 0, 0) (1.3 m at
        // 42 m), then on by the body's own velocity, which the carry leaves as it was.
        Quaternion q = Angles.About(new Vector3(0, -1, 0), 1.8f);
        AssertClose(Vector3.Transform(before, q) + velocity * Dt, ball.Transform.Position, 1e-3f);
        Quaternion off = Quaternion.Conjugate(q * tilt) * ball.Transform.Rotation;
        float degreesOff = 2f * MathF.Asin(MathF.Min(1f, new Vector3(off.X, off.Y, off.Z).Length())) * 180f / MathF.PI;
        Assert.True(degreesOff <= 0.01f, $"{degreesOff} degrees off");
        AssertClose(velocity, body.Velocity, 1e-4f);
        // A turn about the down axis carries +x toward +z.
        Assert.True(ball.Transform.Position.Z > 0);
    }

    [Fact]
    public void A_body_with_two_colliders_in_a_field_is_one_member_and_leaves_when_one_collider_leaves()
    {
        SceneObject field = Field(new TornadoGravity { ForceG = 1, BodyKoeff = 1, OrbitSpeed = 1 }, FieldAt, radius: 5, ownMass: 2);
        var pair = new SceneObject("pair") { Tag = "Physical" };
        pair.Transform.Position = FieldAt + new Vector3(0, 0, 2);
        pair.Add(new RigidBody { AffectedByGravity = false });
        var near = new SceneObject("near");
        near.Add(new ColliderSphere { Radius = 0.2f });
        near.Transform.SetParent(pair.Transform);
        near.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var other = new SceneObject("other");
        other.Add(new ColliderSphere { Radius = 0.2f });
        other.Transform.SetParent(pair.Transform);
        other.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        using GameHost g = Running(field, pair);

        // One force of ForceG × m × m_own × BodyKoeff / r² (r = 2), not two.
        Vector3 force = ForceOfNextStep(g, pair);
        Assert.Equal(1 * 1 * 2 * 1 / 4f, force.Length(), 3);

        // Move one collider far out of the reach: the body is no member any more, though the other collider is inside.
        other.Transform.LocalPosition = new Vector3(0, 0, 50);
        g.Frames(2);
        Vector3 placed = pair.Transform.Position;
        Vector3 velocity = pair.Get<RigidBody>()!.Velocity;
        g.Frames(3);
        AssertClose(placed + velocity * 3 * Dt, pair.Transform.Position, 1e-4f);
        AssertClose(velocity, pair.Get<RigidBody>()!.Velocity, 1e-6f);

        // The other collider leaves as well: the exit of a body that is no member changes nothing.
        near.Transform.LocalPosition = new Vector3(0, 0, -50);
        g.Frames(2);
        Assert.True(ForceOfNextStep(g, pair).Length() < 1e-4f);

        // It comes back only when one of its colliders enters again.
        other.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        g.Frames(2);
        Assert.True(ForceOfNextStep(g, pair).Length() > 0.1f);
    }

    [Fact]
    public void Overlapping_fields_both_act_their_forces_add_and_each_turns_its_members()
    {
        // The fields stand on the world's vertical axis, so turning each other (their reaches overlap) does not move them.
        SceneObject a = Field(new TornadoGravity { ForceG = 2, BodyKoeff = 1, OrbitSpeed = 1 }, new Vector3(0, 8, 0), radius: 5, ownMass: 1);
        SceneObject b = Field(new TorGravity { ForceGN = 4, BodyKf = 1 }, new Vector3(0, 12, 0), radius: 5, ownMass: 1);
        SceneObject c = Field(new TornadoGravity { ForceG = 0, OrbitSpeed = 2 }, new Vector3(0, 14, 0), radius: 5, ownMass: 1);
        SceneObject ball = Loose("ball", new Vector3(1, 10, 0), mass: 3);
        using GameHost g = Running(a, b, c, ball);
        Vector3 before = ball.Transform.Position;
        Vector3 force = ForceOfNextStep(g, ball);

        Vector3 toA = a.Transform.Position - before, toB = b.Transform.Position - before;
        Vector3 expected = Vector3.Normalize(toA) * (2 * 3 * 1 / toA.LengthSquared()) + toB * (4 * (3 - 1) / toB.LengthSquared());
        AssertClose(expected, force, 1e-3f);
        // Each TornadoGravity turns it on its own: 1 and 2 make 3 × 10 degrees per second.
        Vector3 turned = Vector3.Transform(before, Angles.About(new Vector3(0, -1, 0), 30 * Dt));
        AssertClose(turned + ball.Get<RigidBody>()!.Velocity * Dt, ball.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Fields_at_their_defaults_do_nothing_and_one_without_an_own_body_still_turns_its_members()
    {
        SceneObject idle = Field(new TornadoGravity(), FieldAt, radius: 5, ownMass: 2);
        SceneObject idle2 = Field(new TorGravity(), FieldAt, radius: 5, ownMass: 2);
        SceneObject ball = Loose("ball", FieldAt + new Vector3(1, 0, 1));
        Vector3 start = ball.Transform.Position;
        Quaternion turn = ball.Transform.Rotation;
        using (GameHost g = Running(idle, idle2, ball))
        {
            g.Frames(20);
            Assert.Equal(start, ball.Transform.Position);
            Assert.Equal(turn, ball.Transform.Rotation);
        }

        SceneObject bodiless = Field(new TornadoGravity { ForceG = 5, BodyKoeff = 5, OrbitSpeed = 5 }, FieldAt, radius: 5, ownMass: null);
        SceneObject other = Loose("other", FieldAt + new Vector3(1, 0, 1));
        using (GameHost g = Running(bodiless, other))
        {
            Vector3 before = other.Transform.Position;
            g.Frames(1);
            AssertClose(Vector3.Transform(before, Angles.About(new Vector3(0, -1, 0), 50 * Dt)), other.Transform.Position, 1e-4f);
            Assert.Equal(Vector3.Zero, other.Get<RigidBody>()!.Velocity);
        }
    }

    [Fact]
    public void A_member_on_the_fields_position_is_skipped_and_a_destroyed_member_does_not_stop_the_others()
    {
        SceneObject tornado = Field(new TornadoGravity { ForceG = 1, BodyKoeff = 1, OrbitSpeed = 1 }, FieldAt, radius: 5, ownMass: 1);
        SceneObject tor = Field(new TorGravity { ForceGN = 1, BodyKf = 1 }, FieldAt, radius: 5, ownMass: 0.5f);
        SceneObject centred = Loose("centred", FieldAt);
        SceneObject doomed = Loose("doomed", FieldAt + new Vector3(0, 0, -2));
        SceneObject survivor = Loose("survivor", FieldAt + new Vector3(0, 0, 2));
        using GameHost g = Running(tornado, tor, centred, doomed, survivor);
        Vector3 first = ForceOfNextStep(g, survivor);
        Assert.True(first.Length() > 0.1f);

        doomed.Destroy();
        g.Frames(3);
        Assert.False(doomed.IsAlive);
        Vector3 later = ForceOfNextStep(g, survivor);
        Assert.True(later.Length() > 0.1f);
        Assert.True(Vectors.IsFinite(centred.Transform.Position));
        Assert.Equal(FieldAt, centred.Transform.Position);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void With_OrbitSpeed_0_no_members_transform_is_written()
    {
        // A tumbling ball in an idle field ends bit for bit where it ends beside a bare trigger: a turn by 0 degrees
        // that still wrote the transform would hand the simulation a renormalised orientation every step.
        (Vector3 Position, Quaternion Rotation) Tumble(Component? field)
        {
            var reach = new SceneObject("reach");
            reach.Transform.Position = FieldAt;
            reach.Add(new ColliderSphere { Radius = 5, IsTrigger = true });
            if (field is not null)
                reach.Add(field);
            SceneObject ball = Loose("ball", FieldAt + new Vector3(1, 0, 1));
            ball.Transform.Rotation = Quaternion.Normalize(new Quaternion(0.3f, 0.2f, 0.1f, 0.9f));
            using GameHost g = Running(reach, ball);
            ball.Get<RigidBody>()!.AngularVelocity = new Vector3(1.3f, 2.7f, -0.9f);
            g.Frames(50);
            return (ball.Transform.Position, ball.Transform.Rotation);
        }

        Assert.Equal(Tumble(null), Tumble(new TornadoGravity { ForceG = 0, OrbitSpeed = 0 }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_members_a_field_leaves_its_own_body_alone(bool tornado)
    {
        Component law = tornado ? new TornadoGravity { ForceG = 5, BodyKoeff = 5, OrbitSpeed = 5 } : new TorGravity { ForceGN = 5, BodyKf = 5 };
        SceneObject field = Field(law, FieldAt, radius: 2, ownMass: null);
        // A dynamic own body, unlike the kinematic ones of the other tests, would show any stray force or turn.
        var own = new RigidBody { Mass = 3, AffectedByGravity = false };
        field.Add(own);
        SceneObject far = Loose("far", FieldAt + new Vector3(0, 0, 40));
        using GameHost g = Running(field, far);
        g.Frames(20);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (own.Velocity, own.AngularVelocity));
        Assert.Equal(FieldAt, field.Transform.Position);
        Assert.Equal(Quaternion.Identity, field.Transform.Rotation);
    }
}
