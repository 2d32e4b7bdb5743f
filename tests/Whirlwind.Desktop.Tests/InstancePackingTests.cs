using System.Numerics;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The per-object material values that ride in an instance matrix's bottom row, read back the way the lit shader
/// reads them (content/shaders/lit.vert): what a renderer sets must come out on screen.
/// </summary>
public class InstancePackingTests
{
    private static (Vector3 Tint, Vector2 Scale, Vector2 Offset) AsTheShaderReads(Matrix4x4 m)
    {
        float rgb = m.M41, offset = m.M44;
        var tint = new Vector3(MathF.Floor(rgb / 65536f), MathF.Floor(rgb / 256f) % 256f, rgb % 256f) / 255f;
        return (tint, new Vector2(m.M42, m.M43), new Vector2(MathF.Floor(offset / 2048f), offset % 2048f) / 2048f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f)]
    [InlineData(5.125f, 0.33333334f, 0.125f, 0.33333334f)]   // a scrolled billboard, a poster stepped by a third
    [InlineData(-0.25f, 2f, 0.75f, 0f)]                      // a repeating texture only sees the offset's fraction
    [InlineData(0.99999f, 0f, 0f, 0f)]
    public void Tint_scale_and_offset_come_back_within_a_step_and_the_placement_is_untouched(float offsetX, float offsetY, float wrappedX, float wrappedY)
    {
        Matrix4x4 place = Matrix4x4.Transpose(Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 6f, 7f));
        var tint = new Color(0.9f, 0.5f, 0.1f);

        Matrix4x4 packed = SceneDrawing.Instance(place, tint, new Vector4(offsetX, offsetY, 1.75f, 21.5f));

        var (t, scale, offset) = AsTheShaderReads(packed);
        Assert.Equal(new Vector3(tint.R, tint.G, tint.B), t, new Vector3EqualityWithin(0.51f / 255f));
        Assert.Equal(new Vector2(1.75f, 21.5f), scale);
        Assert.Equal(wrappedX, offset.X, 0.5f / 2048f);
        Assert.Equal(wrappedY, offset.Y, 0.5f / 2048f);
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 4; column++)
                Assert.Equal(place[row, column], packed[row, column]);
        }
    }

    private sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Abs(a - b) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
