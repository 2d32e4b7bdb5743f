/*
 * Checks what the country panel draws and how a player corrects the country by hand, by running
 * frames on a headless host and reading the GUI display list and the log. Each test builds its own
 * PanelRig, which loads a scene with detection, spinner and panel, then sends taps, text and keys
 * one frame at a time. Frame counts matter: the panel often reacts in one frame and shows the
 * change in the next. Positions are in screen pixels, where the 1080 x 1920 screen at 300 dpi
 * doubles the panel's units. Without a CuedGeo, requests go to an address where nothing listens,
 * so a result then has to come from a saved or typed code.
 */
using System.Numerics;
using Whirlwind.Game.country;
using Whirlwind.Game.gui;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// classes that name the same collection.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class DisplayCountryTests
{
    /// <summary>The panel with its spinner and style objects, as the start scene has it, at level 1 on a 1080 x 1920 screen.</summary>
    private sealed class PanelRig : IDisposable
    {
        /// <summary>
        /// A saved code is written to the preferences before the scene loads, so that the detection
        /// can find it from its first step. With null nothing is written and saveCountryCode is
        /// off, which leaves the service as the source of the country.
        /// </summary>
        public PanelRig(string? savedCode = "DE", CuedGeo? geo = null)
        {
            Rig = geo is null ? new CountryRig(dpi: 300f, width: 1080, height: 1920) : new CountryRig(geo, dpi: 300f, width: 1080, height: 1920);
            if (savedCode is not null)
                Rig.Host.Prefs.WriteString("CountryCode", savedCode);
            // Load runs the first lambda before the scene is loaded and the second once the
            // detection exists, so the panel can be wired to it. Spinner and Panel are set inside
            // the second, and are therefore ready when the constructor returns.
            Rig.Load(d => d.saveCountryCode = savedCode is not null, detection =>
            {
                var labelStyle = new SceneObject("CountryLabelStyle");
                labelStyle.Add<SingleGUIStyle>();
                var fieldStyle = new SceneObject("CountryFieldStyle");
                fieldStyle.Add<SingleGUIStyle>();
                var display = new SceneObject("DisplayCountry");
                Spinner = display.Add<LoadingIndicator>();
                Spinner.loadingIndicatorTex = Rig.Host.Assets.Load<Texture>("100percent/spinner");
                Panel = display.Add<DisplayCountry>();
                Panel.countryDetection = detection;
                Panel.loadingIndicator = Spinner;
                Panel.labelStyle = labelStyle.Get<SingleGUIStyle>();
                Panel.inputfieldStyle = fieldStyle.Get<SingleGUIStyle>();
                Panel.vignette = Rig.Host.Assets.Load<Texture>("100percent/vignette");
                return [labelStyle, fieldStyle, display];
            });
        }

        public CountryRig Rig { get; }
        public DisplayCountry Panel { get; private set; } = null!;
        public LoadingIndicator Spinner { get; private set; } = null!;
        public CountryDetection Detection => Rig.Detection;

        public IReadOnlyList<GuiEntry> Entries => Rig.Entries;

        /// <summary>The drawn entries of the game, the on-screen keyboard and the host's focus frame left out.</summary>
        public GuiEntry[] Game => [.. Entries.TakeWhile(e => e.Kind != GuiEntryKind.Rectangle).Where(e => e.Kind != GuiEntryKind.FocusFrame)];

        public GuiEntry Flag => Entries.Single(e => e.Kind == GuiEntryKind.Texture && e.Texture!.Path.Contains("flags"));

        public void TapFlag()
        {
            // The place is worked out from the layout and not taken from a drawn entry, so the tap
            // also works when no flag texture is shown. On this screen the flag covers 20, 20 to
            // 132, 104, and the tap lands at 76, 62.
            Rect flag = Rig.Screen.ScaledRectTopLeft(10, 10, 56, 42);
            Rig.Frame(CountryRig.TapOn(flag, Rig.Screen.matrix));
        }

        public List<string> Lines => Rig.CountryLines;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_result_shows_vignette_flag_and_names_at_the_scaled_places()
    {
        using var p = new PanelRig();
        p.Rig.Frame();

        // The first pass that finds the detection done still follows the spinner, drawn first, at the flag's centre.
        GuiEntry spinner = p.Entries[0];
        Assert.Contains("spinner", spinner.Texture!.Name);
        Vector2 centre = Vector2.Transform(spinner.Rect.Center, spinner.Matrix);
        // The flag's rectangle starts at 20, 20 and measures 112 x 84, so its centre is 20 + 56 =
        // 76 and 20 + 42 = 62.
        Assert.Equal((76f, 62f), (centre.X, centre.Y));
        Assert.False(p.Spinner.on);

        // The spinner was switched off during the frame before but was already drawn in it, so a
        // second frame is needed to see the result alone.
        p.Rig.Frame();
        GuiEntry[] e = p.Game;
        // Entries come in drawing order, so this also fixes that the vignette lies beneath the
        // flag and the names.
        Assert.Equal([GuiEntryKind.Texture, GuiEntryKind.Texture, GuiEntryKind.Label], e.Select(x => x.Kind));
        Assert.Equal("vignette", e[0].Texture!.Name);
        Assert.Equal(new Rect(0, 0, 1080, 1920), CountryRig.OnScreen(e[0]));
        Assert.Equal("DE", e[1].Texture!.Name);
        Assert.Contains("200percent", e[1].Texture!.Path);
        Assert.Equal(new Rect(20, 20, 112, 84), CountryRig.OnScreen(e[1]));
        Assert.Equal("Germany, Europe", e[2].Text);
        // The names begin 10 pixels right of the flag's edge at 132 and share its top and height,
        // which keeps both on one line.
        Assert.Equal(new Rect(142, 20, 800, 84), CountryRig.OnScreen(e[2]));
        // The level's holder replaced the scene's style: 200 % text is twice the size.
        Assert.Equal(40f, e[2].Style!.FontSize);
    }

    [Fact]
    public void While_locating_only_the_vignette_and_the_spinner_show_and_a_run_begun_elsewhere_brings_the_spinner_back()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        // Answers must be held before the rig is built: the service otherwise replies the moment
        // the request is made, and the locating state could not be seen.
        geo.Hold();
        using var p = new PanelRig(savedCode: null, geo: geo);
        p.Rig.Frame();
        Assert.Equal(["spinner", "vignette"], p.Entries.Select(e => e.Texture!.Name));

        geo.Answer();
        p.Rig.RunUntil(() => p.Detection.done);
        p.Rig.Frame();
        Assert.False(p.Spinner.on);
        Assert.Equal("Germany, Europe", p.Game[^1].Text);

        // Answer also ended the holding, so it has to be switched on again before the next run.
        geo.Hold();
        p.Detection.LocateNow();
        // In this frame the panel notices a run it did not start and turns the spinner on; the
        // next frame is the one whose drawing is checked.
        p.Rig.Frame();
        Assert.True(p.Spinner.on);
        p.Rig.Frame();
        GuiEntry spinner = p.Entries[0];
        Vector2 centre = Vector2.Transform(spinner.Rect.Center, spinner.Matrix);
        Assert.Equal((0f, -40f), (centre.X, centre.Y));
        // Lets the held request end while the host is still alive, since the rig is disposed first
        // and the service after it.
        geo.Answer();
    }

    [Fact]
    public void Without_a_name_the_status_message_shows_and_without_a_flag_the_button_still_opens_the_entry()
    {
        using var p = new PanelRig();
        p.Rig.Frame();
        // The panel reads these fields anew in each frame, so overwriting them after the detection
        // is done is enough to change what it shows.
        p.Detection.countryName = "";
        p.Detection.statusMessage = "Could not determine Location";
        p.Detection.flagTexture = null;
        p.Rig.Frame();
        GuiEntry[] e = p.Game;
        Assert.Equal([GuiEntryKind.Texture, GuiEntryKind.Label], e.Select(x => x.Kind));
        Assert.Equal("Could not determine Location", e[1].Text);

        p.TapFlag();
        Assert.Contains(p.Entries, x => x.Text == "Enter Country Code");
        Assert.NotNull(p.Panel.keyboard);
        Assert.Same(p.Panel.keyboard, p.Rig.Host.Gui.Keyboard.Current);
    }

    /// <summary>Open the entry by tapping the flag, then take the keyboard away, as on a host whose keyboard the player dismissed.</summary>
    private static void OpenEntryWithoutKeyboard(PanelRig p)
    {
        // The first frame finishes the detection from the saved code, so that the flag button is
        // there to tap. The keyboard is then closed and the panel's reference cleared too, which
        // leaves the text field to take the typing.
        p.Rig.Frame();
        p.TapFlag();
        p.Panel.keyboard!.Close();
        p.Panel.keyboard = null;
        p.Rig.Frame(); // the field takes the focus by name
    }

    [Fact]
    public void Letters_typed_in_the_field_are_cut_to_two_and_return_submits_them_in_upper_case()
    {
        // The saved code differs from the typed one, so the result cannot come from the preference
        // by mistake.
        using var p = new PanelRig(savedCode: "AT");
        OpenEntryWithoutKeyboard(p);
        p.Rig.Frame("""{"t":0,"text":"def"}""");

        GuiEntry field = p.Entries.Single(e => e.Kind == GuiEntryKind.TextField);
        Assert.Equal(("de", "CCField", true), (field.Text, field.Control, field.Focused));
        Assert.Equal(new Rect(20, 20, 112, 84), CountryRig.OnScreen(field));
        Assert.Equal(48f, field.Style!.FontSize);
        GuiEntry prompt = p.Entries.Single(e => e.Text == "Enter Country Code");
        Assert.Equal(new Rect(142, 20, 800, 84), CountryRig.OnScreen(prompt));

        int before = p.Rig.CountryLines.Count;
        p.Rig.Frame("""{"t":0,"key":"Return"}""");
        // The second line still names the old code, AT, and the last the new one. No refused
        // connection is logged between them, which shows that a typed code is resolved without the
        // service.
        Assert.Equal(["ProcessManualInput", "Locate: AT, ignoring saved data", "CountryDetection.Locate: Located! - DE, Germany, Europe"], p.Rig.CountryLines[before..]);
        Assert.Equal("Germany, Europe", p.Game[^1].Text);
        Assert.True(p.Spinner.on || p.Detection.done);
    }

    [Theory]
    [InlineData("")]
    [InlineData("q")]
    public void Fewer_than_two_letters_submit_XX_which_asks_the_service(string typed)
    {
        // Nothing listens at this rig's service address, so the refused connection in the log is
        // the proof that the service was asked.
        using var p = new PanelRig(savedCode: "AT");
        OpenEntryWithoutKeyboard(p);
        int before = p.Rig.CountryLines.Count;
        if (typed.Length > 0)
            p.Rig.Frame($$"""{"t":0,"text":"{{typed}}"}""");
        (p.Detection.lat, p.Detection.lng) = (45f, 7f);
        p.Rig.Frame("""{"t":0,"key":"Return"}""");
        // The request goes over loopback and takes real time, so the test runs frames until the
        // detection is done instead of counting them.
        p.Rig.RunUntil(() => p.Detection.done);

        string[] lines = [.. p.Rig.CountryLines.Skip(before)];
        Assert.Equal("ProcessManualInput", lines[0]);
        Assert.StartsWith("Connection refused", lines[2]);
        Assert.Equal("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", lines[3]);
        // "XX" is a code of the table, whose row puts the globe at 0, 0 (an empty code would leave 45, 7).
        Assert.Equal((0f, 0f), (p.Detection.lat, p.Detection.lng));
    }

    [Fact]
    public void The_on_screen_keyboard_holds_all_typed_letters_when_done_and_the_first_two_are_submitted()
    {
        using var p = new PanelRig();
        p.Rig.Frame();
        p.TapFlag();
        Assert.NotNull(p.Rig.Host.Gui.Keyboard.Current);
        // The keyboard keeps the full text, whereas the plain field cuts it to two letters while
        // typing; here the cut comes with the submission, and "fra" goes in as FR.
        p.Rig.Frame("""{"t":0,"text":"fra"}""");
        // The field shows what the keyboard holds, all three letters.
        Assert.Equal("fra", p.Entries.Single(e => e.Control == "CCField").Text);
        Assert.Equal("fra", p.Rig.Host.Gui.Keyboard.Current!.Text);

        int before = p.Rig.CountryLines.Count;
        p.Rig.Frame("""{"t":0,"key":"Return"}""");
        Assert.Null(p.Panel.keyboard);
        Assert.Null(p.Rig.Host.Gui.Keyboard.Current);
        Assert.Equal(["ProcessManualInput", "Locate: DE, ignoring saved data", "CountryDetection.Locate: Located! - FR, France, Europe"], p.Rig.CountryLines[before..]);
    }

    [Fact]
    public void Taps_on_the_keyboard_keys_enter_a_code_too()
    {
        using var p = new PanelRig();
        p.Rig.Frame();
        p.TapFlag();
        // The keys are laid out once for this screen and reused for the three taps. Their
        // rectangles are already in screen pixels, hence the identity matrix, and each tap gets a
        // frame of its own.
        var keys = p.Rig.Host.Gui.Keyboard.Keys(p.Rig.Host.Screen).ToList();
        foreach (string caption in new[] { "i", "t", "Done" })
        {
            Rect key = keys.First(k => k.Caption == caption).Rect;
            p.Rig.Frame(CountryRig.TapOn(key, Matrix4x4.Identity));
        }
        Assert.Equal("IT", p.Detection.countryCode);
        // The pass that submits still draws the entry; the next shows the result.
        Assert.Contains(p.Game, e => e.Text == "Enter Country Code");
        p.Rig.Frame();
        Assert.Equal("Italy, Europe", p.Game[^1].Text);
    }

    [Fact]
    public void Escape_closes_the_on_screen_keyboard_then_the_field_takes_the_typing_and_a_second_escape_backs_out()
    {
        using var p = new PanelRig();
        p.Rig.Frame();
        p.TapFlag();
        p.Rig.Frame("""{"t":0,"text":"f"}""");
        p.Rig.Frame("""{"t":0,"key":"Escape"}""");
        Assert.Null(p.Rig.Host.Gui.Keyboard.Current);
        Assert.Null(p.Panel.keyboard);
        Assert.Contains(p.Game, e => e.Text == "Enter Country Code");

        // The "f" typed on the keyboard has carried over to the field, so adding "r" gives "fr".
        p.Rig.Frame("""{"t":0,"text":"r"}""");
        Assert.Equal("fr", p.Entries.Single(e => e.Control == "CCField").Text);
        p.Rig.Frame("""{"t":0,"key":"Escape"}""");
        // The second Escape leaves without submitting, so the next frame shows the earlier result,
        // Germany, and not France.
        p.Rig.Frame();
        Assert.DoesNotContain(p.Game, e => e.Text == "Enter Country Code");
        Assert.Equal("Germany, Europe", p.Game[^1].Text);
    }
}
