/*
 * Runs the whole Locate routine and checks which source supplies the code (an argument, the saved
 * CountryCode or the service) and what follows from it: result fields, flag, log lines, saved
 * prefs, and the consent panel or the next scene. Fields are set inside Load and prefs are written
 * before it, so that a run begun by autoStart already finds them. Other runs begin with LocateNow
 * or with StartRoutine on Locate, and a test then waits for done. Where the state between start
 * and answer matters, the CuedGeo holds its answer back.
 */
using Whirlwind.Game.Tests.Gui;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// XX means no country, whether it is given, stored or left by a failed lookup. A stored or
/// looked-up code counts only if it is two letters A to Z, but it need not have a row in the table:
/// a looked-up UK succeeds with the name Unknown.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class LocateFlowTests
{
    /// <summary>
    /// Logged by a first run that was given no code. After a run that found DE the line begins
    /// "Locate: DE" instead, and a run with a given code ends it with "ignoring saved data".
    /// </summary>
    private const string FirstLine = "Locate: Current Location, allowed to load saved location";

    [Fact]
    public void First_start_looks_the_country_up_logs_three_lines_saves_it_and_shows_the_consent_panel()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Load(d => (d.autoStart, d.saveCountryCode) = (true, true));
        rig.RunUntil(() => rig.Detection.done);

        // Comparing the whole list fixes the order of the lines as well as their number.
        Assert.Equal([FirstLine, "CountryCode from IP: DE", "CountryDetection.Locate: Located! - DE, Germany, Europe"], rig.CountryLines);
        Assert.Equal("DE", rig.Host.Prefs.ReadString("CountryCode"));
        Assert.True(rig.Panel.Active);
        // While the consent panel is up the question is still open, so NPA is not written and no
        // next scene is chosen. Compare the looked-up UK, where NPA is 0 and the panel stays
        // hidden.
        Assert.False(rig.Host.Prefs.HasInt("NPA"));
        Assert.Null(rig.NextScene);
        var d = rig.Detection;
        Assert.Equal((true, "Germany", "Europe", "", 51.5f, 10.5f), (d.success, d.countryName, d.continentName, d.statusMessage, d.lat, d.lng));
        Assert.Equal("DE", d.flagTexture!.Name);
        Assert.Contains("100percent", d.flagTexture.Path);
    }

    /// <summary>
    /// The third case shows that the code is taken as two characters, whatever they are: the body
    /// then holds two quotes before the D, and the first character read is the second quote. Only
    /// the later letter test turns it down.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("1.")]
    [InlineData("\"D")]
    public void A_looked_up_code_that_is_not_two_letters_A_to_Z_counts_as_not_located_and_is_not_saved(string answered)
    {
        using var geo = new CuedGeo(GeoServer.Answer(answered, "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Load(d => (d.autoStart, d.saveCountryCode) = (true, true));
        rig.RunUntil(() => rig.Detection.done);

        var d = rig.Detection;
        Assert.Equal((false, "XX", "Could not determine Location"), (d.success, d.countryCode, d.statusMessage));
        Assert.False(rig.Host.Prefs.HasString("CountryCode"));
        Assert.Equal([FirstLine, "CountryCode from IP: " + answered, "CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown"],
            rig.CountryLines);
        // The next start asks again.
        rig.Detection.LocateNow();
        // No frame has run since LocateNow, so the request has to go out in the first step of the
        // routine.
        Assert.Equal(2, geo.Requests);
    }

    [Fact]
    public void An_answer_without_latitude_keeps_its_code_and_saves_it()
    {
        using var geo = new CuedGeo("""{"geoplugin_countryCode":"DE","geoplugin_longitude":"10.5","geoplugin_city":"",}""");
        using var rig = new CountryRig(geo);
        // The latitude starts at 45 so that the 0 below is known to have been written by the
        // lookup. A missing coordinate does not make the run fail.
        rig.Load(d => (d.autoStart, d.saveCountryCode, d.lat) = (true, true, 45f));
        rig.RunUntil(() => rig.Detection.done);

        var d = rig.Detection;
        Assert.Equal((true, "DE", "Germany", 0f, 10.5f), (d.success, d.countryCode, d.countryName, d.lat, d.lng));
        Assert.Equal("DE", rig.Host.Prefs.ReadString("CountryCode"));
        Assert.Equal([FirstLine, "CountryCode from IP: DE", "CountryDetection.Locate: Located! - DE, Germany, Europe"], rig.CountryLines);
    }

    /// <summary>
    /// A saved code gives names but no coordinates, so lat and lng stay 0. A code passed to Locate
    /// does take them from the table.
    /// </summary>
    [Fact]
    public void A_saved_code_is_used_without_a_request_and_without_table_coordinates()
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        using var rig = new CountryRig(geo);
        rig.Host.Prefs.WriteString("CountryCode", "DE");
        rig.Load(d => (d.autoStart, d.saveCountryCode) = (true, true));
        // A fixed stretch of time, not a wait for done, leaves room for an unwanted request to
        // show up. Its FR would also differ from the saved DE.
        rig.Seconds(0.5);

        Assert.Equal(0, geo.Requests);
        var d = rig.Detection;
        Assert.Equal((true, "DE", "Germany", "Europe", 0f, 0f), (d.done, d.countryCode, d.countryName, d.continentName, d.lat, d.lng));
        Assert.Equal([FirstLine, "CountryDetection.Locate: Located! - DE, Germany, Europe"], rig.CountryLines);
    }

    /// <summary>
    /// saveCountryCode governs both directions: with it off, the stored DE is not read, and the FR
    /// that was looked up does not overwrite it.
    /// </summary>
    [Fact]
    public void A_saved_code_is_ignored_when_saving_is_off()
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        using var rig = new CountryRig(geo);
        rig.Host.Prefs.WriteString("CountryCode", "DE");
        rig.Load(d => d.autoStart = true);
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal(1, geo.Requests);
        Assert.Equal("FR", rig.Detection.countryCode);
        Assert.Equal("DE", rig.Host.Prefs.ReadString("CountryCode"));
    }

    /// <summary>
    /// A given UK is turned into GB before the table is searched and the code is saved. ZZ has the
    /// form of a code but no row, so the run still succeeds, with Unknown names and the earlier 7
    /// and 45.
    /// </summary>
    [Theory]
    [InlineData("UK", "GB", "United Kingdom", "Europe", -2f, 54f)]
    [InlineData("CH", "CH", "Switzerland", "Europe", 8f, 47f)]
    [InlineData("ZZ", "ZZ", "Unknown", "Unknown", 7f, 45f)] // no row: the coordinates stay
    public void A_given_code_is_used_with_its_table_coordinates_and_no_request(string given, string code, string name, string continent, float lng, float lat)
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        using var rig = new CountryRig(geo);
        rig.Load(d => (d.lng, d.lat, d.saveCountryCode) = (7f, 45f, true));
        // StartRoutine runs the routine up to its first wait. With a given code there is none, so
        // everything can be checked on return, without a frame.
        rig.Detection.StartRoutine(rig.Detection.Locate(given));

        var d = rig.Detection;
        Assert.True(d.done, "a given code needs no frame");
        Assert.Equal((true, code, name, continent, lng, lat), (d.success, d.countryCode, d.countryName, d.continentName, d.lng, d.lat));
        Assert.Equal(0, geo.Requests);
        Assert.Equal(code, rig.Host.Prefs.ReadString("CountryCode"));
        Assert.Equal(["Locate: Current Location, ignoring saved data", $"CountryDetection.Locate: Located! - {code}, {name}, {continent}"], rig.CountryLines);
        // ZZ has no flag of its own: the XX flag stands in, as designed, so the look for it is no warning.
        Assert.Equal(code == "ZZ" ? "XX" : code, d.flagTexture!.Name);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The change from UK to GB applies to a code passed to Locate, not to one from the service.
    /// The looked-up UK therefore finds no row.
    /// </summary>
    [Fact]
    public void A_looked_up_UK_stays_UK_and_counts_as_outside_the_consent_list()
    {
        using var geo = new CuedGeo(GeoServer.Answer("UK", "54", "-2"));
        using var rig = new CountryRig(geo);
        rig.Load(d => d.autoStart = true);
        rig.RunUntil(() => rig.Detection.done);

        var d = rig.Detection;
        Assert.Equal((true, "UK", "Unknown", "Unknown"), (d.success, d.countryCode, d.countryName, d.continentName));
        Assert.Equal("XX", d.flagTexture!.Name);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        // HasInt shows that the 0 was really stored and is not just what reading a missing key may
        // give.
        Assert.True(rig.Host.Prefs.HasInt("NPA"));
        Assert.False(rig.Panel.Active);
    }

    [Fact]
    public void A_given_XX_copies_its_coordinates_then_asks_the_service()
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        // With the answer held, the state between the copied coordinates and the lookup can be
        // seen.
        geo.Hold();
        using var rig = new CountryRig(geo);
        rig.Load(d => (d.lng, d.lat) = (7f, 45f));
        rig.Detection.StartRoutine(rig.Detection.Locate("XX"));
        // Unlike ZZ, XX has coordinates to copy: 0 and 0 replace 7 and 45 at once, before the
        // service has answered.
        Assert.Equal((0f, 0f), (rig.Detection.lng, rig.Detection.lat));
        geo.Answer();
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal(1, geo.Requests);
        Assert.Equal(("FR", 2f, 46f), (rig.Detection.countryCode, rig.Detection.lng, rig.Detection.lat));
    }

    [Fact]
    public void A_failed_lookup_gives_XX_with_the_XX_flag_keeps_the_coordinates_saves_nothing_and_goes_to_the_menu()
    {
        using var rig = new CountryRig(GeoServer.NobodyUrl);
        rig.Load(d => (d.saveCountryCode, d.lng, d.lat) = (true, 7f, 45f));
        // Locate without a code copies no table coordinates, and the failed lookup writes none, so
        // 7 and 45 survive the run.
        rig.Detection.StartRoutine(rig.Detection.Locate());
        rig.RunUntil(() => rig.Detection.done);

        var d = rig.Detection;
        Assert.Equal((false, "XX", "Unknown", "Unknown", "Could not determine Location", 7f, 45f),
            (d.success, d.countryCode, d.countryName, d.continentName, d.statusMessage, d.lng, d.lat));
        Assert.Equal("XX", d.flagTexture!.Name);
        // The last line is checked because the refused connection logs a line before it.
        Assert.Equal("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", rig.CountryLines[^1]);
        Assert.False(rig.Host.Prefs.HasString("CountryCode"));
        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        // With no country there is no consent question: NPA is stored as 0 and the run goes
        // straight on to the menu.
        Assert.Equal("Menu", rig.NextScene);
    }

    [Fact]
    public void A_second_run_names_the_previous_result_and_resets_before_it_looks()
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        // Holding the answer stops the second run just after its reset, so that the cleared fields
        // can be checked.
        geo.Hold();
        using var rig = new CountryRig(geo);
        rig.Load();
        rig.Detection.StartRoutine(rig.Detection.Locate("DE"));
        rig.Detection.LocateNow();

        var d = rig.Detection;
        Assert.Equal((false, false, "", "", "", (object?)null), (d.done, d.success, d.countryName, d.continentName, d.statusMessage, (object?)d.flagTexture));
        // DE is the result of the run before. The words about a saved location depend on Locate
        // being called without a code, not on saveCountryCode, which is off here.
        Assert.Equal("Locate: DE, allowed to load saved location", rig.CountryLines[^1]);
        geo.Answer();
        rig.RunUntil(() => d.done);
        Assert.Equal("FR", d.countryCode);
    }

    /// <summary>
    /// A stored code has to pass the same letter test as a looked-up one. If it fails, the service
    /// is asked as on a first start, and the good answer overwrites it in the prefs.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("de")]
    [InlineData("D")]
    [InlineData("./")]
    public void A_saved_code_that_is_not_two_letters_A_to_Z_counts_as_none_and_a_looked_up_code_replaces_it(string saved)
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Host.Prefs.WriteString("CountryCode", saved);
        rig.Load(d => (d.saveCountryCode, d.autoStart) = (true, true));
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal(1, geo.Requests);
        Assert.Equal(("DE", "Germany", "DE"), (rig.Detection.countryCode, rig.Detection.countryName, rig.Host.Prefs.ReadString("CountryCode")));
        Assert.Equal("DE", rig.Detection.flagTexture!.Name);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("not found", StringComparison.Ordinal));
        // The consent question comes, where the stored "de" once skipped it and wrote NPA 0.
        Assert.True(rig.Panel.Active);
        Assert.False(rig.Host.Prefs.HasInt("NPA"));
    }

    /// <summary>
    /// The first row is a boundary case: a match at the very start of the table must count as
    /// found. The starting 7 and 7 match no expected value, so a lookup that copied nothing would
    /// show.
    /// </summary>
    [Theory]
    [InlineData("AD", 42.5f, 1.6f)] // the table's first row
    [InlineData("DE", 51f, 9f)]
    [InlineData("UK", 54f, -2f)]    // read as GB
    public void A_typed_code_takes_its_rows_coordinates(string typed, float lat, float lng)
    {
        using var rig = new CountryRig();
        rig.Load(d => (d.lat, d.lng) = (7f, 7f));
        rig.Detection.StartRoutine(rig.Detection.Locate(typed));
        rig.RunUntil(() => rig.Detection.done);
        Assert.Equal((lat, lng), (rig.Detection.lat, rig.Detection.lng));
    }

    /// <summary>
    /// A failed run writes no code, so it does not clear the bad one either. The stored "de" is
    /// passed over at each start until a lookup succeeds.
    /// </summary>
    [Fact]
    public void A_saved_code_that_is_not_two_letters_stays_until_a_good_code_comes()
    {
        using var rig = new CountryRig(); // nothing answers
        rig.Host.Prefs.WriteString("CountryCode", "de");
        rig.Load(d => (d.saveCountryCode, d.autoStart) = (true, true));
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal("XX", rig.Detection.countryCode);
        Assert.Contains("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", rig.Lines);
        Assert.Equal("de", rig.Host.Prefs.ReadString("CountryCode"));
    }

    /// <summary>
    /// XX would pass the test for two letters A to Z, so it needs a rule of its own. Without it, a
    /// stored XX would keep the service from being asked.
    /// </summary>
    [Theory]
    [InlineData("XX")]
    [InlineData("")]
    public void A_stored_XX_or_empty_code_is_no_code_and_the_service_is_asked(string stored)
    {
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        using var rig = new CountryRig(geo);
        rig.Host.Prefs.WriteString("CountryCode", stored);
        rig.Load(d => (d.autoStart, d.saveCountryCode) = (true, true));
        rig.RunUntil(() => rig.Detection.done);

        Assert.Equal(1, geo.Requests);
        Assert.Equal(("FR", "FR"), (rig.Detection.countryCode, rig.Host.Prefs.ReadString("CountryCode")));
    }
}
