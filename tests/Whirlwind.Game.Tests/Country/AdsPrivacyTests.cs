/*
 * Plays the menu and the AdsPrivacy scene with scripted taps and keys, and judges them by the
 * drawn GUI entries, the saved NPA and CountryCode preferences, the current scene and the log
 * lines. InMenu saves a country and an ad choice and opens the menu; Press, Type or raw key events
 * take it from there. NPA is 0 for personalised ads and 1 for non-personalised ones. Inputs are
 * followed by a plain Frame, so that a change of scene or panel is in place before the test looks
 * again.
 */
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Ads;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Game.Tests.Country;

/// <summary>The menu's "Ads and privacy": the ad choice and the country can be changed at any time.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class AdsPrivacyTests
{
    /// <summary>
    /// Single makes this a check as well: it throws if no entry, or more than one, carries the
    /// label. The tap takes the entry's matrix along with its rectangle, so that it lands where the
    /// button was drawn.
    /// </summary>
    private static void Press(CountryRig rig, string label)
    {
        GuiEntry button = rig.Entries.Single(e => e.Text == label);
        rig.Frame(CountryRig.TapOn(button.Rect, button.Matrix));
        rig.Frame();
    }

    /// <summary>
    /// The text goes into the JSON event as it stands, so it must hold no quotes or backslashes.
    /// Return goes down and up in separate frames to confirm the entry.
    /// </summary>
    private static void Type(CountryRig rig, string text)
    {
        rig.Frame($$"""{"t":0,"text":"{{text}}"}""");
        rig.Frame("""{"t":0,"key":"Return","down":true}""");
        rig.Frame("""{"t":0,"key":"Return","down":false}""");
    }

    /// <summary>
    /// The preferences are written before the scene loads, so the menu already starts with them. A
    /// null code leaves CountryCode unset, which is a different case from an unknown code such as
    /// ZZ. The caller disposes the rig.
    /// </summary>
    private static CountryRig InMenu(string? savedCode, int npa)
    {
        var rig = new CountryRig();
        if (savedCode is not null)
            rig.Host.Prefs.WriteString("CountryCode", savedCode);
        rig.Host.Prefs.WriteInt("NPA", npa);
        rig.Host.LoadScene("Menu");
        rig.Frame();
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// The loop presses Tab once for each choice and twice more, for Back and the flag: six times
    /// for DE, four for US. The order differs too, as Change country comes last for DE but first
    /// for US.
    /// </summary>
    [Theory]
    [InlineData("DE", new[] { "Personalised ads", "Non-personalised ads", "Privacy policy", "Change country" })]
    [InlineData("US", new[] { "Change country", "Privacy policy" })]
    public void The_focus_starts_on_Back_and_Tab_goes_on_to_the_choices_then_the_flag(string code, string[] choices)
    {
        using CountryRig rig = InMenu(code, npa: 0);
        Press(rig, "Ads and privacy");
        var reached = new List<string?>();
        for (int i = 0; i < choices.Length + 2; i++)
        {
            rig.Frame("""{"t":0,"key":"Tab"}""");
            // The cast to a nullable entry makes SingleOrDefault give null when nothing has the
            // focus, instead of a default entry that would pass for a real one.
            GuiEntry? frame = rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame).Cast<GuiEntry?>().SingleOrDefault();
            // The frame carries no name, so the control is found by the label or texture drawn at
            // exactly the same rectangle. One without text is recorded as the flag, and a missing
            // frame as null.
            reached.Add(frame is { } f ? rig.Entries.FirstOrDefault(e => e.Kind is GuiEntryKind.Label or GuiEntryKind.Texture && e.Rect == f.Rect).Text ?? "flag" : null);
        }
        // Back first, so no key pressed twice on the way here changes a choice.
        Assert.Equal(["Back", .. choices, "flag"], reached);
    }

    [Fact]
    public void A_player_in_Germany_who_chose_personalised_ads_withdraws_in_two_presses_and_the_next_request_asks_for_npa()
    {
        using CountryRig rig = InMenu("DE", npa: 0);
        // The starting point: the menu's latest NPA line is for personalised ads, so the NPA 1
        // checked at the end must come from the withdrawal.
        Assert.Equal("NPA 0", rig.Lines.Last(l => l.StartsWith("NPA ", StringComparison.Ordinal)));

        Press(rig, "Ads and privacy");
        Assert.Equal("AdsPrivacy", rig.Host.Scenes.Current.Name);
        Assert.Contains(rig.Entries, e => e.Text == "Your choice about ads");
        Assert.Contains(rig.Entries, e => e.Text == "Now: personalised ads.");
        Assert.Contains(rig.Entries, e => e.Text == "Personalised ads");
        Assert.Contains(rig.Entries, e => e.Text == "Privacy policy");
        Assert.Contains(rig.Entries, e => e.Kind == GuiEntryKind.Texture && e.Texture!.Name == "DE");
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Locate: ", StringComparison.Ordinal)); // no new lookup, no gate on entry

        Press(rig, "Non-personalised ads");
        Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
        // The last interstitial is the one that counts, because the menu's first load came before
        // the choice. Its extras must be npa = 1 and nothing else.
        Interstitial next = rig.Host.Ads.Interstitials[^1];
        Assert.Equal([new("npa", "1")], next.Query!.Extras);
        Assert.Equal("NPA 1", rig.Lines.Last(l => l.StartsWith("NPA ", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_choice_and_withdraws_consent()
    {
        using CountryRig rig = InMenu("DE", npa: 0);
        // Tab steps the focus through the controls as they are drawn; Return presses the focused one.
        bool Focus(string label)
        {
            // The bound ends the search when the label never takes the focus. The check comes
            // before the Tab, so a control already focused needs none, and one more than 11 steps
            // away is not found.
            for (int i = 0; i < 12; i++)
            {
                if (rig.Entries.Any(e => e.Text == label && e.Focused))
                    return true;
                rig.Frame("""{"t":0,"key":"Tab"}""");
            }
            return false;
        }

        Assert.True(Focus("Ads and privacy"));
        rig.Frame("""{"t":0,"key":"Return"}""");
        rig.Frame();
        Assert.Equal("AdsPrivacy", rig.Host.Scenes.Current.Name);
        Assert.True(Focus("Non-personalised ads"));
        rig.Frame("""{"t":0,"key":"Return"}""");
        rig.Frame();
        Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
    }

    [Fact]
    public void A_player_who_typed_zz_is_told_personalised_ads_apply_and_gets_back_to_the_panel_for_their_real_country()
    {
        using CountryRig rig = InMenu("ZZ", npa: 0);
        Press(rig, "Ads and privacy");
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("The country code ZZ is not one we know, so personalised ads apply.", StringComparison.Ordinal) == true);
        Assert.DoesNotContain(rig.Entries, e => e.Text == "Your choice about ads");

        // The code entry opens from here although ZZ is outside the consent list, so a mistyped
        // code does not lock the player out of the choice.
        Press(rig, "Change country");
        Assert.Contains(rig.Entries, e => e.Text == "Enter Country Code");
        Type(rig, "de");
        rig.Frame();

        // Typed as de but located and saved as DE, so the case is raised on the way from the entry
        // to the lookup.
        Assert.Contains("CountryDetection.Locate: Located! - DE, Germany, Europe", rig.Lines);
        Assert.Equal("DE", rig.Host.Prefs.ReadString("CountryCode"));
        // Germany is on the consent list, so the scene stays for the choice to be made instead of
        // going on to the menu.
        Assert.Equal("AdsPrivacy", rig.Host.Scenes.Current.Name);
        Assert.Contains(rig.Entries, e => e.Text == "Your choice about ads");
        Assert.Contains(rig.Entries, e => e.Text == "Non-personalised ads");
        Assert.DoesNotContain(rig.Entries, e => e.Text?.StartsWith("The country code", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// NPA starts at 1 so that the 0 at the end can only come from the gate run for US, not from
    /// the starting value.
    /// </summary>
    [Fact]
    public void Outside_the_consent_list_the_note_names_the_country_and_a_corrected_code_runs_the_gate_as_always()
    {
        using CountryRig rig = InMenu("CH", npa: 1);
        Press(rig, "Ads and privacy");
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("Switzerland: personalised ads apply", StringComparison.Ordinal) == true);
        Assert.Contains(rig.Entries, e => e.Kind == GuiEntryKind.Texture && e.Texture!.Name == "CH");
        Assert.Equal(1, rig.Host.Prefs.ReadInt("NPA")); // looking changes nothing

        // Tapping the flag is the other way into the code entry; a code outside the list goes on to the menu.
        GuiEntry flag = rig.Entries.Single(e => e.Kind == GuiEntryKind.Texture && e.Texture!.Name == "CH");
        rig.Frame(CountryRig.TapOn(flag.Rect, flag.Matrix));
        rig.Frame();
        Type(rig, "at");
        rig.Frame();
        // Austria is on the consent list, so the panel appears here and the menu has to wait; US
        // below takes the other branch.
        Assert.Equal("AdsPrivacy", rig.Host.Scenes.Current.Name);
        Assert.Contains(rig.Entries, e => e.Text == "Your choice about ads");

        Press(rig, "Change country");
        Type(rig, "us");
        rig.Frame();
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
        Assert.Equal(0, rig.Host.Prefs.ReadInt("NPA"));
        Assert.Equal("US", rig.Host.Prefs.ReadString("CountryCode"));
    }

    [Fact]
    public void Without_a_saved_country_the_note_says_so_and_Back_or_Escape_returns_to_the_menu()
    {
        using CountryRig rig = InMenu(null, npa: 0);
        Press(rig, "Ads and privacy");
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("We could not tell which country you are in", StringComparison.Ordinal) == true);
        Press(rig, "Back");
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
        // Leaving with Back must not save a country as a side effect, or the next visit would no
        // longer be the case without one.
        Assert.False(rig.Host.Prefs.HasString("CountryCode"));

        Press(rig, "Ads and privacy");
        rig.Frame("""{"t":0,"key":"Escape"}""");
        rig.Frame();
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name);
    }
}
