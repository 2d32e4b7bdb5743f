using System.Globalization;
using System.Numerics;
using System.Text;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>
/// A triangle list read from a Wavefront OBJ file: three floats per vertex position and normal, two per texture
/// coordinate, every triangle's corners in turn. Texture coordinates count from the image's top, as Raylib's own
/// model loaders give them.
/// </summary>
public sealed record ObjMesh(float[] Positions, float[] TexCoords, float[] Normals)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>
/// Reads OBJ models in our own code, since Raylib's reader crashes the process on files it does not expect (faces
/// without texture coordinates, an index of 0, faces before any vertex, very long lines or faces). Read: <c>v</c>,
/// <c>vt</c>, <c>vn</c> and <c>f</c> (indices from 1, or negative from the end; polygons made into fans); everything
/// else (objects, groups, smoothing, materials) is passed over. A corner without a texture coordinate gets (0, 0), a
/// face without normals its own flat normal. Anything wrong gives a problem naming the line, and no mesh.
/// </summary>
public static class ObjFile
{
    public const long MaxFileBytes = 64 << 20;
    public const int MaxLineLength = 4096;
    public const int MaxFaceCorners = 64;
    public const int MaxTriangles = 1 << 20;

    /// <summary>The mesh in the file, or null with <paramref name="problem"/> saying why.</summary>
    public static ObjMesh? Read(string path, out string? problem)
    {
        StoredBytes stored = StoredFile.Read(path, MaxFileBytes);
        if (stored.State != StoredState.Read)
        {
            problem = stored.State == StoredState.Absent ? "the file is not there" : stored.Problem;
            return null;
        }
        return Parse(new UTF8Encoding(false).GetString(stored.Bytes!), out problem);
    }

    public static ObjMesh? Parse(string text, out string? problem)
    {
        var positions = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var outPositions = new List<float>();
        var outTexCoords = new List<float>();
        var outNormals = new List<float>();
        Span<(int V, int T, int N)> corners = stackalloc (int, int, int)[MaxFaceCorners];
        int number = 0;
        foreach (ReadOnlySpan<char> raw in text.AsSpan().EnumerateLines())
        {
            number++;
            if (raw.Length > MaxLineLength)
                return Fail($"line {number} is longer than {MaxLineLength} characters", out problem);
            ReadOnlySpan<char> line = raw.Trim();
            if (line.IsEmpty || line[0] == '#')
                continue;
            int space = line.IndexOfAny(' ', '\t');
            ReadOnlySpan<char> keyword = space < 0 ? line : line[..space];
            ReadOnlySpan<char> rest = space < 0 ? [] : line[(space + 1)..];
            switch (keyword)
            {
                case "v" or "vn":
                    if (!TryFloats(rest, 3, out Vector4 p))
                        return Fail($"line {number}: \"{keyword}\" needs three finite numbers", out problem);
                    (keyword is "v" ? positions : normals).Add(new Vector3(p.X, p.Y, p.Z));
                    break;
                case "vt":
                    if (!TryFloats(rest, 1, out Vector4 t))
                        return Fail($"line {number}: \"vt\" needs finite numbers", out problem);
                    texCoords.Add(new Vector2(t.X, t.Y));
                    break;
                case "f":
                    int count = 0;
                    foreach (Range part in rest.SplitAny(' ', '\t'))
                    {
                        ReadOnlySpan<char> corner = rest[part];
                        if (corner.IsEmpty)
                            continue;
                        if (count == MaxFaceCorners)
                            return Fail($"line {number}: a face has more than {MaxFaceCorners} corners", out problem);
                        if (!TryCorner(corner, positions.Count, texCoords.Count, normals.Count, out corners[count]))
                            return Fail($"line {number}: \"{corner}\" does not name a vertex read before it", out problem);
                        count++;
                    }
                    if (count < 3)
                        return Fail($"line {number}: a face needs at least three corners", out problem);
                    if (outPositions.Count / 9 + count - 2 > MaxTriangles)
                        return Fail($"more than {MaxTriangles} triangles", out problem);
                    for (int i = 1; i + 1 < count; i++)
                        AddTriangle(corners[0], corners[i], corners[i + 1]);
                    break;
            }
        }
        if (outPositions.Count == 0)
            return Fail("there are no faces", out problem);
        problem = null;
        return new ObjMesh([.. outPositions], [.. outTexCoords], [.. outNormals]);

        void AddTriangle((int V, int T, int N) a, (int V, int T, int N) b, (int V, int T, int N) c)
        {
            Vector3 flat = Vector3.Cross(positions[b.V] - positions[a.V], positions[c.V] - positions[a.V]);
            flat = flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.UnitY;
            foreach ((int v, int t, int n) in (ReadOnlySpan<(int, int, int)>)[a, b, c])
            {
                Vector3 p = positions[v];
                outPositions.AddRange([p.X, p.Y, p.Z]);
                Vector2 uv = t >= 0 ? texCoords[t] : Vector2.Zero;
                outTexCoords.AddRange([uv.X, 1f - uv.Y]);
                Vector3 normal = n >= 0 ? normals[n] : flat;
                outNormals.AddRange([normal.X, normal.Y, normal.Z]);
            }
        }
    }

    private static ObjMesh? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    /// <summary>At least <paramref name="needed"/> and at most four finite numbers.</summary>
    private static bool TryFloats(ReadOnlySpan<char> text, int needed, out Vector4 values)
    {
        values = default;
        int count = 0;
        foreach (Range part in text.SplitAny(' ', '\t'))
        {
            ReadOnlySpan<char> number = text[part];
            if (number.IsEmpty)
                continue;
            if (count == 4 || !float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                return false;
            values[count++] = value;
        }
        return count >= needed;
    }

    /// <summary>"v", "v/t", "v//n" or "v/t/n", each an index from 1 or from the end (-1 the last); -1 in the result for none.</summary>
    private static bool TryCorner(ReadOnlySpan<char> text, int positions, int texCoords, int normals, out (int V, int T, int N) corner)
    {
        corner = (-1, -1, -1);
        int first = text.IndexOf('/');
        ReadOnlySpan<char> v = first < 0 ? text : text[..first];
        ReadOnlySpan<char> rest = first < 0 ? [] : text[(first + 1)..];
        int second = rest.IndexOf('/');
        ReadOnlySpan<char> t = second < 0 ? rest : rest[..second];
        ReadOnlySpan<char> n = second < 0 ? [] : rest[(second + 1)..];
        if (!TryIndex(v, positions, out corner.V))
            return false;
        if (!t.IsEmpty && !TryIndex(t, texCoords, out corner.T))
            return false;
        return n.IsEmpty || TryIndex(n, normals, out corner.N);
    }

    private static bool TryIndex(ReadOnlySpan<char> text, int count, out int index)
    {
        index = -1;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int written) || written == 0)
            return false;
        index = written > 0 ? written - 1 : count + written;
        return index >= 0 && index < count;
    }
}
