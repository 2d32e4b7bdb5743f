/*
 * Pins down the rotation and vector conventions that callers of the geometry helpers depend on:
 * order of multiplication, sign of a turn, Euler order and range, and which axis is forward.
 * Rotations are compared by what they do to a vector or by the size of their dot product, because
 * a quaternion and its negation are the same turn.
 */
using System.Numerics;
using Whirlwind.Platform.Geometry;

namespace Whirlwind.Platform.Tests.Core;

public class GeometryTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        Quaternion aboutY = Angles.About(Vector3.UnitY, 90);
        Quaternion aboutX = Angles.About(Vector3.UnitX, 90);
        // X first: +z goes to -y; then Y leaves -y alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, aboutY * aboutX));
        // Y first: +z goes to +x; then X leaves +x alone.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, aboutX * aboutY));
    }

    [Fact]
    public void A_positive_turn_about_down_equals_a_negative_turn_about_up()
    {
        Quaternion down = Angles.About(new Vector3(0, -1, 0), 30);
        Quaternion up = Angles.About(Vector3.UnitY, -30);
        Near(Vector3.Transform(Vector3.UnitX, up), Vector3.Transform(Vector3.UnitX, down));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-50, -10, 0)]
    [InlineData(80, 350, 170)]
    [InlineData(0, 90, 0)]
    [InlineData(270, 45, 0)]
    public void Euler_angles_read_back_in_0_to_360_and_mean_the_same_turn(float x, float y, float z)
    {
        Quaternion q = Angles.FromEuler(x, y, z);
        Vector3 e = Angles.ToEuler(q);
        // The upper bound shuts out 360 itself, so a full turn has to read back as 0, and an input
        // of -50 cannot come back negative.
        foreach (float c in new[] { e.X, e.Y, e.Z })
            Assert.InRange(c, 0f, 359.9999f);
        Quaternion back = Angles.FromEuler(e);
        // The angles may differ from the input, so only the turn is compared. A dot product of
        // 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} is not the same turn as ({x}, {y}, {z})");
    }

    [Fact]
    public void Euler_angles_turn_z_then_x_then_y()
    {
        Quaternion q = Angles.FromEuler(90, 90, 0);
        // x 90 takes +z to -y; y 90 leaves it.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // The rightmost factor acts first: z 90 takes +x to +y, x 90 takes that to +z, and y 90
        // brings it back to +x.
        Near(Vector3.Transform(Vector3.UnitX, Angles.FromEuler(0, 90, 0) * Angles.FromEuler(90, 0, 0) * Angles.FromEuler(0, 0, 90)),
            Vector3.Transform(Vector3.UnitX, Angles.FromEuler(90, 90, 90)));
    }

    [Fact]
    public void Straight_up_reads_back_without_losing_the_heading()
    {
        // At x -90 forward points straight up, and the y and z turns share one axis. Their split
        // is then ambiguous, so the test compares the whole turn, with a looser tolerance.
        Quaternion q = Angles.FromEuler(-90, 30, 0);
        Vector3 e = Angles.ToEuler(q);
        Assert.True(MathF.Abs(Quaternion.Dot(q, Angles.FromEuler(e))) > 0.9999f);
    }

    [Fact]
    public void Facing_points_forward_at_the_target_and_keeps_up_in_its_plane()
    {
        Quaternion q = Angles.Facing(new Vector3(1, 1, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Transform(Vector3.UnitZ, q));
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        // With forward at (1, 1, 0), up should be about (-0.71, 0.71, 0): no sideways roll, and
        // not upside down.
        Assert.Equal(0f, up.Z, 4);
        Assert.True(up.Y > 0);
    }

    [Fact]
    public void Normalising_a_tiny_vector_gives_zero()
    {
        // The cutoff lies between these two lengths: 1e-6 collapses to zero, while 2e-5 is still
        // scaled to length 1.
        Assert.Equal(Vector3.Zero, Vectors.NormalizedOrZero(new Vector3(1e-6f, 0, 0)));
        Near(Vector3.UnitX, Vectors.NormalizedOrZero(new Vector3(2e-5f, 0, 0)));
    }
}
