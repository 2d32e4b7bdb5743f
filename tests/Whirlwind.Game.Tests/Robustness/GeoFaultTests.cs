using Whirlwind.Game.Tests.Country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Routines;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// The IP lookup against a geolocation service on loopback that misbehaves. Every run ends within the lookup's limit
/// (a test at most 0.2 s of frame time after 8 s), in "XX" or a parsed code, and leaves no connection behind.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class GeoFaultTests
{
    private const float EarlierLat = 45f;
    private const float EarlierLng = 7f;

    /// <summary>The lookup's limit in frame time: more than 8 s, then at most one 0.2 s wait and one frame.</summary>
    private const float Limit = 8.0f + 0.2f + 0.25f;

    public static TheoryData<GeoFault, string, string?> Faults => new()
    {
        // fault, the code it ends in, the one log line (null: none)
        { GeoFault.NeverAnswers, "XX", null },
        { GeoFault.OneBytePerSecond, "XX", null },
        { GeoFault.ClosesTheConnection, "XX", "*" },
        { GeoFault.Answers500, "XX", "HTTP 500 Internal Server Error" },
        { GeoFault.Sends10Megabytes, "DE", "CountryCode from IP: DE" },
        { GeoFault.InvalidUtf8, "DE", "CountryCode from IP: DE" },
        { GeoFault.Utf7, "DE", "CountryCode from IP: DE" },
        // A line that ends in * is matched by its start.
        { GeoFault.CorruptGzip, "XX", "The answer's body cannot be decoded: *" },
        { GeoFault.RedirectsToFtp, "XX", "Redirect to 'ftp://127.0.0.1:*" },
    };

    /// <summary>
    /// Frame time is unpaced here, so the whole lookup takes moments of real time; a run that hangs on the server
    /// (a read with no limit, a wait for a body that never ends) fails by the timeout instead of holding the suite.
    /// The timeout needs the test to run as a task, on a collection that runs alone.
    /// </summary>
    [Theory(Timeout = 10_000)]
    [MemberData(nameof(Faults))]
    public async Task Each_misbehaviour_ends_in_time_with_XX_or_a_parsed_code_and_no_open_socket(GeoFault fault, string code, string? line)
    {
        await Task.Yield(); // the test returns its task at once, so the timeout can run against the rest
        using var server = new FaultyGeoServer(fault);
        // Unpaced 0.25 s frames: the 8 s limit passes in a moment of real time, whatever the server does meanwhile.
        using var rig = new CountryRig(server.Url, frameDelta: 0.25f);
        rig.Load(d => (d.lat, d.lng) = (EarlierLat, EarlierLng));
        float started = rig.Host.Clock.Time;
        Routine lookup = rig.Detection.StartRoutine(rig.Detection.GetCountryCodeViaIP());
        // A service that answers at once is given the real time its answer needs: each frame waits until the request
        // has ended. One that never answers in time is not waited for.
        bool answers = fault is not (GeoFault.NeverAnswers or GeoFault.OneBytePerSecond);
        while (!lookup.IsDone && rig.Host.Clock.Time - started <= Limit)
        {
            if (answers)
                Assert.True(SpinWait.SpinUntil(() => rig.Host.Http.Running == 0, TimeSpan.FromSeconds(10)), "the request never ended");
            rig.Host.RunFrame();
        }

        Assert.True(lookup.IsDone, $"still looking after {rig.Host.Clock.Time - started} s of frame time");
        Assert.Equal(code, rig.Detection.countryCode);
        if (code == "XX")
            Assert.Equal((EarlierLat, EarlierLng), (rig.Detection.lat, rig.Detection.lng));
        else
            Assert.Equal((51.5f, 10.5f), (rig.Detection.lat, rig.Detection.lng));
        List<string> lines = rig.CountryLines;
        if (line is null)
            Assert.Empty(lines);
        else if (line == "*")
            Assert.False(string.IsNullOrWhiteSpace(Assert.Single(lines)));
        else if (line.EndsWith('*'))
            Assert.StartsWith(line[..^1], Assert.Single(lines));
        else
            Assert.Equal([line], lines);
        int left = OpenSockets.SettleTo(server.Port, TimeSpan.FromSeconds(5));
        Assert.True(left == 0, $"{left} connection(s) to the service still open");
    }

    [Fact]
    public void A_lookup_stopped_halfway_by_a_scene_change_closes_its_connection()
    {
        using var server = new FaultyGeoServer(GeoFault.NeverAnswers);
        using var rig = new CountryRig(server.Url, frameDelta: 0.05f);
        rig.Load();
        Routine lookup = rig.Detection.StartRoutine(rig.Detection.GetCountryCodeViaIP());
        Assert.True(SpinWait.SpinUntil(() => server.Requests > 0, TimeSpan.FromSeconds(5)), "the request never came");
        Assert.Equal(1, OpenSockets.To(server.Port));

        rig.Detection.Object.Destroy();
        rig.Host.RunFrame();

        Assert.True(lookup.IsDone);
        Assert.Equal(0, OpenSockets.SettleTo(server.Port, TimeSpan.FromSeconds(5)));
    }
}
