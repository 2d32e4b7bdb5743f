using System.Numerics;
using Whirlwind.Game.country;
using Whirlwind.Game.finding;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>The start screen's words and the globe's dot, while locating and once the country is known by each way.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class StartScreenWordsTests
{
    private static SceneObject Named(CountryRig rig, string name) => rig.Host.Scenes.Objects.First(o => o.Name == name);

    [Fact]
    public void While_locating_the_screen_says_so_beside_the_spinner_and_no_dot_shows()
    {
        using var geo = new CuedGeo(GeoServer.Answer("CH", "47", "8"));
        geo.Hold();
        using var rig = new CountryRig(geo);
        rig.Host.LoadScene("Start");
        rig.Frame();
        rig.Frame();
        Platform.Gui.GuiEntry words = rig.Entries.Single(e => e.Text == CountryPanelWords.Locating);
        Platform.Gui.GuiEntry spinner = rig.Entries.Single(e => e.Texture?.Name == "spinner_large");
        // Beside the spinner, on its row, and the spinner 48 base units across.
        Assert.InRange(CountryRig.OnScreen(words).X - spinner.Matrix.Translation.X, 0f, 60f);
        Assert.Equal(48f, spinner.Rect.Width);
        Assert.False(Named(rig, "LocatorMarker").Active);
        Assert.False(Named(rig, "SavedCountryDot").Active);
    }

    [Theory]
    [InlineData(null, "LocatorMarker", 46f, 2f)]   // found by the service: the locator's own dot, at the service's place
    [InlineData("DE", "SavedCountryDot", 0f, 0f)]  // from the saved code: the run knows no place; the dot stands at the table's
    public void Once_located_one_dot_shows_and_the_hint_names_the_flag(string? saved, string dot, float lat, float lng)
    {
        // Countries on the consent list, so the screen stays for its panel.
        using var geo = new CuedGeo(GeoServer.Answer("FR", "46", "2"));
        using var rig = new CountryRig(geo);
        if (saved is not null)
            rig.Host.Prefs.WriteString("CountryCode", saved);
        rig.Host.LoadScene("Start");
        CountryDetection detection = Named(rig, "CountryDetection").Get<CountryDetection>()!;
        rig.RunUntil(() => detection.done);
        rig.Frame();

        Assert.True(Named(rig, dot).Active);
        Assert.False(Named(rig, dot == "LocatorMarker" ? "SavedCountryDot" : "LocatorMarker").Active);
        Assert.Equal((lat, lng), (detection.lat, detection.lng));
        Assert.Contains(rig.Entries, e => e.Text == CountryPanelWords.FlagHint);
        if (saved is not null)
        {
            CountryInfo row = detection.countryData!.countryInfo[detection.countryData.GetCountryID(saved)];
            Assert.Equal(new Vector3(-row.lat, -row.lng, 0), Named(rig, "SavedCountryPivot").Transform.LocalEulerAngles, new Vector3Tolerance());
        }
    }

    private sealed class Vector3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(Wrapped(a), Wrapped(b)) < 0.01f;

        public int GetHashCode(Vector3 v) => 0;

        private static Vector3 Wrapped(Vector3 v) => new(Wrap(v.X), Wrap(v.Y), Wrap(v.Z));

        private static float Wrap(float d) => ((d % 360f) + 360f) % 360f;
    }
}
