/*
 * Checks CharacterMover's sweeps, sliding, skin width, falling, stepping down, pushing and input
 * limits in small scenes run at 0.02 s a frame. Each test builds a walker with Walker, loads it
 * with its obstacles into a TestHost, and then calls Move, runs frames, or does both. Move shifts
 * the transform at once and returns the distance covered and the contacts, while falling and
 * settling on the ground happen only as frames run. A walker at rest has its feet one skin width
 * above the surface, which is why so many expected heights are Skin and not 0.
 */
using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Physics;

public class CharacterMoverTests
{
    private const float Skin = 0.08f;

    /// <summary>A 2 m capsule of radius 0.5 whose feet are at the object's origin.</summary>
    private static SceneObject Walker(Vector3 feet)
    {
        // The centre is 1 m up and the height is 2 m, so the capsule's lowest point is at the
        // object's position and Transform.Position.Y reads as the height of the feet.
        var o = new SceneObject("walker");
        o.Transform.Position = feet;
        o.Add(new CharacterMover { Height = 2, Radius = 0.5f, Center = new Vector3(0, 1, 0), SkinWidth = Skin });
        return o;
    }

    [Theory]
    [InlineData(10f, 0f, 0f, MoveContacts.Wall, 3.92f)]
    [InlineData(0f, 10f, 0f, MoveContacts.Ceiling, 3.92f)]
    [InlineData(0f, -10f, 0f, MoveContacts.Ground, -3.92f)]
    public void A_move_stops_short_of_what_is_in_the_way_by_the_skin_width_and_says_what_it_touched(float x, float y, float z, MoveContacts touched, float reached)
    {
        using var t = new TestHost(frameDelta: 0.02f);
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        // A slab whose near face is 4.5 m from the capsule's centre, across the direction of the move.
        Vector3 size = new Vector3(20, 20, 20) - Vector3.Abs(direction) * 19;
        // For a move along x the size is (1, 20, 20): 1 m thick along the move and 20 m across it.
        // Its centre is 5 m away, which puts the near face at 4.5 m.
        SceneObject slab = Make.Scenery("slab", new Vector3(0, 50, 0) + direction * 5f, new ColliderBox { Size = size });
        SceneObject walker = Walker(new Vector3(0, 49, 0));
        t.Load(slab, walker);
        t.Frames(1);

        MoveResult result = walker.Get<CharacterMover>()!.Move(new Vector3(x, y, z));
        float along = Vector3.Dot(result.Moved, direction);
        // Sideways the capsule reaches 0.5 m from its centre, so it travels 4.5 - 0.5 - 0.08 =
        // 3.92 m. Up or down it reaches 1 m, half a metre more, which leaves 3.42 m.
        float expected = MathF.Abs(reached) - (direction.Y != 0 ? 0.5f : 0f);
        Assert.Equal(expected, along, 2);
        Assert.Equal(touched, result.Contacts);
        // The reported distance has to match what the transform really did.
        RigidBodyTests.AssertClose(result.Moved, walker.Transform.Position - new Vector3(0, 49, 0), 1e-4f);
    }

    [Fact]
    public void A_move_into_a_wall_at_an_angle_slides_along_it()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject wall = Make.Scenery("wall", new Vector3(5, 2, 0), new ColliderBox { Size = new Vector3(1, 4, 40) });
        SceneObject walker = Walker(new Vector3(0, Skin, 0));
        t.Load(Make.Ground(), wall, walker);
        t.Frames(1);
        MoveResult result = walker.Get<CharacterMover>()!.Move(new Vector3(10, 0, 10));
        Vector3 p = walker.Transform.Position;
        // The wall's near face is at x = 4.5; less the radius and the skin, that stops the walker
        // at 3.92. The z part of the move must survive almost whole.
        Assert.InRange(p.X, 3.9f, 3.95f);
        Assert.InRange(p.Z, 9.5f, 10.01f);
        Assert.Equal(Skin, p.Y, 3);
        Assert.True(result.Contacts.HasFlag(MoveContacts.Wall));
    }

    [Fact]
    public void Raising_the_skin_width_while_standing_lifts_the_character_and_lowering_it_lets_it_fall_back_within_a_second()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, Skin, 0));
        t.Load(Make.Ground(), walker);
        t.Frames(1);
        CharacterMover mover = walker.Get<CharacterMover>()!;

        mover.Move(new Vector3(3, 0, 0));
        Assert.Equal(Skin, walker.Transform.Position.Y, 3);
        mover.SkinWidth = 3f;
        // A move of zero is enough to apply the wider skin: the walker is pushed up until its feet
        // are 3 m above the ground.
        MoveResult lifted = mover.Move(Vector3.Zero);
        Assert.Equal(3f, walker.Transform.Position.Y, 2);
        Assert.True(lifted.Contacts.HasFlag(MoveContacts.Ground));
        // While the skin stays wide the character stands on it, step after step.
        t.Frames(25);
        Assert.Equal(3f, walker.Transform.Position.Y, 2);
        Assert.True(mover.Grounded);

        mover.SkinWidth = Skin;
        // Narrowing the skin does not pull the walker down within Move. It is left in the air, and
        // the fall starts with the next frame.
        mover.Move(Vector3.Zero);
        Assert.Equal(3f, walker.Transform.Position.Y, 2);
        t.Frames(1);
        Assert.False(mover.Grounded);
        // Together with the frame before, this makes 50 steps, or one second. Falling 2.92 m takes
        // about 0.77 s, so it has landed by then.
        t.Frames(49);
        Assert.Equal(Skin, walker.Transform.Position.Y, 3);
        Assert.True(mover.Grounded);
        Assert.Equal(0f, mover.FallSpeed);
    }

    /// <summary>
    /// From 2 m the feet fall 1.92 m to the skin's height, which takes about 0.63 s at 9.81 m/s²,
    /// or 32 steps of 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.64f)]
    [InlineData(10f, 1.43f)]
    public void A_character_with_nothing_under_it_falls_under_gravity_and_lands_on_the_ground(float height, float seconds)
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, height, 0));
        t.Load(Make.Ground(), walker);
        CharacterMover mover = walker.Get<CharacterMover>()!;
        int steps = 0;
        // The cap of 500 steps, 10 s of game time, ends the loop if the walker never lands; the
        // range check below then fails.
        while (!mover.Grounded && steps < 500)
        {
            t.Frames(1);
            steps++;
        }
        // Free fall over (height - skin) takes sqrt(2 h / g); stepping at 0.02 s lands within a step or two of it.
        Assert.InRange(steps * 0.02f, seconds - 0.06f, seconds + 0.06f);
        Assert.Equal(Skin, walker.Transform.Position.Y, 3);
    }

    [Fact]
    public void Walking_off_a_kerb_steps_down_at_once_and_off_a_ledge_falls()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        // A kerb 0.15 high ending at x = 2, and a block 1.5 high ending at z = -2: a ledge to walk off.
        SceneObject kerb = Make.Scenery("kerb", new Vector3(-3, 0.075f, 0), new ColliderBox { Size = new Vector3(10, 0.15f, 3) });
        SceneObject block = Make.Scenery("block", new Vector3(10, 0.75f, -12), new ColliderBox { Size = new Vector3(3, 1.5f, 20) });
        SceneObject onKerb = Walker(new Vector3(1, 0.15f + Skin, 0));
        SceneObject onBlock = Walker(new Vector3(10, 1.5f + Skin, -3));
        t.Load(Make.Ground(), kerb, block, onKerb, onBlock);
        t.Frames(2);
        Assert.Equal(0.15f + Skin, onKerb.Transform.Position.Y, 3);

        // Both moves carry the walker's centre 1 m past the edge, to x = 3 and z = -1, more than
        // the 0.5 m radius, so nothing of the kerb or block is left beneath it.
        onKerb.Get<CharacterMover>()!.Move(new Vector3(2, 0, 0));
        onBlock.Get<CharacterMover>()!.Move(new Vector3(0, 0, 2));
        t.Frames(1);
        Assert.Equal(Skin, onKerb.Transform.Position.Y, 3);
        // The 1.5 m drop must begin as a fall and not be snapped to the ground in one step as the
        // kerb's 0.15 m is.
        Assert.True(onBlock.Transform.Position.Y > 1.4f, $"dropped to {onBlock.Transform.Position.Y} in one step");
        // 40 steps are 0.8 s, and falling 1.5 m takes about 0.55 s.
        t.Frames(40);
        Assert.Equal(Skin, onBlock.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_gravity_a_character_stays_in_the_air()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, 5, 0));
        walker.Get<CharacterMover>()!.Gravity = 0f;
        t.Load(Make.Ground(), walker);
        t.Frames(50);
        // Compared without a tolerance: with zero gravity the height may not drift at all in 50
        // steps.
        Assert.Equal(5f, walker.Transform.Position.Y);
    }

    [Fact]
    public void Walking_into_a_loose_box_pushes_it_along()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, Skin, 0));
        SceneObject box = Make.Body("box", new Vector3(2, 0.5f, 0), gravity: true);
        t.Load(Make.Ground(), walker, box);
        for (int i = 0; i < 50; i++)
        {
            // 50 moves of 0.08 m add up to the 4 m checked below, so the box may not slow the
            // walker down.
            walker.Get<CharacterMover>()!.Move(new Vector3(0.08f, 0, 0));
            t.Frames(1);
        }
        // The walker went through where the box was; the box was shoved ahead of it.
        Assert.Equal(4f, walker.Transform.Position.X, 2);
        Assert.True(box.Transform.Position.X > 4f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void A_disabled_mover_does_not_move_and_a_displacement_that_is_not_finite_is_refused()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, Skin, 0));
        t.Load(walker);
        CharacterMover mover = walker.Get<CharacterMover>()!;
        Assert.Equal(Vector3.Zero, mover.Move(new Vector3(float.NaN, 0, 0)).Moved);
        mover.Enabled = false;
        Assert.Equal(Vector3.Zero, mover.Move(new Vector3(1, 0, 0)).Moved);
        // No frame has run since loading, so gravity has had no part in this and the position must
        // be exactly the starting one.
        Assert.Equal(new Vector3(0, Skin, 0), walker.Transform.Position);
        mover.Enabled = true;
        // The refused calls must leave nothing behind that holds back a later valid move.
        Assert.Equal(1f, mover.Move(new Vector3(1, 0, 0)).Moved.X, 5);
    }

    /// <summary>
    /// Squaring 1e30 or 3e38 overflows a float, so these rows fail if the length is taken naively.
    /// The last row is an ordinary 3-4-5 case, 30 m long.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 0f, 0f)]
    [InlineData(-3e38f, 0f, 3e38f)]
    [InlineData(18f, 0f, 24f)]
    public void A_move_longer_than_the_limit_goes_the_limit_in_its_direction(float x, float y, float z)
    {
        using var t = new TestHost(frameDelta: 0.02f);
        SceneObject walker = Walker(new Vector3(0, Skin, 0));
        walker.Get<CharacterMover>()!.Gravity = 0f;
        t.Load(walker);
        Vector3 moved = walker.Get<CharacterMover>()!.Move(new Vector3(x, y, z)).Moved;
        Assert.Equal(CharacterMover.MaxMoveLength, moved.Length(), 3);
        // Divides by the largest component before normalizing, so that the test's own arithmetic
        // does not overflow: (-3e38, 0, 3e38) becomes (-1, 0, 1).
        Vector3 asked = new Vector3(x, y, z) / MathF.Max(MathF.Abs(x), MathF.Abs(z));
        Assert.Equal(Vector3.Normalize(asked), Vector3.Normalize(moved), new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
