using Whirlwind.Game.country;
using Whirlwind.Game.effects;
using Whirlwind.Game.gui;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>A piece of the shipped content that is not there: each gives its fallback and one warning, and the game goes on.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class MissingContentTests
{
    private static List<string> Warnings(GameHost g) => [.. g.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal))];

    [Fact]
    public void A_missing_flag_gives_the_XX_flag_and_one_warning()
    {
        using var content = new ShadowContent("100percent/flags/DE.png");
        using var g = new GameHost(contentRoot: content.Root);
        var screen = new SceneObject("ScreenCtrl");
        screen.Add<ScreenCtrl>();
        var detector = new SceneObject("CountryDetection");
        detector.Add<CountryData>();
        CountryDetection detection = detector.Add<CountryDetection>();
        g.Load(screen, detector);
        g.Frames(1);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(detection.LoadData("DE"));
            Assert.Equal(("Germany", "XX"), (detection.countryName, detection.flagTexture?.Name));
        }
        Assert.Single(Warnings(g), w => w.Contains("100percent/flags/DE", StringComparison.Ordinal));
        Assert.Single(Warnings(g));
    }

    [Theory]
    // The panel's label style: the label is drawn in the default look.
    [InlineData("100percent/CountryLabelStyle.object.json", "CountryLabelStyle")]
    // The spinner image: the spinner draws nothing while the lookup runs.
    [InlineData("100percent/spinner_large.png", "spinner_large")]
    public void The_start_scene_without_a_style_holder_or_the_spinner_still_locates_and_shows_the_country(string missing, string named)
    {
        using var content = new ShadowContent(missing);
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        geo.Hold();
        using var g = new GameHost(frameDelta: 0.05f, contentRoot: content.Root, transport: geo,
            settings: new Dictionary<string, string> { [CountryDetection.GeoServiceSetting] = CuedGeo.Url });
        g.Host.LoadScene("Start");
        g.Frames(5);
        var display = g.Host.Scenes.FindActive<DisplayCountry>()!;
        var spinner = g.Host.Scenes.FindActive<LoadingIndicator>()!;
        Assert.True(spinner.on);
        // While the answer is held back the game goes on; the spinner draws its image, if it has one.
        bool spinnerDrawn = g.Host.Gui.DisplayList.Entries.Any(e => e.Kind == GuiEntryKind.Texture && e.Texture?.Name == "spinner_large");
        Assert.Equal(named != "spinner_large", spinnerDrawn);

        geo.Answer();
        var detection = g.Host.Scenes.FindActive<CountryDetection>()!;
        for (int frames = 0; frames < 20 && !detection.done; frames++)
            g.Frames(1);
        g.Frames(1);

        Assert.Equal(("DE", "Germany"), (detection.countryCode, detection.countryName));
        GuiEntry label = Assert.Single(g.Host.Gui.DisplayList.Entries, e => e.Kind == GuiEntryKind.Label && e.Text == "Germany, Europe");
        if (named == "CountryLabelStyle")
        {
            Assert.Null(display.labelStyle);
            Assert.Same(GuiStyle.DefaultLabel, label.Style);
        }
        else
        {
            Assert.NotSame(GuiStyle.DefaultLabel, label.Style);
        }
        Assert.Single(Warnings(g));
        Assert.Contains(named, Warnings(g)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_thunder_sound_is_skipped_and_the_storm_goes_on_with_the_others()
    {
        using var content = new ShadowContent("sounds/thunder_1.wav");
        using var g = new GameHost(contentRoot: content.Root);
        g.Host.LoadScene("MainCity");
        var storm = g.Host.Scenes.FindActive<Lightning>()!;
        Assert.Contains(null, storm.Thunder!);
        // A storm in a hurry: a fresh run with short pauses (the scene's first pause may be up to half a minute).
        (storm.offMin, storm.offMax) = (0.1f, 0.3f);
        storm.Enabled = false;
        storm.Enabled = true;
        g.Seconds(10);

        SoundEmitter emitter = g.Host.Scenes.FindActive<ThunderSound>()!.Object.Get<SoundEmitter>()!;
        Assert.True(emitter.PlayCount >= 3, $"only {emitter.PlayCount} thunders in 10 s");
        Assert.NotNull(emitter.LastPlayed);
        Assert.Single(Warnings(g));
        Assert.Contains("sounds/thunder_1", Warnings(g)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_scene_file_keeps_the_loader_where_it_is_with_one_warning()
    {
        using var content = new ShadowContent("scenes/MainCity.scene.json");
        using var g = new GameHost(frameDelta: 0.1f, contentRoot: content.Root);
        g.Host.Prefs.WriteInt("BANDERA", 1);
        g.Host.LoadScene("Loader");
        g.Seconds(6);

        Assert.Equal("Loader", g.Host.Scenes.Current.Name);
        Assert.True(g.Lines.Count(l => l == "BANDERA: 1") > 10, "the loader went on asking");
        string warning = Assert.Single(Warnings(g));
        Assert.Contains("MainCity.scene.json", warning, StringComparison.Ordinal);

        // The same scene as the first one of a run is a clear error for the launcher (which exits with 2).
        var e = Assert.Throws<SceneLoadException>(() => g.Host.LoadScene("MainCity"));
        Assert.Contains("MainCity.scene.json", e.Message, StringComparison.Ordinal);
    }
}
