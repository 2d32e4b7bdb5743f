/*
 * Runs the routine GetCountryCodeViaIP by itself and checks what it writes to countryCode, lat and
 * lng, what it logs and when it gives up. A test prepares an answer in a CuedGeo or a GeoServer,
 * builds a CountryRig on it and drives frames until the routine reports IsDone. The detection
 * starts with coordinates 45 and 7, so a value that was left alone can be told from one that was
 * overwritten with 0. The last tests hold the answer back and count frame time instead.
 */
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Routines;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so these tests take
/// turns with the other classes that name it.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class GeoLookupTests
{
    /// <summary>
    /// Both values differ from 0 and from the coordinates the answers carry, so an assertion shows
    /// which of the three outcomes took place.
    /// </summary>
    private const float EarlierLng = 7f;
    private const float EarlierLat = 45f;

    /// <summary>Run the lookup routine alone on a detection that already holds coordinates.</summary>
    private static Routine Lookup(CountryRig rig)
    {
        // The coordinates are set during Load, before StartRoutine, because the routine begins its
        // work as soon as it is started.
        rig.Load(d => (d.lng, d.lat) = (EarlierLng, EarlierLat));
        return rig.Detection.StartRoutine(rig.Detection.GetCountryCodeViaIP());
    }

    /// <summary>Run the lookup alone until it has ended.</summary>
    private static void LookUpToTheEnd(CountryRig rig)
    {
        Routine lookup = Lookup(rig);
        rig.RunUntil(() => lookup.IsDone);
    }

    /// <summary>
    /// Each coordinate is parsed by itself: one that fails becomes 0 and leaves the other intact.
    /// "51.5-" and "(10.5)" are both negative, "5.15e1" is 5.15 x 10 = 51.5, and "1e39" lies beyond
    /// the float range of about 3.4e38, so it counts as not finite and gives 0.
    /// </summary>
    [Theory]
    [InlineData("51.5", "10.5", 51.5f, 10.5f)]
    [InlineData("30.2672", "-97.822", 30.2672f, -97.822f)]
    [InlineData("not a number", "10.5", 0f, 10.5f)]
    [InlineData("51.5", "", 51.5f, 0f)]
    // Every number style of the invariant culture: white space, signs either side, parentheses, exponent, currency sign.
    [InlineData(" 51.5 ", "+10.5", 51.5f, 10.5f)]
    [InlineData("51.5-", "(10.5)", -51.5f, -10.5f)]
    [InlineData("5.15e1", "¤10.5", 51.5f, 10.5f)]
    // A coordinate that is no finite number is as good as none.
    [InlineData("Infinity", "NaN", 0f, 0f)]
    [InlineData("1e39", "10.5", 0f, 10.5f)]
    public void The_answer_gives_code_and_coordinates_read_at_fixed_offsets(string latitude, string longitude, float lat, float lng)
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", latitude, longitude));
        using var rig = new CountryRig(geo);
        LookUpToTheEnd(rig);

        Assert.Equal(("DE", lat, lng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
        Assert.Equal(["CountryCode from IP: DE"], rig.CountryLines);
    }

    /// <summary>
    /// The code decides whether the coordinates are touched. The first body carries both 51.5 and
    /// 10.5, yet 45 and 7 stay, and no line is logged.
    /// </summary>
    [Theory]
    [InlineData("""{"geoplugin_latitude":"51.5","geoplugin_longitude":"10.5","geoplugin_city":"",}""")] // no country key
    [InlineData("""{"geoplugin_countryCode":"D""")] // cut inside the code
    [InlineData("")]
    public void A_body_without_the_country_code_leaves_XX_and_the_coordinates(string body)
    {
        using var geo = new CuedGeo(body);
        using var rig = new CountryRig(geo);
        LookUpToTheEnd(rig);

        Assert.Equal(("XX", EarlierLat, EarlierLng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
        Assert.Empty(rig.CountryLines);
    }

    /// <summary>
    /// Once the code has been read, both coordinates are written, so a missing one becomes 0 and
    /// does not keep its earlier 45 or 7.
    /// </summary>
    [Theory]
    [InlineData("""{"geoplugin_countryCode":"DE","geoplugin_longitude":"10.5","geoplugin_city":"",}""", 0f, 10.5f)] // no latitude
    [InlineData("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5","geoplugin_city":"",}""", 51.5f, 0f)] // no longitude
    [InlineData("""{"geoplugin_countryCode":"DE","geoplugin_city":"",}""", 0f, 0f)] // neither
    [InlineData("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5",geoplugin_longitude":"10.5"}""", 51.5f, 0f)] // no comma after the last value
    [InlineData("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5","geoplugin_longi""", 51.5f, 0f)] // cut inside a key
    public void A_coordinate_that_cannot_be_read_is_0_and_the_code_stays(string body, float lat, float lng)
    {
        using var geo = new CuedGeo(body);
        using var rig = new CountryRig(geo);
        LookUpToTheEnd(rig);

        Assert.Equal(("DE", lat, lng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
        Assert.Equal(["CountryCode from IP: DE"], rig.CountryLines);
    }

    /// <summary>
    /// These codes have the right length but are not two capital letters. The coordinates that came
    /// with them are dropped too: 51.5 and 10.5 never replace 45 and 7.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("D1")]
    [InlineData("..")]
    public void A_refused_code_ends_the_run_XX_with_the_earlier_coordinates(string code)
    {
        using var geo = new CuedGeo(GeoServer.Answer(code, "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Load(d => (d.lng, d.lat) = (EarlierLng, EarlierLat));
        // The refusal is checked on a whole run, so this starts through LocateNow and waits for
        // done, not for a bare lookup routine.
        rig.Detection.LocateNow();
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal(("XX", EarlierLat, EarlierLng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
        // The code is logged as received, even though it is refused. Contains is used because a
        // whole run logs lines of its own around this one.
        Assert.Contains($"CountryCode from IP: {code}", rig.CountryLines);
    }

    [Fact]
    public void An_error_status_is_one_log_line_and_XX()
    {
        // The body is a good answer, so the XX below can only come from the status.
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"), status: 500);
        using var rig = new CountryRig(geo);
        LookUpToTheEnd(rig);

        Assert.Equal(["HTTP 500 Internal Server Error"], rig.CountryLines);
        Assert.Equal(("XX", EarlierLat, EarlierLng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
    }

    [Fact]
    public void A_real_service_on_loopback_is_asked_and_read()
    {
        using var server = new GeoServer(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(server.Url);
        LookUpToTheEnd(rig);

        // GeoServer counts a request before it starts to answer it, so the count is already up to
        // date once the answer has been read.
        Assert.Equal(1, server.Requests);
        Assert.Equal(("DE", 51.5f, 10.5f), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
    }

    [Fact]
    public void No_service_at_the_address_is_one_log_line_and_XX()
    {
        // NobodyUrl picks a port by opening a listener and closing it again, so a connection there
        // is refused.
        using var rig = new CountryRig(GeoServer.NobodyUrl);
        LookUpToTheEnd(rig);

        // Assert.Single demands exactly one line and returns it for the check of its beginning.
        Assert.StartsWith("Connection refused", Assert.Single(rig.CountryLines));
        Assert.Equal("XX", rig.Detection.countryCode);
    }

    [Fact]
    public void An_answer_later_than_8_seconds_of_frame_time_is_abandoned()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        // Held before the lookup starts, as the request goes out at once.
        geo.Hold();
        using var rig = new CountryRig(geo, frameDelta: 0.25f);
        Routine lookup = Lookup(rig);
        float started = rig.Host.Clock.Time;
        // 32 frames of 0.25 s, a step that binary floats add up without rounding, bring the clock
        // to exactly 8 s with the lookup still waiting. The next two frames must end it.
        rig.Seconds(8.0);
        Assert.False(lookup.IsDone);
        rig.Seconds(0.5);

        Assert.True(lookup.IsDone);
        Assert.InRange(rig.Host.Clock.Time - started, 8.0f, 8.5f);
        // The request was let go, and with it the held answer.
        Assert.Equal(0, geo.Waiting);
        // An answer given after the wait has ended must change nothing and log nothing.
        geo.Answer();
        Assert.Equal(("XX", EarlierLat, EarlierLng), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
        Assert.Empty(rig.CountryLines);
    }

    [Fact]
    public void An_answer_that_is_in_by_the_last_test_before_8_seconds_is_read()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        geo.Hold();
        using var rig = new CountryRig(geo, frameDelta: 0.1f);
        Routine lookup = Lookup(rig);
        rig.Seconds(7.8);
        Assert.False(lookup.IsDone);
        geo.Answer();

        // Looks are a fifth of a second apart, so one of them falls within these 0.3 s and finds
        // the answer.
        rig.Seconds(0.3);
        Assert.True(lookup.IsDone);
        Assert.Equal(("DE", 51.5f, 10.5f), (rig.Detection.countryCode, rig.Detection.lat, rig.Detection.lng));
    }

    [Fact]
    public void The_request_is_looked_at_every_fifth_of_a_second()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        geo.Hold();
        using var rig = new CountryRig(geo, frameDelta: 0.05f);
        Routine lookup = Lookup(rig);
        // Looks at 0, 0.2, ... 1.0 of frame time find it waiting; the answer comes just after, the look at 1.2 reads it.
        rig.Seconds(1.05);
        geo.Answer();
        // Two frames pass, to 1.10 and 1.15, with the answer ready but unread, which shows that
        // the routine does not look in each frame.
        rig.Seconds(0.1);
        Assert.False(lookup.IsDone);
        rig.Seconds(0.05);
        Assert.True(lookup.IsDone);
        Assert.Equal("DE", rig.Detection.countryCode);
    }
}
