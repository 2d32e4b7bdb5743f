using Whirlwind.Game;
using Whirlwind.Game.storm;
using Whirlwind.Game.Tests.City;
using Whirlwind.Platform;

// Prints the storm's figures for city scenes, one line each, as the city test measures them; with --day, a whole
// storm day's figures (tier times, what was lifted, heights) instead. --tier pins the storm at a tier.
// dotnet run -c Release --project tools/stormprobe -- [--until SECONDS] [--from SECONDS] [--content DIR]
//     [--day] [--seed N] [--day-length SECONDS] [--tier N] [SCENE...]
double until = 140, from = 20;
string? content = null;
bool wholeDay = false;
var settings = new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" };
List<string> scenes = [];
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--until" when i + 1 < args.Length: until = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--from" when i + 1 < args.Length: from = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--day": wholeDay = true; break;
        case "--seed" when i + 1 < args.Length: settings[StormDay.SeedSetting] = args[++i]; break;
        case "--day-length" when i + 1 < args.Length: settings[StormDay.LengthSetting] = args[++i]; break;
        case "--tier" when i + 1 < args.Length: settings[StormDay.TierSetting] = args[++i]; break;
        default: scenes.Add(args[i]); break;
    }
}
if (scenes.Count == 0)
    scenes = ["MainCity", "MainCityNight"];

content ??= FindContent();
foreach (string scene in scenes)
{
    using var host = new Host(new HeadlessBackend(1f / 60f), new HostOptions
    {
        ContentRoot = content,
        Seed = 1234,
        ComponentAssemblies = [GameAssembly.Assembly],
        Settings = settings,
    });
    host.LoadScene(scene);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    object figures = wholeDay ? StormDayProbe.Run(host) : StormProbe.Run(host, scene, from, until);
    Console.WriteLine($"{scene}: {figures} [{clock.Elapsed.TotalSeconds:0} s]");
    foreach (string line in host.Log.Recent().Where(l => l.StartsWith(Whirlwind.Platform.Logging.Log.WarningPrefix, StringComparison.Ordinal)).Take(5))
        Console.WriteLine("  " + line);
}

static string FindContent()
{
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        string content = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(content, "scenes", "scenes.json")))
            return content;
    }
    throw new DirectoryNotFoundException($"No content/scenes/scenes.json above {AppContext.BaseDirectory}.");
}
