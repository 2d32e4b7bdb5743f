using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// The built-in meshes, made here so every shape is centred on its origin and shares one convention.
/// The world is left-handed (x right, y up, z forward), so a triangle faces the viewer when its corners run
/// counter-clockwise as seen from outside the solid. Texture coordinates have v upward from the image's bottom.
/// </summary>
internal static class PrimitiveMeshes
{
    // Few enough triangles for software rendering of hundreds of round things (it sets up every triangle on the
    // main thread), enough to look round; lit per vertex, they shade smoothly.
    private const int Slices = 12;
    private const int Rings = 8;

    // Round things seen small (SceneDrawing.CoarseBelow): a ball's outline strays from a true circle by under 1.5 pixels
    // while its radius spans 24 or fewer, with under two thirds of the triangles; a cylinder's by under a pixel while its
    // radius spans 12 or fewer, with two thirds of them.
    private const int CoarseBallSlices = 10;
    private const int CoarseBallRings = 6;
    private const int CoarseCylinderSlices = 8;

    public static Mesh Build(MeshShape shape)
    {
        var b = new Builder(Slices);
        switch (shape)
        {
            case MeshShape.Box:
                b.Face(new(0, 0, -1), Vector3.UnitX, Vector3.UnitY, 0.5f);
                b.Face(new(0, 0, 1), -Vector3.UnitX, Vector3.UnitY, 0.5f);
                b.Face(new(1, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.5f);
                b.Face(new(-1, 0, 0), -Vector3.UnitZ, Vector3.UnitY, 0.5f);
                b.Face(new(0, 1, 0), Vector3.UnitX, Vector3.UnitZ, 0.5f);
                b.Face(new(0, -1, 0), -Vector3.UnitX, Vector3.UnitZ, 0.5f);
                break;
            case MeshShape.Plane:
                b.Face(new(0, 1, 0), Vector3.UnitX, Vector3.UnitZ, 0f);
                break;
            case MeshShape.Quad:
                // Seen from both sides, each the right way round, so a sign reads correctly whichever way it faces.
                b.Face(new(0, 0, -1), Vector3.UnitX, Vector3.UnitY, 0f);
                b.Face(new(0, 0, 1), -Vector3.UnitX, Vector3.UnitY, 0f);
                break;
            case MeshShape.Sphere:
                b.Rounded(Enumerable.Range(0, Rings + 1).Select(i => (Lat(i, Rings), 0f)).ToArray(), height: 1f);
                break;
            case MeshShape.Capsule:
                // Two half spheres 1 apart; the band between the two equators is the straight middle.
                var rings = Enumerable.Range(0, Rings / 2 + 1).Select(i => (Lat(i, Rings), -0.5f))
                    .Concat(Enumerable.Range(Rings / 2, Rings / 2 + 1).Select(i => (Lat(i, Rings), 0.5f)));
                b.Rounded([.. rings], height: 2f);
                break;
            case MeshShape.Cylinder:
                b.Side(0.5f, 0.5f);
                b.Cap(0.5f, up: true);
                b.Cap(-0.5f, up: false);
                break;
            case MeshShape.Cone:
                b.Side(0.5f, 0f);
                b.Cap(-0.5f, up: false);
                break;
        }
        return b.Upload();
    }

    /// <summary>
    /// A sphere or a cylinder with fewer triangles, for one seen small; null for the other shapes, which have no coarser
    /// build.
    /// </summary>
    public static Mesh? Coarse(MeshShape shape)
    {
        switch (shape)
        {
            case MeshShape.Sphere:
                var ball = new Builder(CoarseBallSlices);
                ball.Rounded(Enumerable.Range(0, CoarseBallRings + 1).Select(i => (Lat(i, CoarseBallRings), 0f)).ToArray(), height: 1f);
                return ball.Upload();
            case MeshShape.Cylinder:
                var cylinder = new Builder(CoarseCylinderSlices);
                cylinder.Side(0.5f, 0.5f);
                cylinder.Cap(0.5f, up: true);
                cylinder.Cap(-0.5f, up: false);
                return cylinder.Upload();
            default:
                return null;
        }
    }

    /// <summary>Latitude of ring <paramref name="i"/> of <paramref name="count"/>, from the south pole up, radians.</summary>
    private static float Lat(int i, int count) => MathF.PI * (i / (float)count - 0.5f);

    /// <summary>A point on the unit circle at <paramref name="u"/> (0..1 around) such that u grows to the right seen from outside.</summary>
    private static Vector3 Around(float u)
    {
        float a = 2f * MathF.PI * u;
        return new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private sealed class Builder(int slices)
    {
        private readonly int _slices = slices;
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<ushort> _indices = [];

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>Two triangles from corners given as seen from outside: bottom-left, bottom-right, top-right, top-left.</summary>
        private void Quad(int bl, int br, int tr, int tl)
        {
            Triangle(bl, br, tr);
            Triangle(bl, tr, tl);
        }

        /// <summary>A triangle, unless two of its corners meet (at a pole or a cone's tip): that one shows nothing.</summary>
        private void Triangle(int a, int b, int c)
        {
            const float apart = 1e-5f;
            if (Vector3.DistanceSquared(_positions[a], _positions[b]) < apart * apart
                || Vector3.DistanceSquared(_positions[b], _positions[c]) < apart * apart
                || Vector3.DistanceSquared(_positions[c], _positions[a]) < apart * apart)
                return;
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>A unit square facing <paramref name="normal"/> at <paramref name="distance"/> from the origin, with its right and up as seen from outside.</summary>
        public void Face(Vector3 normal, Vector3 right, Vector3 up, float distance)
        {
            Vector3 c = normal * distance;
            Vector3 r = right * 0.5f, u = up * 0.5f;
            int bl = Vertex(c - r - u, normal, new(0, 0));
            int br = Vertex(c + r - u, normal, new(1, 0));
            int tr = Vertex(c + r + u, normal, new(1, 1));
            int tl = Vertex(c - r + u, normal, new(0, 1));
            Quad(bl, br, tr, tl);
        }

        /// <summary>A surface of revolution of radius 0.5 through rings of (latitude, height offset), bottom first.</summary>
        public void Rounded((float Lat, float Offset)[] rings, float height)
        {
            int start = _positions.Count;
            foreach (var (lat, offset) in rings)
            {
                for (int s = 0; s <= _slices; s++)
                {
                    float u = s / (float)_slices;
                    Vector3 n = Around(u) * MathF.Cos(lat) + Vector3.UnitY * MathF.Sin(lat);
                    Vector3 p = n * 0.5f + new Vector3(0, offset, 0);
                    Vertex(p, n, new Vector2(u, p.Y / height + 0.5f));
                }
            }
            int row = _slices + 1;
            for (int ring = 0; ring < rings.Length - 1; ring++)
            {
                for (int s = 0; s < _slices; s++)
                {
                    int bl = start + ring * row + s;
                    Quad(bl, bl + 1, bl + 1 + row, bl + row);
                }
            }
        }

        /// <summary>The side of a cylinder or cone from y -0.5 to 0.5, radius <paramref name="bottom"/> below and <paramref name="top"/> above.</summary>
        public void Side(float bottom, float top)
        {
            int start = _positions.Count;
            // The slant tilts the normals up by the radius lost over the height of 1.
            float slope = bottom - top;
            for (int s = 0; s <= _slices; s++)
            {
                float u = s / (float)_slices;
                Vector3 ring = Around(u);
                Vector3 n = Vector3.Normalize(ring + Vector3.UnitY * slope);
                Vertex(ring * bottom - Vector3.UnitY * 0.5f, n, new Vector2(u, 0));
                Vertex(ring * top + Vector3.UnitY * 0.5f, n, new Vector2(u, 1));
            }
            for (int s = 0; s < _slices; s++)
            {
                int bl = start + 2 * s;
                Quad(bl, bl + 2, bl + 3, bl + 1);
            }
        }

        /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up or down.</summary>
        public void Cap(float y, bool up)
        {
            var n = new Vector3(0, up ? 1 : -1, 0);
            int center = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = _positions.Count;
            for (int s = 0; s <= _slices; s++)
            {
                float a = 2f * MathF.PI * s / _slices;
                var p = new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a));
                Vertex(p, n, new Vector2(0.5f + p.X, 0.5f + (up ? p.Z : -p.Z)));
            }
            // Turning from +x toward +z runs counter-clockwise seen from above.
            for (int s = 0; s < _slices; s++)
            {
                if (up)
                    Triangle(center, first + s, first + s + 1);
                else
                    Triangle(center, first + s + 1, first + s);
            }
        }

        public unsafe Mesh Upload()
        {
            var mesh = new Mesh(_positions.Count, _indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Span<Vector3> positions = mesh.VerticesAs<Vector3>();
            Span<Vector3> normals = mesh.NormalsAs<Vector3>();
            Span<Vector2> uvs = mesh.TexCoordsAs<Vector2>();
            Span<ushort> indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < _positions.Count; i++)
            {
                positions[i] = _positions[i];
                normals[i] = _normals[i];
                uvs[i] = _uvs[i];
            }
            for (int i = 0; i < _indices.Count; i++)
                indices[i] = _indices[i];
            UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
