using System.Net;
using System.Text;
using Whirlwind.Desktop;
using Whirlwind.Platform;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// Runs of the real game inside the test process share the game's statics, so they take turns in this one collection.
/// The other collections start the game as a process of its own, so this one runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "In-process game";
}

/// <summary>The whole start-up flow, headless, against a geolocation server on loopback: Start → consent → Menu → Loader → MainCity.</summary>
[Collection(InProcessGame.Name)]
public sealed class StartupFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-flow-").FullName;
    private readonly HttpListener _server = new();
    private readonly string _url;

    public StartupFlowTests()
    {
        // A free port: bind, read it back, listen there.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _url = $"http://127.0.0.1:{port}/json.gp";
        _server.Prefixes.Add($"http://127.0.0.1:{port}/");
        _server.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        // The answer's shape: prefixed keys, values in quotes, each followed by a comma.
        byte[] body = Encoding.UTF8.GetBytes(
            """{"geoplugin_request":"127.0.0.1","geoplugin_countryCode":"DE","geoplugin_countryName":"Germany","geoplugin_latitude":"51.5","geoplugin_longitude":"10.5","geoplugin_currencyCode":"EUR"}""");
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _server.Stop();
        _server.Close();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Consent_country_then_non_personalised_then_Play_reaches_the_city_with_npa_1()
    {
        // Taps at 1280x720 and 96 dpi (scale 1): the non-personalised button, the ad's close button once it
        // shows in the loader, and Play in the menu.
        string script = Path.Combine(_dir, "taps.jsonl");
        File.WriteAllLines(script,
        [
            """{"t":1.0,"click":[775,400]}""",
            """{"t":2.5,"click":[640,345]}""",
            """{"t":4.6,"click":[1232,48]}""",
        ]);
        string log = Path.Combine(_dir, "log.txt");
        var options = new GameOptions
        {
            Headless = true,
            Seconds = 9,
            PrefsFile = Path.Combine(_dir, "prefs.json"),
            SettingsFile = Path.Combine(_dir, "settings.json"),
            LogFile = log,
            InputFile = script,
            GeoUrl = _url,
            Seed = 7,
        };
        var backend = new HeadlessBackend(options.FrameDelta, options.Width, options.Height, 96f)
        {
            Script = Platform.Input.InputScript.Read(script),
            Paced = true, // the geolocation answer takes real time
        };
        using var host = new Host(backend, GameLauncher.HostOptionsFor(options, TextWriter.Null));
        Assert.Equal(0, GameLauncher.RunHost(host, options, TextWriter.Null));

        Assert.Equal("MainCity", host.Scenes.Current.Name);
        Assert.Equal(1, host.Prefs.ReadInt("NPA"));
        Assert.Equal(1, host.Prefs.ReadInt("BANDERA"));
        Assert.Equal("DE", host.Prefs.ReadString("CountryCode"));

        string[] lines = File.ReadAllLines(log);
        string[] expected =
        [
            "Locate: Current Location, allowed to load saved location",
            "CountryCode from IP: DE",
            "CountryDetection.Locate: Located! - DE, Germany, Europe",
            "NPA 1",                                        // the menu asks for an interstitial
            "HandleInterstitialLoaded event received",
            "HandleInterstitialOpened event received",      // the loader shows it
            "HandleInterstitialClosed event received",      // the player closes it
            "BANDERA: 1",                                   // the loader goes on
            "NPA 1",                                        // the city asks for the next one
        ];
        int at = 0;
        foreach (string line in lines)
        {
            if (at < expected.Length && line == expected[at])
                at++;
        }
        Assert.True(at == expected.Length, $"missing '{(at < expected.Length ? expected[at] : "")}' in order; the log was:\n{string.Join("\n", lines)}");
        Assert.DoesNotContain(lines, l => l.StartsWith("warning: "));
        Assert.Single(lines, l => l.StartsWith("BANDERA: "));
    }
}
