using System.Globalization;
using System.Text;
using Whirlwind.GlobeGen;

// Writes the start scene's globe: content/textures/earth.png, a map of the countries in the equirectangular projection
// (longitude -180 at the left edge, north at the top), and content/models/globe.obj, a round sphere of radius 0.5 that
// carries the map so that the locator's position for a longitude and latitude lands on that place.
// The shapes come from Natural Earth through the world-atlas npm package: first `npm install` in this folder, then
// dotnet run --project tools/globegen
string root = FindRepoRoot();
string data = Path.Combine(root, "tools", "globegen", "node_modules", "world-atlas", "countries-50m.json");
if (!File.Exists(data))
{
    Console.Error.WriteLine($"globegen: {data} is missing; run `npm install` in tools/globegen first.");
    return 1;
}
List<Country> countries = Topology.Countries(data);
byte[] png = EarthMap.Draw(countries, width: 2048, height: 1024);
Write(Path.Combine(root, "content", "textures", "earth.png"), png);
Write(Path.Combine(root, "content", "models", "globe.obj"), Encoding.ASCII.GetBytes(GlobeMesh.Obj(slices: 24, stacks: 12)));
string licence = Path.Combine(root, "tools", "globegen", "node_modules", "world-atlas", "LICENSE");
Write(Path.Combine(root, "content", "textures", "earth-LICENSE.txt"), Encoding.UTF8.GetBytes(
    "earth.png is drawn by tools/globegen from the country shapes of Natural Earth (public domain,\n" +
    "naturalearthdata.com), as packaged in the world-atlas npm package 2.0.2, whose licence follows.\n\n" +
    File.ReadAllText(licence)));
Console.WriteLine($"{countries.Count} countries drawn");
return 0;

static void Write(string path, byte[] bytes)
{
    string temp = path + ".tmp";
    File.WriteAllBytes(temp, bytes);
    File.Move(temp, path, overwrite: true);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}

static string FindRepoRoot()
{
    for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Whirlwind.sln")))
            return dir;
    }
    throw new InvalidOperationException("Run the generator inside the Whirlwind repository.");
}

/// <summary>A UV sphere in an OBJ file: y up, right-handed as the format is, faces counter-clockwise seen from outside.</summary>
internal static class GlobeMesh
{
    public static string Obj(int slices, int stacks)
    {
        var obj = new StringBuilder("# The globe: a sphere of radius 0.5 whose texture coordinates are longitude and latitude, written by tools/globegen.\no globe\n");
        string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        for (int j = 0; j <= stacks; j++)
        {
            double lat = Math.PI * (j / (double)stacks - 0.5);
            for (int i = 0; i <= slices; i++)
            {
                double lng = 2 * Math.PI * (i / (double)slices - 0.5);
                // The game mirrors x when it loads a model; after that, east lies toward the game's -x, where the
                // locator turns a marker for an eastern longitude.
                double x = Math.Sin(lng) * Math.Cos(lat), y = Math.Sin(lat), z = Math.Cos(lng) * Math.Cos(lat);
                obj.Append($"v {F(x * 0.5)} {F(y * 0.5)} {F(z * 0.5)}\nvn {F(x)} {F(y)} {F(z)}\nvt {F(i / (double)slices)} {F(j / (double)stacks)}\n");
            }
        }
        int row = slices + 1;
        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = j * row + i + 1, b = a + 1, c = b + row, d = a + row;
                obj.Append($"f {a}/{a}/{a} {b}/{b}/{b} {c}/{c}/{c}\nf {a}/{a}/{a} {c}/{c}/{c} {d}/{d}/{d}\n");
            }
        }
        return obj.ToString();
    }
}
