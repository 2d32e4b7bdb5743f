using System.Text.Json;

namespace Whirlwind.GlobeGen;

/// <summary>A country's outline: rings of (longitude, latitude) in degrees, outer rings and holes alike.</summary>
internal sealed record Country(string Id, string Name, List<(double Lng, double Lat)[]> Rings);

/// <summary>
/// Reads the countries of a TopoJSON topology (the format of the world-atlas package): shared arcs, stored as
/// quantised steps from the previous point, which each polygon ring lists by index (a negative index ~i is arc i
/// backwards).
/// </summary>
internal static class Topology
{
    public static List<Country> Countries(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        JsonElement root = doc.RootElement;
        JsonElement transform = root.GetProperty("transform");
        double sx = transform.GetProperty("scale")[0].GetDouble(), sy = transform.GetProperty("scale")[1].GetDouble();
        double tx = transform.GetProperty("translate")[0].GetDouble(), ty = transform.GetProperty("translate")[1].GetDouble();

        var arcs = new List<(double, double)[]>();
        foreach (JsonElement arc in root.GetProperty("arcs").EnumerateArray())
        {
            var points = new List<(double, double)>();
            long x = 0, y = 0;
            foreach (JsonElement step in arc.EnumerateArray())
            {
                x += step[0].GetInt64();
                y += step[1].GetInt64();
                points.Add((x * sx + tx, y * sy + ty));
            }
            arcs.Add([.. points]);
        }

        var countries = new List<Country>();
        foreach (JsonElement g in root.GetProperty("objects").GetProperty("countries").GetProperty("geometries").EnumerateArray())
        {
            string type = g.GetProperty("type").GetString() ?? "";
            if (type is not ("Polygon" or "MultiPolygon"))
                continue;
            string id = g.TryGetProperty("id", out JsonElement idElement) ? idElement.GetString() ?? "" : "";
            string name = g.GetProperty("properties").GetProperty("name").GetString() ?? id;
            var rings = new List<(double, double)[]>();
            IEnumerable<JsonElement> polygons = type == "Polygon" ? [g.GetProperty("arcs")] : g.GetProperty("arcs").EnumerateArray();
            foreach (JsonElement polygon in polygons)
            {
                foreach (JsonElement ring in polygon.EnumerateArray())
                    rings.Add(Ring(ring, arcs));
            }
            countries.Add(new Country(id, name, rings));
        }
        return countries;
    }

    private static (double, double)[] Ring(JsonElement indices, List<(double, double)[]> arcs)
    {
        var points = new List<(double, double)>();
        foreach (JsonElement index in indices.EnumerateArray())
        {
            int i = index.GetInt32();
            (double, double)[] arc = arcs[i >= 0 ? i : ~i];
            IEnumerable<(double, double)> run = i >= 0 ? arc : arc.Reverse();
            // Each arc starts where the one before it ended.
            points.AddRange(points.Count == 0 ? run : run.Skip(1));
        }
        return [.. points];
    }
}
