using System.Numerics;

namespace Whirlwind.Platform.Geometry;

public static class Vectors
{
    /// <summary>The vector divided by its length when that is above 0.00001; the zero vector otherwise.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>True when the squared length of the difference is at least 1e-10.</summary>
    public static bool Differ(Vector3 a, Vector3 b) => (a - b).LengthSquared() >= 1e-10f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>a + (b − a) × t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * System.Math.Clamp(t, 0f, 1f);

    /// <summary>A translation–rotation–scale matrix: a point p goes to translation + rotation(p × scale).</summary>
    public static Matrix4x4 Trs(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);

    /// <summary>The affine transform of a point (no division by w).</summary>
    public static Vector3 TransformPoint(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);
}
