using System.Numerics;
using Whirlwind.Game;
using Whirlwind.Game.physics;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Benchmarks;

/// <summary>
/// The shipped <c>MainCity</c> on the headless host, with crates added in code until the scene holds a given number of
/// loose ("Physical") bodies, about half of them inside the tornado's reach: those drop into the plaza and are whirled,
/// the rest fall onto the roofs and streets around it and come to rest.
/// </summary>
internal sealed class City : IDisposable
{
    // Above the tallest roof (58 m), so no crate starts inside a building.
    private const float RoofsBelow = 62f;

    // Beyond the buildings that ring the plaza, so the outer crates never start inside the reach.
    private const float OuterFrom = 48f;

    private City(Host host) => Host = host;

    public Host Host { get; }

    /// <summary>Host options for a benchmark run: the repository's content, fixed seed, preferences in memory, no network.</summary>
    public static HostOptions Options() => new()
    {
        ContentRoot = FindContent(),
        Seed = 7,
        ComponentAssemblies = [GameAssembly.Assembly],
        // Nothing in the city asks the geolocation service; if something did, it must stay on this machine.
        Settings = new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" },
    };

    /// <summary>Load the city, add crates up to <paramref name="looseBodies"/> loose bodies and let it run <paramref name="warmUpSeconds"/>.</summary>
    public static City Load(int looseBodies, double warmUpSeconds = 10)
    {
        var city = new City(new Host(new HeadlessBackend(1f / 60f), Options()));
        city.Host.LoadScene("MainCity");
        city.AddCrates(looseBodies);
        city.Host.Run(seconds: warmUpSeconds);
        return city;
    }

    /// <summary>Loose bodies in the scene.</summary>
    public int LooseBodies => Loose().Count();

    /// <summary>Loose bodies inside the tornado's reach right now.</summary>
    public int InsideReach => Loose().Count(b => InReach(b.Position));

    private IEnumerable<RigidBody> Loose() =>
        Host.Scenes.Objects.Where(o => o.Tag == "Physical").Select(o => o.Get<RigidBody>()).OfType<RigidBody>();

    private void AddCrates(int looseBodies)
    {
        int present = LooseBodies;
        int inside = InsideReach;
        int extra = Math.Max(0, looseBodies - present);
        int extraInside = Math.Clamp(looseBodies / 2 - inside, 0, extra);
        var random = new Random(11);
        Reach reach = TornadoReach();

        // Inside: a loose cloud over the plaza, clear of the core, one crate per 1.6 m cell so none starts touching another.
        List<Vector3> cells = [];
        for (float y = 6; y < reach.Top - 2 && cells.Count < extraInside * 3; y += 1.6f)
        {
            for (float x = -reach.Radius; x <= reach.Radius; x += 1.6f)
            {
                for (float z = -reach.Radius; z <= reach.Radius; z += 1.6f)
                {
                    float r = MathF.Sqrt(x * x + z * z);
                    if (r is > 11f && r < reach.Radius - 3f)
                        cells.Add(new Vector3(reach.Axis.X + x, y, reach.Axis.Z + z));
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

    private readonly record struct Reach(Vector3 Axis, float Radius, float Bottom, float Top);

    /// <summary>The tornado's trigger cylinder, from the scene.</summary>
    private Reach TornadoReach()
    {
        TornadoGravity tornado = Host.Scenes.FindActive<TornadoGravity>() ?? throw new InvalidOperationException("MainCity has no TornadoGravity.");
        ColliderCylinder c = tornado.Object.Get<ColliderCylinder>() ?? throw new InvalidOperationException("The tornado has no cylinder.");
        Vector3 middle = tornado.Transform.PointToWorld(c.Center);
        return new Reach(middle, c.Radius, middle.Y - c.Height / 2, middle.Y + c.Height / 2);
    }

    private bool InReach(Vector3 p)
    {
        Reach reach = TornadoReach();
        float dx = p.X - reach.Axis.X;
        float dz = p.Z - reach.Axis.Z;
        return dx * dx + dz * dz <= reach.Radius * reach.Radius && p.Y >= reach.Bottom && p.Y <= reach.Top;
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
