namespace Whirlwind.Game.country;

/// <summary>One row of the country table. Scene files may write rows as plain objects by these field names.</summary>
public sealed class CountryInfo
{
    /// <summary>The two-letter upper-case code.</summary>
    public string countryCode = "";
    public string countryName = "";
    public string continentName = "";

    /// <summary>Degrees, east positive.</summary>
    public float lng;

    /// <summary>Degrees, north positive.</summary>
    public float lat;

    /// <summary>Language tags in the order given; repeats and empty entries are kept as they are.</summary>
    public List<string> languages = [];

    /// <summary>An empty row (for scene files).</summary>
    public CountryInfo()
    {
    }

    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName)
    {
        countryCode = newCountryCode;
        countryName = newCountryName;
        continentName = newContinentName;
    }

    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName, float newLng, float newLat)
        : this(newCountryCode, newCountryName, newContinentName)
    {
        lng = newLng;
        lat = newLat;
    }

    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName, float newLng, float newLat, string[] newLanguages)
        : this(newCountryCode, newCountryName, newContinentName, newLng, newLat)
    {
        languages.AddRange(newLanguages);
    }
}
