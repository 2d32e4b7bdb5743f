using System.Numerics;
using Whirlwind.Game;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Benchmarks;

/// <summary>
/// The shipped <c>MainCity</c> on the headless host at the storm day's peak (EF5), with crates added in code until the scene holds a given number of
/// loose ("Physical") bodies, about half of them in the storm's column (within 36 m of its axis): those start in a
/// loose cloud over the plaza, the rest fall onto the roofs and streets around it.
/// </summary>
internal sealed class City : IDisposable
{
    // Above the tallest roof (58 m), so no crate starts inside a building.
    private const float RoofsBelow = 62f;

    // Beyond the buildings that ring the plaza, so the outer crates start outside the column.
    private const float OuterFrom = 48f;

    /// <summary>The storm's column: this close to the axis (the world's vertical axis through the plaza), horizontally.</summary>
    private const float ColumnRadius = 36f;

    private City(Host host) => Host = host;

    public Host Host { get; }

    /// <summary>The storm's strongest tier, EF5: every held thing it may take comes loose, building parts included.</summary>
    public const int PeakTier = 5;

    /// <summary>
    /// Host options for a benchmark run: the repository's content, fixed seed, preferences in memory, no network, and
    /// the storm day held at <paramref name="tier"/> the whole run (by default its strongest, so a frame is the storm
    /// day's heaviest).
    /// </summary>
    public static HostOptions Options(int tier = PeakTier)
    {
        // Nothing in the city asks the geolocation service; if something did, it must stay on this machine.
        var settings = new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" };
        settings[StormDay.TierSetting] = tier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new HostOptions
        {
            ContentRoot = FindContent(),
            Seed = 7,
            ComponentAssemblies = [GameAssembly.Assembly],
            Settings = settings,
        };
    }

    /// <summary>
    /// Load the city, add crates up to <paramref name="looseBodies"/> loose bodies and let it run <paramref name="warmUpSeconds"/>
    /// with the storm day held at <paramref name="tier"/>.
    /// </summary>
    public static City Load(int looseBodies, double warmUpSeconds = 60, int tier = PeakTier)
    {
        var city = new City(new Host(new HeadlessBackend(1f / 60f), Options(tier)));
        city.Host.LoadScene("MainCity");
        city.AddCrates(looseBodies);
        city.Host.Run(seconds: warmUpSeconds);
        return city;
    }

    /// <summary>Loose bodies in the scene.</summary>
    public int LooseBodies => Loose().Count();

    /// <summary>Loose bodies in the storm's column right now.</summary>
    public int InColumn => Loose().Count(b => InColumnAt(b.Position));

    private IEnumerable<RigidBody> Loose() =>
        Host.Scenes.Objects.Where(o => o.Tag == "Physical").Select(o => o.Get<RigidBody>()).OfType<RigidBody>();

    private static bool InColumnAt(Vector3 p) => p.X * p.X + p.Z * p.Z <= ColumnRadius * ColumnRadius;

    private void AddCrates(int looseBodies)
    {
        int present = LooseBodies;
        int inside = InColumn;
        int extra = Math.Max(0, looseBodies - present);
        int extraInside = Math.Clamp(looseBodies / 2 - inside, 0, extra);
        var random = new Random(11);

        // Inside: a loose cloud over the plaza from 6 m up, clear of the column's edge, one crate per 1.6 m cell so none
        // starts touching another.
        const float cloud = ColumnRadius - 3f;
        List<Vector3> cells = [];
        for (float y = 6; cells.Count < extraInside * 3; y += 1.6f)
        {
            for (float x = -cloud; x <= cloud; x += 1.6f)
            {
                for (float z = -cloud; z <= cloud; z += 1.6f)
                {
                    if (x * x + z * z <= cloud * cloud)
                        cells.Add(new Vector3(x, y, z));
                }
            }
        }
        foreach (Vector3 p in cells.OrderBy(_ => random.Next()).Take(extraInside))
            Spawn(p, random);

        // Outside: dropped over the rest of the town from above its roofs, 2 m apart, in layers.
        int outside = extra - extraInside;
        for (int i = 0, layer = 0; i < outside; layer++)
        {
            for (float x = -140; x <= 140 && i < outside; x += 2f)
            {
                for (float z = -130; z <= 130 && i < outside; z += 2f)
                {
                    if (MathF.Sqrt(x * x + z * z) < OuterFrom || random.Next(4) != 0)
                        continue;
                    Spawn(new Vector3(x, RoofsBelow + layer * 2f, z), random);
                    i++;
                }
            }
        }
    }

    private void Spawn(Vector3 position, Random random)
    {
        float size = 0.8f + (float)random.NextDouble() * 0.4f;
        var crate = new SceneObject("Crate") { Tag = "Physical" };
        crate.Transform.Position = position;
        crate.Transform.Rotation = Angles.FromEuler(0, random.Next(360), 0);
        crate.Transform.LocalScale = new Vector3(size);
        crate.Add(new Visual { Mesh = MeshShape.Box });
        crate.Add(new RigidBody { Mass = 17f * size * size * size });
        crate.Add(new ColliderBox { Size = Vector3.One });
        Host.Scenes.Spawn(crate);
    }

    /// <summary>The repository's <c>content/</c>: beside the program when it was copied there, else the nearest one up the tree.</summary>
    public static string FindContent()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "scenes", "scenes.json")))
                return content;
        }
        throw new DirectoryNotFoundException($"No content/scenes/scenes.json above {AppContext.BaseDirectory}.");
    }

    public void Dispose() => Host.Dispose();
}
