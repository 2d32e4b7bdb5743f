/*
 * Runs the start scene from load to consent panel or menu, and checks which operations a scene
 * button may be bound to. Most tests put a CountryRig over a prepared lookup answer or a saved
 * country code, load "Start" and run frames until detection is done or the menu is current; prefs,
 * log lines and drawn entries mean little before that. Taps and keys go in through rig.Frame, and
 * their effects are read once that frame has run. The last test needs no rig: it writes a small
 * scene to a temporary folder and expects its load to fail.
 */
using Whirlwind.Game.country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// xUnit runs the classes of one named collection one after another, so these tests never overlap
/// with another class that names the same collection.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class StartSceneTests
{
    /// <summary>
    /// Inactive objects are found too, which lets a test ask whether a panel shows. A missing name
    /// throws at once.
    /// </summary>
    private static SceneObject Named(CountryRig rig, string name) => rig.Host.Scenes.Objects.First(o => o.Name == name);

    /// <summary>
    /// Looks the component up afresh on each call and throws when the current scene has none. Tests
    /// that end in the menu therefore wait on the scene's name instead.
    /// </summary>
    private static CountryDetection Detection(CountryRig rig) => Named(rig, "CountryDetection").Get<CountryDetection>()!;

    /// <summary>
    /// Keeps only the detection's own lines, in log order, so a test can compare the whole list or
    /// count back from its end without unrelated output getting in.
    /// </summary>
    private static List<string> FlowLines(CountryRig rig) =>
        [.. rig.Lines.Where(l => l.StartsWith("Locate: ", StringComparison.Ordinal) || l.StartsWith("CountryCode from IP", StringComparison.Ordinal)
            || l.StartsWith("CountryDetection.Locate", StringComparison.Ordinal))];

    [Fact]
    public void Start_is_the_first_scene()
    {
        using var game = new GameHost();
        Assert.Equal("Start", game.Host.Scenes.Catalog.StartScene);
    }

    [Fact]
    public void A_first_start_in_Germany_stores_DE_and_shows_the_consent_panel_whose_buttons_record_the_choice()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => Detection(rig).done);

        // Comparing the whole list also fails on a repeated or extra step, not just on a missing
        // one.
        Assert.Equal(["Locate: Current Location, allowed to load saved location", "CountryCode from IP: DE",
            "CountryDetection.Locate: Located! - DE, Germany, Europe"], FlowLines(rig));
        Assert.Equal("DE", rig.Host.Prefs.ReadString("CountryCode"));
        Assert.True(Named(rig, "GDPRPanel").Active);

        // Detection has only just ended; one more frame draws the entries with the panel active.
        rig.Frame();
        GuiEntry no = rig.Entries.Single(e => e.Text == "Non-personalised ads");
        Assert.Contains(rig.Entries, e => e.Text == "Your choice about ads");
        Assert.Contains(rig.Entries, e => e.Text == "Personalised ads");
        // The tap is built from the entry's own rectangle and matrix, so it still hits the button
        // if the layout moves.
        rig.Frame(CountryRig.TapOn(no.Rect, no.Matrix));
        Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
    }

    [Fact]
    public void On_the_first_start_a_stray_key_chooses_nothing_and_Tab_reaches_the_ad_choice_first_then_the_flag_and_Locate_again()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => Detection(rig).done);
        rig.Frame();
        // A stray Return or Space before the player has seen a focus chooses nothing.
        rig.Frame("""{"t":0,"key":"Return"}""");
        rig.Frame("""{"t":0,"key":"Space"}""");
        // HasInt rather than ReadInt, because 0 is a real stored choice (personalised ads); only a
        // missing key shows that nothing was chosen.
        Assert.False(rig.Host.Prefs.HasInt("NPA"));
        Assert.Equal("Start", rig.Host.Scenes.Current.Name);
        var reached = new List<string?>();
        // One Tab for each expected stop; going round again after the sixth is not covered.
        for (int i = 0; i < 6; i++)
        {
            rig.Frame("""{"t":0,"key":"Tab"}""");
            // The cast to a nullable type makes "no focus frame" come out as null instead of a
            // default entry, and SingleOrDefault throws if two frames are drawn at once.
            GuiEntry? frame = rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame).Cast<GuiEntry?>().SingleOrDefault();
            // The focused control is named by the label or texture that fills the same rectangle
            // as the frame. One without text counts as "flag", and a Tab that shows no frame adds
            // null, which fails the comparison.
            reached.Add(frame is { } f ? rig.Entries.FirstOrDefault(e => e.Kind is GuiEntryKind.Label or GuiEntryKind.Texture && e.Rect == f.Rect).Text ?? "flag" : null);
        }
        Assert.Equal(["Personalised ads", "Non-personalised ads", "Privacy policy", "Not now (quit)", "flag", "Locate again"], reached);
    }

    [Fact]
    public void A_start_in_Switzerland_allows_personalised_ads_and_goes_to_the_menu()
    {
        using var geo = new CuedGeo(GeoServer.Answer("CH", "47", "8"));
        using var rig = new CountryRig(geo);
        // Starts from the opposite choice, so the 0 read below must have been written by this
        // start.
        rig.Host.Prefs.WriteInt("NPA", 1);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "Menu");

        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("CH", rig.Host.Prefs.ReadString("CountryCode"));
    }

    [Fact]
    public void Without_a_service_the_start_logs_could_not_locate_and_goes_to_the_menu()
    {
        using var rig = new CountryRig(GeoServer.NobodyUrl);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "Menu");

        Assert.Equal("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", FlowLines(rig)[^1]);
        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        // The unknown code XX is logged but not stored, so no later start can take it for a saved
        // country.
        Assert.False(rig.Host.Prefs.HasString("CountryCode"));
    }

    [Theory]
    [InlineData(96f)]
    [InlineData(300f)]
    public void The_start_scene_finds_every_style_flag_and_image_at_both_levels_and_locates_again_on_its_button(float dpi)
    {
        using var rig = new CountryRig(dpi: dpi);
        // Written before the load, so detection starts from the saved code: the log then says
        // "Locate: DE" and not "Locate: Current Location".
        rig.Host.Prefs.WriteString("CountryCode", "DE");
        rig.Host.LoadScene("Start");
        rig.Frame();
        rig.Frame();
        // Covers everything logged since the rig was built, the scene load included.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains(rig.Entries, e => e.Kind == GuiEntryKind.Texture && e.Texture!.Name == "DE");

        GuiEntry again = rig.Entries.Single(e => e.Text == "Locate again");
        rig.Frame(CountryRig.TapOn(again.Rect, again.Matrix));
        // A run's result line follows its opening line, so the opening line is second from the
        // end.
        Assert.Equal("Locate: DE, allowed to load saved location", FlowLines(rig)[^2]);
    }

    [Theory]
    [InlineData("LocateNo")]
    [InlineData("Locate")]          // a routine, not an operation without result
    [InlineData("GetCountryCodeViaIP")]
    [InlineData("LoadData")]        // takes an argument
    [InlineData("ToString")]        // not the component's own
    [InlineData("")]
    public void A_button_bound_to_an_operation_the_component_lacks_stops_the_scene_load(string operation)
    {
        string content = Directory.CreateTempSubdirectory("whirlwind-scene-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{"scenes": ["Bad"]}""");
            string file = Path.Combine(content, "scenes", "Bad.scene.json");
            // With two dollar signs only the doubled braces are filled in; single braces stay
            // plain JSON.
            File.WriteAllText(file, $$"""
                { "objects": [
                  { "id": "detector", "components": [ { "class": "CountryData" }, { "class": "CountryDetection" } ] },
                  { "id": "button", "components": [ { "class": "OperationButton", "operation": "{{operation}}",
                    "target": { "ref": "detector", "component": "CountryDetection" } } ] } ] }
                """);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its content folder.
            using var game = new GameHost(contentRoot: content);
            var e = Assert.Throws<SceneLoadException>(() => game.Host.LoadScene("Bad"));
            Assert.Equal($"{file}: object 'button': field \"OperationButton.operation\": CountryDetection has no public operation \"{operation}\" without arguments or result", e.Message);
            // A failed load must not leave behind the objects that came before the bad one, such
            // as the detector.
            Assert.Empty(game.Host.Scenes.Objects);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
