/*
 * Tests the consent gate in two parts. CountryDetection.Locate either shows the panel for a code
 * or stores NPA 0 and heads for the menu; the openurl component behind the panel's buttons stores
 * the choice, quits or opens the privacy page. The tests of Locate that look at NPA write 1 first,
 * so that leaving it alone and writing 0 can be told apart. ConsentCodes is the expected list both
 * for the test by country and for the sweep over the whole country table at the end.
 */
using Whirlwind.Game.country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not run in
/// parallel with AdsPrivacyTests, which is in the same one.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class ConsentGateTests
{
    /// <summary>
    /// Written out here and not read from the game, so a change to the game's list fails until it
    /// is made here too. The codes are upper case, as Locate compares them.
    /// </summary>
    private static readonly string[] ConsentCodes =
    [
        "AT", "BE", "BG", "CY", "CZ", "DE", "DK", "EE", "ES", "FI", "FR", "GB", "GR", "HR", "HU", "IE",
        "IS", "IT", "LI", "LT", "LU", "LV", "MT", "NL", "NO", "PL", "PT", "RO", "SE", "SI", "SK",
    ];

    public static TheoryData<string> ConsentList => new(ConsentCodes);

    [Theory]
    [MemberData(nameof(ConsentList))]
    public void A_consent_list_country_shows_the_panel_and_writes_nothing(string code)
    {
        using var rig = new CountryRig();
        rig.Load();
        rig.Host.Prefs.WriteInt("NPA", 1);
        // No frame is run before the checks: for a code given outright, the routine gets as far as
        // the panel within StartRoutine.
        rig.Detection.StartRoutine(rig.Detection.Locate(code));

        Assert.True(rig.Panel.Active);
        Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Null(rig.NextScene);
    }

    [Theory]
    [InlineData("CH")]
    [InlineData("US")]
    [InlineData("ZZ")]
    [InlineData("XX")]
    public void Any_other_code_allows_personalised_ads_and_goes_to_the_menu(string code)
    {
        using var rig = new CountryRig();
        rig.Load();
        rig.Host.Prefs.WriteInt("NPA", 1);
        rig.Detection.StartRoutine(rig.Detection.Locate(code));
        // XX sets off a lookup of the country instead of settling at once, so the test runs on
        // until the routine reports that it is done.
        rig.RunUntil(() => rig.Detection.done);

        Assert.False(rig.Panel.Active);
        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("Menu", rig.NextScene);
    }

    [Fact]
    public void A_lower_case_code_is_outside_the_list()
    {
        // The code is cleared on loading, so the de read back below must have come from Locate.
        // The same letters in upper case would show the panel.
        using var rig = new CountryRig();
        rig.Load(d => d.countryCode = "");
        rig.Detection.StartRoutine(rig.Detection.Locate("de", true));
        Assert.Equal("de", rig.Detection.countryCode);
        Assert.False(rig.Panel.Active);
        Assert.Equal("Menu", rig.NextScene);
    }

    /// <summary>
    /// Puts an openurl component in a scene without the rest of the panel, so its methods can be
    /// called directly. The rig is handed over undisposed; callers wrap it in using.
    /// </summary>
    private static (CountryRig Rig, openurl Buttons) Panel()
    {
        var rig = new CountryRig();
        var obj = new SceneObject("panel");
        openurl buttons = obj.Add<openurl>();
        rig.Load(null, _ => [obj]);
        return (rig, buttons);
    }

    [Theory]
    [InlineData(nameof(openurl.ButtonYesNPA), 0)]
    [InlineData(nameof(openurl.ButtonNoNPA), 1)]
    public void The_ad_buttons_store_the_choice_and_go_to_the_menu(string button, int npa)
    {
        var (rig, buttons) = Panel();
        using (rig)
        {
            // An attribute can hold only constants, so the button comes as a method name and is
            // called by reflection; it has to stay public and take no arguments.
            typeof(openurl).GetMethod(button)!.Invoke(buttons, null);
            Assert.Equal(npa, rig.Host.Prefs.ReadInt("NPA"));
            Assert.Equal("Menu", rig.NextScene);
        }
    }

    [Fact]
    public void Later_quits_without_a_choice_and_the_paid_app_button_does_nothing()
    {
        var (rig, buttons) = Panel();
        using (rig)
        {
            buttons.OpenPaidApp();
            Assert.False(rig.Host.App.QuitRequested);
            buttons.ButtonLater();
            Assert.True(rig.Host.App.QuitRequested);
            // HasInt tells no choice at all from a stored 0, which would mean personalised ads.
            Assert.False(rig.Host.Prefs.HasInt("NPA"));
            // Quitting is only a request until a frame has run; the host finishes after that.
            rig.Host.RunFrame();
            Assert.True(rig.Host.Finished);
        }
    }

    [Fact]
    public void The_privacy_button_opens_the_shipped_page_as_a_file_url_and_the_panel_stays()
    {
        var (rig, buttons) = Panel();
        using (rig)
        {
            buttons.OpenURLNow();
            // Uri escapes what a file URL cannot hold, such as a space in the path, and LocalPath
            // below undoes it to find the file on disk.
            string page = new Uri(Path.Combine(rig.Host.Assets.Root, "privacy.html")).AbsoluteUri;
            Assert.Equal([page], rig.Backend.Opened);
            Assert.True(File.Exists(new Uri(page).LocalPath));
            Assert.Null(rig.NextScene);
        }
    }

    [Fact]
    public void Without_a_browser_the_screen_says_so_with_the_pages_address_until_the_player_closes_the_notice()
    {
        using var game = new GameHost(settings: new Dictionary<string, string> { [openurl.PrivacyPolicySetting] = "https://example.org/privacy" });
        game.Backend.NoBrowser = "xdg-open found no way to open it";
        var obj = new SceneObject("panel");
        openurl buttons = obj.Add<openurl>();
        int presses = 0;
        obj.Add(new GuiCall(gui =>
        {
            // The button covers the whole screen, so any tap that got past the notice would raise
            // presses.
            if (gui.Button(new Platform.Geometry.Rect(0, 0, 1280, 720), "under"))
                presses++;
        }));
        game.Load(obj);
        buttons.OpenURLNow();
        game.Frames(1);

        Assert.True(game.Host.Gui.Notice.IsShown);
        string[] texts = [.. game.Host.Gui.DisplayList.Entries.Select(e => e.Text ?? "")];
        Assert.Contains("The browser could not be opened", texts);
        Assert.Contains(texts, t => t.Contains("https://example.org/privacy", StringComparison.Ordinal));
        Assert.Contains("warning: Could not open https://example.org/privacy: xdg-open found no way to open it.", game.Lines);

        // While it shows, a tap or a key reaches nothing under it; Return closes it, and then the game's GUI has the input again.
        double t = game.Host.Clock.TimeExact;
        // Script times are on the game clock. This click falls at t + 0.02, within the 0.05 s run.
        // The next script puts Return at t + 0.1 and a click at t + 0.15, and its run goes on to
        // about t + 0.2, so exactly one press is counted, after the notice has closed.
        game.Backend.Script = InputScript.Parse([$$"""{"t":{{t + 0.02}},"click":[100,100]}"""]);
        game.Seconds(0.05);
        Assert.True(game.Host.Gui.Notice.IsShown);
        Assert.Equal(0, presses);
        game.Backend.Script = InputScript.Parse([$$"""{"t":{{t + 0.1}},"key":"Return"}""", $$"""{"t":{{t + 0.15}},"click":[100,100]}"""]);
        game.Seconds(0.15);
        Assert.False(game.Host.Gui.Notice.IsShown);
        Assert.Equal(1, presses);
    }

    /// <summary>A component that runs a GUI call in every pass.</summary>
    private sealed class GuiCall(Action<GuiPass> draw) : Component
    {
        protected override void OnGuiPass(GuiPass gui) => draw(gui);
    }

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("../../secret.html", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void A_privacy_url_setting_opens_only_http_https_or_the_shipped_page(string setting, string? opened)
    {
        using var game = new GameHost(settings: new Dictionary<string, string> { [openurl.PrivacyPolicySetting] = setting });
        var obj = new SceneObject("panel");
        openurl buttons = obj.Add<openurl>();
        game.Load(obj);
        buttons.OpenURLNow();
        // A null in the data marks a refused setting: nothing may reach the browser, and the log
        // has to say so. Relative paths, absolute file paths and other schemes are all refused.
        Assert.Equal(opened is null ? [] : [opened], game.Backend.Opened);
        if (opened is null)
            Assert.Contains(game.Lines, l => l.StartsWith("warning: Refusing to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(30_000, false)]
    public void A_privacy_url_longer_than_the_limit_is_refused_in_one_short_line(int length, bool opens)
    {
        // The fixed start is 20 characters, so the URL has exactly the given length. The letter is
        // one character here but six once percent-encoded, so the case of 2048 also shows that the
        // limit counts characters before any escaping.
        string url = "https://example.org/" + new string('\u00e9', length - 20);
        using var game = new GameHost(settings: new Dictionary<string, string> { [openurl.PrivacyPolicySetting] = url });
        var obj = new SceneObject("panel");
        openurl buttons = obj.Add<openurl>();
        game.Load(obj);
        buttons.OpenURLNow();

        Assert.Equal(opens ? 1 : 0, game.Backend.Opened.Count);
        if (!opens)
        {
            string warning = Assert.Single(game.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
            Assert.StartsWith($"warning: Refusing to open a URL of {length} characters (at most 2048)", warning);
            // The 30,000-character case would break this if the warning quoted the whole URL.
            Assert.True(warning.Length < 200, $"{warning.Length} characters");
        }
    }

    [Fact]
    public void Of_all_the_codes_of_the_table_only_the_31_of_the_list_ask_for_consent()
    {
        using var rig = new CountryRig();
        rig.Load();
        var asked = new List<string>();
        // Every row but XX (which would look the country up), and a code the table lacks. (A given UK is GB.)
        foreach (string code in rig.Detection.countryData!.countryInfo.Select(r => r.countryCode).Where(c => c != "XX").Append("ZZ"))
        {
            // One rig serves all the codes, so the panel and NPA are reset each time; otherwise a
            // code would be judged by what the one before it left.
            rig.Panel.Active = false;
            rig.Host.Prefs.WriteInt("NPA", 1);
            rig.Detection.StartRoutine(rig.Detection.Locate(code));
            Assert.True(rig.Detection.done);
            if (rig.Panel.Active)
            {
                asked.Add(code);
                Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA"));
            }
            else
            {
                Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
            }
        }
        // Both sides are sorted, so the table's order does not matter, but a code missing, added
        // or asked twice fails.
        Assert.Equal(ConsentCodes.Order(StringComparer.Ordinal), asked.Order(StringComparer.Ordinal));
    }
}
