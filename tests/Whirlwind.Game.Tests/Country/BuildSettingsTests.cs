/*
 * Checks that BuildSettings reads the values built into the game assembly, answers null for an
 * unknown name and lets a run's own dictionary take precedence.
 */
using Whirlwind.Game.country;
using Whirlwind.Platform.App;

namespace Whirlwind.Game.Tests.Country;

public class BuildSettingsTests
{
    [Fact]
    public void The_game_is_built_with_the_public_service_and_the_shipped_privacy_page()
    {
        var settings = new BuildSettings([GameAssembly.Assembly]);
        Assert.Equal("http://www.geoplugin.net/json.gp", settings.Get(CountryDetection.GeoServiceSetting));
        Assert.Equal(openurl.ShippedPrivacyPage, settings.Get(openurl.PrivacyPolicySetting));
        Assert.Null(settings.Get("NoSuchSetting"));
    }

    [Fact]
    public void A_run_overrides_a_built_setting()
    {
        // Only the geo service is overridden; the privacy page must still come from the assembly,
        // as an override replaces single settings, not the set.
        var settings = new BuildSettings([GameAssembly.Assembly], new Dictionary<string, string> { [CountryDetection.GeoServiceSetting] = "http://127.0.0.1:9/geo" });
        Assert.Equal("http://127.0.0.1:9/geo", settings.Get(CountryDetection.GeoServiceSetting));
        Assert.Equal(openurl.ShippedPrivacyPage, settings.Get(openurl.PrivacyPolicySetting));
    }
}
