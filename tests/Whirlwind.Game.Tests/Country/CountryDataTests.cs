/*
 * Pins the country table that a bare CountryData holds: how codes and row indexes resolve, what a
 * miss gives, and what the rows say. The tests share one table and only read it, so their order
 * does not matter. Some go through the lookup methods, others read the countryInfo array directly,
 * since the ids the lookups return are positions in it. CountryTableFixture supplies the codes,
 * names and continents for the row-by-row comparison, while exact coordinates and languages are
 * checked on selected rows. The last test looks on disk for a flag image for each row.
 */
using Whirlwind.Game.country;
using Whirlwind.Platform.Content;

namespace Whirlwind.Game.Tests.Country;

public class CountryDataTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a static field lets the cases
    /// share one table. It is built by its constructor alone, without scene or host, so the rows
    /// must be complete as soon as that returns.
    /// </summary>
    private static readonly CountryData Table = new();

    /// <summary>
    /// The expected id is the row's position in countryInfo, and -1 means that no row has the code.
    /// "XX" is a real row at 250 and is found, although its name reads "Unknown" just as a miss
    /// does, so the id is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("AD", 0)]
    [InlineData("GB", 76)]
    [InlineData("DE", 56)]
    [InlineData("ZW", 249)]
    [InlineData("XX", 250)]
    [InlineData("UK", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("gb", -1)]
    [InlineData("GBR", -1)]
    public void Codes_are_found_by_exact_ordinal_match(string? code, int id)
    {
        Assert.Equal(id, Table.GetCountryID(code));
        if (id < 0)
        {
            Assert.Equal("Unknown", Table.GetCountryName(code));
            Assert.Equal("Unknown", Table.GetContinentName(code));
        }
    }

    /// <summary>
    /// -1 is what GetCountryID returns for a miss, so handing a failed lookup straight to the name
    /// methods must not throw. Index 250 is the "XX" row, still inside the array, and 251 is the
    /// first index past its end; both must read "Unknown".
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(250)]
    [InlineData(251)]
    [InlineData(int.MaxValue)]
    public void Indexes_outside_the_countries_give_Unknown(int id)
    {
        Assert.Equal("Unknown", Table.GetCountryName(id));
        Assert.Equal("Unknown", Table.GetContinentName(id));
    }

    [Theory]
    [InlineData("AD", "Andorra", "Europe")] // the first row, index 0
    [InlineData("AQ", "Antarctica", "Antarctica")]
    [InlineData("GS", "South Georgia and the South Sandwich Islands", "Antarctica")]
    [InlineData("RU", "Russia", "Europe")]
    [InlineData("TR", "Turkey", "Asia")]
    [InlineData("AX", "Åland", "Europe")]
    [InlineData("ST", "São Tomé and Príncipe", "Africa")]
    [InlineData("CC", "Cocos [Keeling] Islands", "Asia")]
    public void Names_and_continents_come_from_the_row(string code, string name, string continent)
    {
        Assert.Equal(name, Table.GetCountryName(code));
        Assert.Equal(continent, Table.GetContinentName(code));
    }

    [Fact]
    public void Every_row_carries_the_listed_code_name_and_continent_in_the_listed_order()
    {
        var expected = CountryTableFixture.Rows();
        // Checked first, so that a fixture entry its pattern failed to match shows up as a wrong
        // count and not as a confusing difference in the long comparison below.
        Assert.Equal(251, expected.Count);
        // The index compared is the row's place in the array, not a stored value, so moving a row
        // fails here even if its content stays the same.
        Assert.Equal(expected, [.. Table.countryInfo.Select((r, i) => (i, r.countryCode, r.countryName, r.continentName))]);
    }

    [Fact]
    public void The_default_table_has_251_unique_rows_in_code_order_with_XX_last()
    {
        CountryInfo[] rows = Table.countryInfo;
        Assert.Equal(251, rows.Length);
        string[] codes = [.. rows.Select(r => r.countryCode)];
        Assert.Equal(codes.Length, codes.Distinct().Count());
        // The range leaves out "XX", which stands last by position: sorted ordinally it would fall
        // between "XK" and "YE".
        Assert.Equal(codes[..250].OrderBy(c => c, StringComparer.Ordinal), codes[..250]);
        Assert.Equal(("AD", "ZW", "XX"), (codes[0], codes[249], codes[250]));
        Assert.All(rows, r =>
        {
            Assert.Matches("^[A-Z]{2}$", r.countryCode);
            Assert.NotEmpty(r.countryName);
            Assert.NotEmpty(r.continentName);
            Assert.NotEmpty(r.languages);
            Assert.InRange(r.lat, -90f, 90f);
            Assert.InRange(r.lng, -180f, 180f);
        });
        Assert.DoesNotContain("UK", codes);
    }

    /// <summary>
    /// The counts add up to the 251 rows. A misspelt continent fails as well, because it would add
    /// a key of its own to the grouped dictionary and take one from the right group.
    /// </summary>
    [Fact]
    public void Continents_carry_the_listed_number_of_rows()
    {
        var counts = Table.countryInfo.GroupBy(r => r.continentName).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int>
        {
            ["Europe"] = 53,
            ["Asia"] = 52,
            ["North America"] = 41,
            ["Africa"] = 58,
            ["Antarctica"] = 5,
            ["South America"] = 14,
            ["Oceania"] = 27,
            ["Unknown"] = 1,
        }, counts);
    }

    /// <summary>
    /// Longitude comes before latitude here, as in the CountryInfo constructor: Andorra is 1.6
    /// east, 42.5 north. Swapping the two in a new case would often still look plausible.
    /// </summary>
    [Theory]
    [InlineData(0, "AD", "Andorra", "Europe", 1.6f, 42.5f, new[] { "ca" })]
    [InlineData(1, "AE", "United Arab Emirates", "Asia", 54f, 24f, new[] { "ar-AE", "fa", "en", "hi", "ur" })]
    [InlineData(2, "AF", "Afghanistan", "Asia", 65f, 33f, new[] { "fa-AF", "ps", "uz-AF", "tk" })]
    [InlineData(4, "AI", "Anguilla", "North America", -63.1667f, 18.25f, new[] { "en-AI" })]
    [InlineData(7, "AN", "Netherlands Antilles", "North America", -68.75f, 12.25f, new[] { "nl-AN", "en", "es" })]
    [InlineData(9, "AQ", "Antarctica", "Antarctica", 0f, -90f, new[] { "" })]
    [InlineData(15, "AX", "Åland", "Europe", 0f, 0f, new[] { "sv-AX" })]
    [InlineData(29, "BQ", "Bonaire", "North America", 0f, 0f, new[] { "nl", "pap", "en" })]
    [InlineData(33, "BV", "Bouvet Island", "Antarctica", 3.4f, -54.4333f, new[] { "" })]
    [InlineData(39, "CD", "Congo", "Africa", 25f, 0f, new[] { "fr-CD", "ln", "kg" })]
    [InlineData(52, "CW", "Curacao", "North America", 0f, 0f, new[] { "nl", "pap" })]
    [InlineData(65, "EH", "Western Sahara", "Africa", -13f, 24.5f, new[] { "ar", "mey" })]
    [InlineData(76, "GB", "United Kingdom", "Europe", -2f, 54f, new[] { "en-GB", "cy-GB", "gd" })]
    [InlineData(89, "GS", "South Georgia and the South Sandwich Islands", "Antarctica", -37f, -54.5f, new[] { "en" })]
    [InlineData(95, "HM", "Heard Island and McDonald Islands", "Antarctica", 72.5167f, -53.1f, new[] { "" })]
    [InlineData(102, "IL", "Israel", "Asia", 34.75f, 31.5f, new[] { "he", "ar-IL", "en-IL", "" })]
    [InlineData(140, "MF", "Saint Martin", "North America", -63.05f, 18.016666f, new[] { "fr" })]
    [InlineData(190, "RU", "Russia", "Europe", 100f, 60f, new[] { "ru", "tt", "xal", "cau", "ady", "kv", "ce", "tyv", "cv", "udm", "tut", "mns", "bua", "myv", "mdf", "chm", "ba", "inh", "tut", "kbd", "krc", "ava", "sah", "nog" })]
    [InlineData(207, "SS", "South Sudan", "Africa", 31.6f, 4.85f, new[] { "en" })]
    [InlineData(208, "ST", "São Tomé and Príncipe", "Africa", 31.6f, 4.85f, new[] { "pt-ST" })]
    [InlineData(210, "SX", "Sint Maarten", "North America", -63.05f, 18.016666f, new[] { "nl", "en" })]
    [InlineData(215, "TF", "French Southern Territories", "Antarctica", 67f, -43f, new[] { "fr" })]
    [InlineData(231, "UM", "U.S. Minor Outlying Islands", "Oceania", 166.6f, 19.2833f, new[] { "en-UM" })]
    [InlineData(244, "XK", "Kosovo", "Europe", 0f, 0f, new[] { "sq", "sr" })]
    [InlineData(250, "XX", "Unknown", "Unknown", 0f, 0f, new[] { "en" })]
    public void Telling_rows_hold_every_column(int index, string code, string name, string continent, float lng, float lat, string[] languages)
    {
        CountryInfo row = Table.countryInfo[index];
        Assert.Equal((code, name, continent, lng, lat), (row.countryCode, row.countryName, row.continentName, row.lng, row.lat));
        // Lists are compared element by element, so order and repeats count: "tut" stands twice in
        // the RU row and must be there twice.
        Assert.Equal(languages, row.languages);
    }

    [Fact]
    public void Only_the_listed_rows_sit_at_0_0_or_have_only_an_empty_language()
    {
        // Both coordinates have to be zero: CD has latitude 0 but longitude 25 and is not listed.
        // The filter keeps table order, so the expected codes must be written in row order.
        Assert.Equal(["AX", "BQ", "CW", "XK", "XX"], Table.countryInfo.Where(r => r.lat == 0 && r.lng == 0).Select(r => r.countryCode));
        Assert.Equal(["AQ", "BV", "HM"], Table.countryInfo.Where(r => r.languages is [""]).Select(r => r.countryCode));
    }

    [Fact]
    public void The_constructors_keep_languages_as_given()
    {
        Assert.Empty(new CountryInfo("DE", "Germany", "Europe", 9, 51, []).languages);
        Assert.Equal([""], new CountryInfo("AQ", "Antarctica", "Antarctica", 0, -90, [""]).languages);
        // The shorter constructors must leave an empty list, not null, since callers read Count
        // and enumerate languages without a check. Leaving out the coordinates as well gives 0, 0.
        var five = new CountryInfo("DE", "Germany", "Europe", 9, 51);
        Assert.Equal((9f, 51f, 0), (five.lng, five.lat, five.languages.Count));
        var three = new CountryInfo("DE", "Germany", "Europe");
        Assert.Equal((0f, 0f, 0), (three.lng, three.lat, three.languages.Count));
        // Each row owns its own list.
        Assert.NotSame(new CountryInfo().languages, new CountryInfo().languages);
    }

    /// <summary>
    /// The 200 percent images are exactly twice the 100 percent ones, 56 x 42 against 112 x 84. The
    /// loop runs over the table, so a new row needs an image in both folders, and "XX" has to have
    /// one too.
    /// </summary>
    [Theory]
    [InlineData("100percent", 56, 42)]
    [InlineData("200percent", 112, 84)]
    public void Every_code_has_a_flag_at_both_levels(string level, int width, int height)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", level, "flags");
        Assert.All(Table.countryInfo, row =>
        {
            string file = Path.Combine(folder, row.countryCode + ".png");
            // A missing file becomes null here so that the assertion below can name the path, and
            // Assert.All then reports each row that fails, not just the first.
            Texture? flag = File.Exists(file) ? Texture.FromPng(row.countryCode, file) : null;
            Assert.True(flag is not null, $"no flag {file}");
            Assert.Equal((width, height), (flag!.Width, flag.Height));
        });
        Assert.True(File.Exists(Path.Combine(folder, "LICENSE-flag-icons.txt")));
    }
}
