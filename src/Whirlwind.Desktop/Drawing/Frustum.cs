using System.Numerics;

namespace Whirlwind.Desktop;

/// <summary>The six planes of a view (Gribb and Hartmann), normalised, for skipping what cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="view">World to view space, a System.Numerics matrix (row vectors).</param>
    /// <param name="projection">View to clip space in Raylib's layout (column vectors, OpenGL depth range).</param>
    public Frustum(Matrix4x4 view, Matrix4x4 projection)
    {
        Matrix4x4 m = view * Matrix4x4.Transpose(projection);
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Unit(w + x);
        _right = Unit(w - x);
        _bottom = Unit(w + y);
        _top = Unit(w - y);
        _near = Unit(w + z);
        _far = Unit(w - z);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool MaySee(Vector3 center, float radius) =>
        Side(_left, center) >= -radius && Side(_right, center) >= -radius && Side(_bottom, center) >= -radius
        && Side(_top, center) >= -radius && Side(_near, center) >= -radius && Side(_far, center) >= -radius;

    private static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Unit(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
